using System.Numerics;
using Lantern.Engine;
using Raylib_cs;
using EColor = Lantern.Engine.Color;
using RColor = Raylib_cs.Color;
using EShader = Lantern.Engine.Shader;

namespace Lantern.Desktop;

/// <summary>
/// Draws a scene's 3D view: every enabled camera in depth order (greater depth over smaller), each
/// with its viewport, field of view, clip planes and culling mask; opaque surfaces by render queue,
/// then blended ones back to front; lights and fog; sprites, lines and 3D text. The main camera's
/// picture goes through <see cref="PostProcess"/> for bloom and edge smoothing, as the player's
/// <see cref="RenderSettings"/> ask.
/// </summary>
/// <remarks>
/// Pixels cost most on a software renderer, so only what shows is drawn and lit: a surface whose
/// bounding sphere is outside the camera's view is skipped, and each surface is lit only by the
/// lights whose range reaches its sphere (the shader's loop runs over those alone). Uniforms are
/// sent when their value changes, and nothing is allocated per frame.
/// </remarks>
/// <remarks>
/// Frames: the host's frame is left-handed (+Z forward); OpenGL's is right-handed. Every matrix is conjugated
/// by a Z flip (S·M·S), which keeps the triangle winding, so the primitive meshes (all symmetric in Z)
/// and front-face culling stay correct.
/// </remarks>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Lights a camera hands to the shader (the nearest ones past that are dropped).</summary>
    private const int MaxCameraLights = 32;

    /// <summary>Lights that reach one surface at most.</summary>
    private const int MaxObjectLights = 8;

    private static readonly EShader s_unlit = EShader.Find("Unlit")!;
    private static readonly EShader s_outlined = EShader.Find("Outlined/UltimateOutline")!;
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly string _content;
    private readonly ILogSink _log;
    private readonly GameFont _font;
    private readonly Dictionary<PrimitiveKind, (Mesh Mesh, Matrix4x4 Local)[]> _primitives = [];
    private readonly Dictionary<string, Model?> _models = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Vector3 Centre, float Radius)> _modelBounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Mesh _quad;
    private Raylib_cs.Material _material;
    private Raylib_cs.Material _outlineMaterial;
    private readonly Raylib_cs.Shader _outline;
    private readonly int _locOutlineWidth;
    private readonly string _litVs, _litFs;
    private readonly Dictionary<int, LitVariant> _variants = [];
    /// <summary>Variant key bit: many copies in one draw (lit.vs with INSTANCED).</summary>
    private const int InstancedBit = 1 << 22;
    private readonly PostProcess _post;
    private readonly bool _software, _msaaWindow;
    private readonly Texture2D _white;

    // Reused every frame: the walk collects into these.
    private readonly List<Renderer> _renderers = [];
    private readonly List<Lantern.Engine.Light> _lights = [];
    private readonly List<Text3D> _texts = [];
    private readonly List<ParticleEmitter> _emitters = [];
    private readonly Texture2D _dot;
    private readonly List<Lantern.Engine.Camera> _cameras = [];
    private readonly List<DrawItem> _items = [];
    // Where the held items start in _items (its count when there are none). What the player holds
    // hangs from the view (an object of the hand's layer below the camera) and would sink into the
    // table or wall he stands at: a view that sees the world draws it after the world, over it, with
    // the depth cleared between. Items of the hand's layer elsewhere (a bag's store in the room) and
    // a view of the hand's layer alone (the examining camera's) are drawn as the rest.
    private int _handFrom;
    // Instanced draws: a run of surfaces with one batch key chained in draw order, the first drawing them all.
    private readonly List<int> _batchNext = [];
    private readonly List<bool> _batchHead = [];
    private float[] _instanceData = new float[InstanceFloats * 16];
    private uint _instanceBuffer;
    private int _instanceBufferFloats;
    private readonly List<(float Key, Lantern.Engine.Light Light)> _nearLights = [];
    private readonly Vector4[] _lightPos = new Vector4[MaxCameraLights], _lightDir = new Vector4[MaxCameraLights], _lightColor = new Vector4[MaxCameraLights];
    private int _cameraLights;
    private readonly int[] _objectLights = new int[MaxObjectLights];
    private int _objectLightCount;
    private bool _drawLit;
    private Vector3 _ambient, _fogColor, _viewGl;
    private float _fogDensity;
    private int _pass;
    private float _sentOutlineWidth = float.NaN;
    private Atmosphere? _atmosphere;

    /// <summary>
    /// A compiled variant of the lit shader (see lit.fs): whether it is lit, which kinds of light reach
    /// the surface, whether it is textured, fixed when compiled; with what it was last sent.
    /// </summary>
    private sealed class LitVariant
    {
        public LitVariant(Raylib_cs.Shader shader)
        {
            Shader = shader;
            LightIndex = Raylib.GetShaderLocation(shader, "lightIndex");
            LightPos = Raylib.GetShaderLocation(shader, "lightPos");
            LightDir = Raylib.GetShaderLocation(shader, "lightDir");
            LightColor = Raylib.GetShaderLocation(shader, "lightColor");
            Ambient = Raylib.GetShaderLocation(shader, "ambient");
            FogColor = Raylib.GetShaderLocation(shader, "fogColor");
            FogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
            ViewPos = Raylib.GetShaderLocation(shader, "viewPos");
            InstanceMvp = Raylib.GetShaderLocationAttrib(shader, "instanceMvp");
            InstanceModel = Raylib.GetShaderLocationAttrib(shader, "instanceModel");
            InstanceNormal = Raylib.GetShaderLocationAttrib(shader, "instanceNormal");
        }

        public readonly Raylib_cs.Shader Shader;
        public readonly int LightIndex, LightPos, LightDir, LightColor, Ambient, FogColor, FogDensity, ViewPos;
        /// <summary>First attribute location of each per-copy matrix (-1 outside the instanced variants).</summary>
        public readonly int InstanceMvp, InstanceModel, InstanceNormal;

        /// <summary>The camera pass whose lights, fog and eye it was last sent (-1: none yet).</summary>
        public int Pass = -1;
        public readonly int[] SentLights = new int[MaxObjectLights];
        public int SentLightCount = -1;
    }

    /// <summary>A surface to draw, with its bounding sphere in world space.</summary>
    /// <param name="Batchable">An opaque primitive shape that may share an instanced draw with others of its mesh and material.</param>
    /// <param name="Lights">Which of the camera's lights reach it (bit i: light i), set once the camera's lights are known.</param>
    /// <summary>A surface to draw; <paramref name="Hand"/>: a held item, drawn over the world (see <see cref="_handFrom"/>).</summary>
    private readonly record struct DrawItem(Renderer Renderer, int Slot, int Queue, float Distance, Vector3 Centre, float Radius, bool Batchable, bool Hand, uint Lights = 0);

    /// <summary>What surfaces must share to be drawn in one instanced draw: the mesh, texture, colour and lights.</summary>
    private readonly record struct BatchKey(PrimitiveKind Primitive, uint Texture, uint Color, bool Lit, uint Lights);

    /// <summary>Floats per copy in an instanced draw: its matrix to the clip space, to the world, and for normals.</summary>
    private const int InstanceFloats = 48;

    /// <param name="msaaWindow">Whether the window was made with multisampling (the anti-aliasing setting 4 needs it).</param>
    public SceneRenderer(string contentDir, ILogSink log, GameFont font, bool msaaWindow = false)
    {
        _software = RenderSettings.IsSoftware(RenderSettings.GlRenderer());
        _msaaWindow = msaaWindow;
        _content = contentDir;
        _log = log;
        _font = font;
        var shaders = Path.Combine(contentDir, "shaders");
        _litVs = File.ReadAllText(Path.Combine(shaders, "lit.vs"));
        _litFs = File.ReadAllText(Path.Combine(shaders, "lit.fs"));
        _outline = LoadShader(Path.Combine(shaders, "outline.vs"), Path.Combine(shaders, "outline.fs"));
        _locOutlineWidth = Raylib.GetShaderLocation(_outline, "outlineWidth");
        _material = Raylib.LoadMaterialDefault();
        _outlineMaterial = Raylib.LoadMaterialDefault();
        _outlineMaterial.Shader = _outline;

        var cube = Raylib.GenMeshCube(1, 1, 1);
        var sphere = Raylib.GenMeshSphere(0.5f, 24, 32);
        var cylinder = Raylib.GenMeshCylinder(0.5f, 2f, 32);
        var shortCylinder = Raylib.GenMeshCylinder(0.5f, 1f, 32);
        _quad = Raylib.GenMeshPlane(1, 1, 1, 1);
        _primitives[PrimitiveKind.Cube] = [(cube, Matrix4x4.Identity)];
        _primitives[PrimitiveKind.Sphere] = [(sphere, Matrix4x4.Identity)];
        _primitives[PrimitiveKind.Cylinder] = [(cylinder, Matrix4x4.CreateTranslation(0, -1, 0))];
        _primitives[PrimitiveKind.Capsule] = [(shortCylinder, Matrix4x4.CreateTranslation(0, -0.5f, 0)), (sphere, Matrix4x4.CreateTranslation(0, 0.5f, 0)), (sphere, Matrix4x4.CreateTranslation(0, -0.5f, 0))];
        _primitives[PrimitiveKind.Plane] = [(Raylib.GenMeshPlane(10, 10, 1, 1), Matrix4x4.Identity)];
        // The plane mesh faces +Y; a quad faces the host's -Z, which is OpenGL's +Z.
        _primitives[PrimitiveKind.Quad] = [(_quad, Matrix4x4.CreateRotationX(MathF.PI / 2))];
        _post = new PostProcess(shaders);
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var dot = Raylib.GenImageGradientRadial(32, 32, 0f, RColor.White, RColor.Blank);
        _dot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
    }

    private Raylib_cs.Shader LoadShader(string vs, string fs)
    {
        var s = Raylib.LoadShader(vs, fs);
        if (!Raylib.IsShaderValid(s)) throw new InvalidOperationException($"shader {vs} + {fs} did not compile (see the log above)");
        return s;
    }

    /// <summary>
    /// The lit shader's variant for the draw about to be made: lit or not (<see cref="_drawLit"/>),
    /// the kinds of the lights in <see cref="_objectLights"/>, textured or not (the material's
    /// texture); made the first time it is needed. It is put in the material and sent what it lacks.
    /// <paramref name="instanced"/>: the variant for copies drawn in one instanced draw.
    /// </summary>
    private LitVariant UseLitVariant(bool instanced = false)
    {
        int key = (_material.Maps[0].Texture.Id != _white.Id ? 1 : 0) | (instanced ? InstancedBit : 0);
        if (_drawLit)
        {
            key |= 2 | _objectLightCount << 2;
            for (int i = 0; i < _objectLightCount; i++) key |= (int)_lightPos[_objectLights[i]].W << (6 + 2 * i);
        }
        if (!_variants.TryGetValue(key, out var v)) _variants[key] = v = CompileVariant(key);
        _material.Shader = v.Shader;
        if (v.Pass != _pass)
        {
            v.Pass = _pass;
            int n = _cameraLights;
            if (n > 0 && v.LightPos >= 0)
            {
                fixed (Vector4* p = _lightPos) Raylib.SetShaderValueV(v.Shader, v.LightPos, p, ShaderUniformDataType.Vec4, n);
                fixed (Vector4* p = _lightDir) Raylib.SetShaderValueV(v.Shader, v.LightDir, p, ShaderUniformDataType.Vec4, n);
                fixed (Vector4* p = _lightColor) Raylib.SetShaderValueV(v.Shader, v.LightColor, p, ShaderUniformDataType.Vec4, n);
            }
            if (v.Ambient >= 0) Raylib.SetShaderValue(v.Shader, v.Ambient, _ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(v.Shader, v.FogColor, _fogColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(v.Shader, v.FogDensity, _fogDensity, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(v.Shader, v.ViewPos, _viewGl, ShaderUniformDataType.Vec3);
        }
        if (!_drawLit || _objectLightCount == 0) return v;
        bool same = _objectLightCount == v.SentLightCount;
        for (int i = 0; same && i < _objectLightCount; i++) same = _objectLights[i] == v.SentLights[i];
        if (same) return v;
        fixed (int* p = _objectLights) Raylib.SetShaderValueV(v.Shader, v.LightIndex, p, ShaderUniformDataType.Int, _objectLightCount);
        v.SentLightCount = _objectLightCount;
        Array.Copy(_objectLights, v.SentLights, _objectLightCount);
        return v;
    }

    private LitVariant CompileVariant(int key)
    {
        Span<int> kinds = stackalloc int[MaxObjectLights];
        int count = (key & 2) == 0 ? -1 : (key >> 2) & 15;
        for (int i = 0; i < count; i++) kinds[i] = (key >> (6 + 2 * i)) & 3;
        var defines = LitDefines((key & 1) != 0, count >= 0, kinds[..Math.Max(count, 0)]);
        var vs = (key & InstancedBit) != 0 ? WithDefines(_litVs, "#define INSTANCED\n") : _litVs;
        var shader = Raylib.LoadShaderFromMemory(vs, WithDefines(_litFs, defines));
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException($"shader lit.vs + lit.fs with {defines.ReplaceLineEndings(" ")}did not compile (see the log above)");
        return new LitVariant(shader);
    }

    /// <summary>
    /// The definitions that fix a variant of lit.fs: textured or not; unlit, or lit by lights of
    /// <paramref name="lightKinds"/> in this order (0 directional, 1 point, 2 spot).
    /// </summary>
    internal static string LitDefines(bool textured, bool lit, ReadOnlySpan<int> lightKinds)
    {
        var defines = new System.Text.StringBuilder();
        if (!textured) defines.Append("#define UNTEXTURED\n");
        if (!lit) return defines.Append("#define UNLIT\n").ToString();
        defines.Append(FormattableString.Invariant($"#define LIGHT_COUNT {lightKinds.Length}\n"));
        for (int i = 0; i < lightKinds.Length; i++) defines.Append(FormattableString.Invariant($"#define LIGHT_KIND_{i} {lightKinds[i]}.0\n"));
        return defines.ToString();
    }

    /// <summary>A shader's source with <paramref name="defines"/> put right after its #version line (which must come first).</summary>
    internal static string WithDefines(string source, string defines)
    {
        int line = source.IndexOf('\n') + 1;
        return source[..line] + defines + source[line..];
    }

    /// <summary>Host point or direction in OpenGL's frame.</summary>
    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A host local-to-world matrix in OpenGL's frame, transposed into raylib's layout.</summary>
    private static Matrix4x4 GlMatrix(in Matrix4x4 local, in Matrix4x4 hostWorld) => Matrix4x4.Transpose(local * FlipZ * hostWorld * FlipZ);

    public static RColor ToRl(EColor c) => new((byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    /// <summary>Whether runs of like surfaces go into instanced draws (off: one draw each, for comparing the two).</summary>
    internal bool Batching { get; set; } = true;

    /// <summary>Whether the post-process's last pass works only where the camera drew (off: over the whole screen, for comparing the two).</summary>
    internal bool LimitPost { get; set; } = true;

    /// <summary>The share of the screen the post-process's last pass worked on in the last <see cref="Draw"/> (0 without one).</summary>
    internal float PostShare => _post.Share;

    /// <summary>Meshes drawn by the last <see cref="Draw"/>, each instanced draw counted once.</summary>
    internal int MeshDraws { get; private set; }

    /// <summary>Surfaces of the last <see cref="Draw"/> drawn as copies in instanced draws.</summary>
    internal int InstancedSurfaces { get; private set; }

    /// <summary>Draws the scene's cameras into the current frame buffer of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void Draw(Scene scene, int width, int height)
    {
        MeshDraws = InstancedSurfaces = 0;
        _post.Share = 0f;
        Collect(scene);
        _cameras.Clear();
        foreach (var cam in scene.Cameras)
            if (cam.IsActiveAndEnabled) _cameras.Add(cam);
        // Stable by depth: equal depths keep the order they were added in.
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth) { _cameras[j + 1] = _cameras[j]; j--; }
            _cameras[j + 1] = c;
        }
        if (_cameras.Count == 0)
        {
            Raylib.ClearBackground(new RColor(8, 10, 14, 255));
            return;
        }
        var main = scene.MainView;
        var store = scene.Game.Store;
        int aa = RenderSettings.AntiAliasing(store, _software);
        // Multisampling asked for during play takes effect at the next start: until then, the post-process.
        bool smooth = aa == RenderSettings.AntiAliasingPost || (aa == RenderSettings.AntiAliasingMsaa && !_msaaWindow);
        int bloomQuality = RenderSettings.BloomQuality(store);
        for (int i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            var (x, y, w, h) = Pixels(cam, width, height);
            bool shows = Prepare(cam, w / (float)h);
            bool bloom = cam == main && bloomQuality != RenderSettings.BloomOff && BloomOn(cam);
            // The post-process puts a whole picture on the screen: it smooths the main camera only
            // when no camera was drawn below it (bloom did so before, and still does). A picture of
            // nothing but the clear colour has no edges, and no glow unless that colour glows: it
            // goes straight to the screen, as it would come out of the post-process.
            bool post = cam == main && (bloom || (smooth && i == 0)) && (shows || (bloom && Glows(cam.ClearColor)));
            if (post) _post.Begin(width, height, bloomQuality);
            DrawCamera(cam, (x, y, w, h), width, height, i == 0 || post);
            if (post && LimitPost && x == 0 && y == 0 && w == width && h == height) MarkDrawn(cam, width, height, bloom);
            if (post) _post.End(bloom, smooth);
        }
    }

    /// <summary>The camera's viewport in pixels of a <paramref name="sw"/> by <paramref name="sh"/> picture (origin bottom left).</summary>
    private static (int X, int Y, int W, int H) Pixels(Lantern.Engine.Camera cam, int sw, int sh)
    {
        var vp = cam.Viewport;
        return ((int)(vp.X * sw), (int)(vp.Y * sh), Math.Max(1, (int)(vp.Z * sw)), Math.Max(1, (int)(vp.W * sh)));
    }

    /// <summary>
    /// Tells the post-process where on the screen the camera drew, when that can be bounded: every
    /// surface's box (a primitive's own, a model's or a line's sphere), every particle; nowhere else
    /// can the picture differ from the clear colour. A view with 3D text is left whole, as is one whose
    /// clear colour glows (near enough to the threshold to round either way).
    /// </summary>
    private void MarkDrawn(Lantern.Engine.Camera cam, int width, int height, bool bloom)
    {
        foreach (var t in _texts) if (cam.SeesLayer(t.Object.Layer) && !t.Characters.IsEmpty) return;
        var clear = ToRl(cam.ClearColor with { A = 1f });
        if (Math.Max(clear.R, Math.Max(clear.G, clear.B)) / 255f > _post.Threshold - 0.01f) return;
        var tr = cam.Transform;
        var pos = ToGl(tr.Position);
        var view = Raymath.MatrixLookAt(pos, pos + ToGl(tr.Forward), ToGl(tr.Up));
        var projection = Raymath.MatrixPerspective(cam.FieldOfView * MathF.PI / 180f, width / (float)height, cam.NearClip, cam.FarClip);
        // raylib's matrices act on column vectors: transposed, they take System.Numerics' row vectors.
        var toClip = Matrix4x4.Transpose(view) * Matrix4x4.Transpose(projection);
        _post.Limit(clear, bloom);
        foreach (var item in _items)
        {
            var r = item.Renderer;
            var world = r.Transform.LocalToWorld;
            var m = r.Materials[item.Slot];
            if (r is Shape { Model.Length: 0 } shape && m.Shader != s_outlined)
            {
                var half = shape.Primitive switch
                {
                    PrimitiveKind.Cylinder or PrimitiveKind.Capsule => new Vector3(0.5f, 1f, 0.5f),
                    PrimitiveKind.Plane => new Vector3(5f, 0f, 5f),
                    PrimitiveKind.Quad => new Vector3(0.5f, 0.5f, 0f),
                    _ => new Vector3(0.5f),
                };
                ShowBox(toClip, world, half, width, height);
            }
            else if (r is Sprite sprite)
                ShowBox(toClip, world, new Vector3(MathF.Abs(sprite.Size.X) * 0.5f, MathF.Abs(sprite.Size.Y) * 0.5f, 0f), width, height);
            else
            {
                // An outline's shell stands out of the surface by its width in world units.
                float grow = m.Shader == s_outlined ? (m.HasProperty("_OutlineWidth") ? m.GetInt("_OutlineWidth") / 1000f : 0.025f) : 0f;
                ShowBox(toClip, Matrix4x4.CreateTranslation(item.Centre), new Vector3(item.Radius + MathF.Max(0f, grow)), width, height);
            }
        }
        foreach (var e in _emitters)
        {
            if (!cam.SeesLayer(e.Object.Layer)) continue;
            var half = new Vector3(e.Size * 0.75f);
            foreach (ref readonly var p in e.Particles) ShowBox(toClip, Matrix4x4.CreateTranslation(p.Position), half, width, height);
        }
    }

    /// <summary>
    /// Marks the screen rectangle around a box (its half sizes in the local frame of the host matrix
    /// <paramref name="world"/>): its corners in front of the near plane and the points where its edges
    /// cross that plane, projected; the part of the box that can show lies within them.
    /// </summary>
    private void ShowBox(in Matrix4x4 toClip, in Matrix4x4 world, Vector3 half, int width, int height)
    {
        Span<Vector4> corners = stackalloc Vector4[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) != 0 ? half.X : -half.X, (i & 2) != 0 ? half.Y : -half.Y, (i & 4) != 0 ? half.Z : -half.Z);
            corners[i] = Vector4.Transform(new Vector4(ToGl(Vector3.Transform(local, world)), 1f), toClip);
        }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        void Add(Vector4 c)
        {
            // NDC to pixels, top left origin; far outside the screen is as good as its edge.
            float x = Math.Clamp((c.X / c.W + 1f) * 0.5f * width, -1f, width + 1f);
            float y = Math.Clamp((1f - c.Y / c.W) * 0.5f * height, -1f, height + 1f);
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
            y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        // In front of the near plane: z >= -w in clip space.
        for (int i = 0; i < 8; i++)
        {
            var a = corners[i];
            float da = a.Z + a.W;
            if (da >= 0f) Add(a);
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                if ((i & bit) != 0) continue;
                var b = corners[i | bit];
                float db = b.Z + b.W;
                if ((da >= 0f) != (db >= 0f)) Add(Vector4.Lerp(a, b, da / (da - db)));
            }
        }
        if (x0 <= x1) _post.Show(x0, y0, x1, y1);
    }

    /// <summary>Whether a flat picture of this colour would glow (some channel above the bloom's threshold).</summary>
    private bool Glows(EColor c) => MathF.Max(c.R, MathF.Max(c.G, c.B)) > _post.Threshold;

    /// <summary>Culls and sorts what the camera sees into <see cref="_items"/>; whether it draws anything at all.</summary>
    private bool Prepare(Lantern.Engine.Camera cam, float aspect)
    {
        var view = new ViewVolume(cam, aspect);
        _items.Clear();
        var camPos = cam.Transform.Position;
        bool overWorld = cam.CullingMask != 1u << Layers.Bags;
        foreach (var r in _renderers)
        {
            if (!cam.SeesLayer(r.Object.Layer)) continue;
            var world = r.Transform.LocalToWorld;
            var (centre, radius) = Bounds(r, world);
            if (!view.Contains(centre, radius)) continue;
            var m = r.Materials[0];
            bool batchable = r is Shape { Model.Length: 0 } && !m.IsBlended && m.WritesDepth && m.Shader != s_outlined;
            bool hand = overWorld && r.Object.Layer == Layers.Bags && HangsFrom(r.Object, cam.Object);
            _items.Add(new DrawItem(r, 0, m.IsBlended ? Math.Max(m.EffectiveQueue, EShader.TransparentQueue) : m.EffectiveQueue, Vector3.DistanceSquared(world.Translation, camPos), centre, radius, batchable, hand));
        }
        _items.Sort(static (a, b) =>
        {
            if (a.Hand != b.Hand) return a.Hand ? 1 : -1;
            int q = a.Queue.CompareTo(b.Queue);
            if (q != 0) return q;
            // Blended surfaces far to near; opaque ones near to far (fewer overdrawn pixels).
            return a.Queue >= EShader.TransparentQueue ? b.Distance.CompareTo(a.Distance) : a.Distance.CompareTo(b.Distance);
        });
        _handFrom = _items.Count;
        while (_handFrom > 0 && _items[_handFrom - 1].Hand) _handFrom--;
        if (_items.Count > 0) return true;
        foreach (var e in _emitters) if (cam.SeesLayer(e.Object.Layer)) return true;
        foreach (var t in _texts) if (cam.SeesLayer(t.Object.Layer) && !t.Characters.IsEmpty) return true;
        return false;
    }

    /// <summary>The camera's bloom switch: a component of the camera's object whose type is named "Bloom", read through its enabled flag.</summary>
    private static bool BloomOn(Lantern.Engine.Camera cam) => cam.Object.Get<Lantern.Engine.Bloom>() is { IsActiveAndEnabled: true };

    private void Collect(Scene scene)
    {
        _renderers.Clear();
        _lights.Clear();
        _texts.Clear();
        _emitters.Clear();
        _atmosphere = null;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
    }

    private void Walk(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case Renderer r: _renderers.Add(r); break;
                case Lantern.Engine.Light l: _lights.Add(l); break;
                case Text3D t: _texts.Add(t); break;
                case Atmosphere a: _atmosphere ??= a; break;
                case ParticleEmitter e when e.ParticleCount > 0: _emitters.Add(e); break;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i]);
    }

    /// <summary>Draws what <see cref="Prepare"/> found for the camera into its viewport <paramref name="px"/>.</summary>
    private void DrawCamera(Lantern.Engine.Camera cam, (int X, int Y, int W, int H) px, int sw, int sh, bool clearColor)
    {
        var (x, y, w, h) = px;
        bool full = x == 0 && y == 0 && w == sw && h == sh;
        if (!full) Raylib.BeginScissorMode(x, sh - y - h, w, h);
        if (cam.ClearsColor || clearColor) Raylib.ClearBackground(ToRl(cam.ClearColor with { A = 1f }));
        else ClearDepth(); // keep what lower cameras drew

        var t = cam.Transform;
        var pos = ToGl(t.Position);
        var c3 = new Camera3D(pos, pos + ToGl(t.Forward), ToGl(t.Up), cam.FieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        Raylib.BeginMode3D(c3);
        if (!full)
        {
            Rlgl.Viewport(x, y, w, h);
            Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(cam.FieldOfView * MathF.PI / 180f, w / (float)h, cam.NearClip, cam.FarClip));
        }
        SetLighting(cam, pos);
        PlanBatches();
        DrawItems(0, _handFrom);
        DrawParticles(cam, c3);
        DrawTexts(cam);
        if (_handFrom < _items.Count)
        {
            ClearDepth();
            DrawItems(_handFrom, _items.Count);
        }
        Raylib.EndMode3D();
        if (!full)
        {
            Rlgl.Viewport(0, 0, sw, sh);
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Hands the camera's lights to the shader: directional ones first, then the point and spot lights nearest to the camera.</summary>
    private void SetLighting(Lantern.Engine.Camera cam, Vector3 viewGl)
    {
        var camPos = cam.Transform.Position;
        int n = 0;
        foreach (var l in _lights) if (l.Type == LightType.Directional && n < MaxCameraLights) Put(l, ref n);
        if (n < MaxCameraLights)
        {
            // Nearest first, by how far the camera is outside each light's reach; no allocation.
            _nearLights.Clear();
            foreach (var l in _lights)
                if (l.Type != LightType.Directional) _nearLights.Add((Vector3.DistanceSquared(l.Transform.Position, camPos) - l.Range * l.Range, l));
            _nearLights.Sort(static (a, b) => a.Key.CompareTo(b.Key));
            for (int i = 0; i < _nearLights.Count && n < MaxCameraLights; i++) Put(_nearLights[i].Light, ref n);
        }
        _cameraLights = n;
        var (ambient, fog, density) = _atmosphere is { } a ? (a.Ambient, a.FogColor, a.FogDensity) : Atmosphere.Default;
        _ambient = new Vector3(ambient.R, ambient.G, ambient.B);
        _fogColor = new Vector3(fog.R, fog.G, fog.B);
        _fogDensity = density;
        _viewGl = viewGl;
        // Each variant of the lit shader is sent these when it is first used in this pass.
        _pass++;
    }

    private void Put(Lantern.Engine.Light l, ref int n)
    {
        var p = ToGl(l.Transform.Position);
        var d = ToGl(l.Transform.Forward);
        float kind = l.Type switch { LightType.Directional => 0f, LightType.Point => 1f, _ => 2f };
        _lightPos[n] = new Vector4(p, kind);
        _lightDir[n] = new Vector4(d, MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f));
        float i = MathF.Max(0f, l.Intensity);
        _lightColor[n] = new Vector4(l.Color.R * i, l.Color.G * i, l.Color.B * i, MathF.Max(0.01f, l.Range));
        n++;
    }

    /// <summary>
    /// Which of the camera's lights reach a sphere, as a set of bits (the first <see cref="MaxObjectLights"/>
    /// of them); a point or spot light reaches nothing past its range (its light fades to nothing there).
    /// </summary>
    private uint LightsReaching(Vector3 centre, float radius)
    {
        int count = 0;
        uint set = 0;
        var c = ToGl(centre);
        for (int i = 0; i < _cameraLights && count < MaxObjectLights; i++)
        {
            var p = _lightPos[i];
            if (p.W > 0.5f)
            {
                float reach = _lightColor[i].W + radius;
                if (Vector3.DistanceSquared(new Vector3(p.X, p.Y, p.Z), c) >= reach * reach) continue;
            }
            set |= 1u << i;
            count++;
        }
        return set;
    }

    /// <summary>Sets the lights of the draw about to be made (<see cref="_objectLights"/>) from a set of bits.</summary>
    private void UseLights(bool lit, uint lights)
    {
        _drawLit = lit;
        int count = 0;
        for (int i = 0; lit && i < _cameraLights; i++)
            if ((lights & (1u << i)) != 0) _objectLights[count++] = i;
        _objectLightCount = count;
    }

    private static bool IsLit(Renderer r, Lantern.Engine.Material m) => r.Lit && m.Shader != s_unlit;

    private static bool HangsFrom(SceneObject o, SceneObject view)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (p == view) return true;
        return false;
    }

    /// <summary>Clears the depth buffer only: what was drawn stays, and what comes next is drawn over it.</summary>
    private static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>
    /// The lights of each lit surface, and the runs of surfaces in a row drawn as one instanced draw
    /// (never across the start of the held items, which are drawn apart).
    /// </summary>
    private void PlanBatches()
    {
        _batchNext.Clear();
        _batchHead.Clear();
        var last = default(BatchKey);
        bool lastBatchable = false;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            var m = item.Renderer.Materials[item.Slot];
            if (IsLit(item.Renderer, m)) _items[i] = item = item with { Lights = LightsReaching(item.Centre, item.Radius) };
            _batchNext.Add(-1);
            _batchHead.Add(true);
            if (i == _handFrom) lastBatchable = false;
            if (!item.Batchable || !Batching)
            {
                lastBatchable = false;
                continue;
            }
            var key = new BatchKey(((Shape)item.Renderer).Primitive, TextureOf(m.Texture).Id, Packed(ToRl(m.Color with { A = 1f })), IsLit(item.Renderer, m), item.Lights);
            // Only a run in a row: surfaces that meet (walls at a corner) must keep their order, or
            // where they touch the other one may win.
            if (lastBatchable && key == last)
            {
                _batchNext[i - 1] = i;
                _batchHead[i] = false;
            }
            last = key;
            lastBatchable = true;
        }
    }

    /// <summary>
    /// Draws the camera's surfaces from <paramref name="from"/> to before <paramref name="to"/> in order;
    /// a run of opaque primitive shapes in a row with the same mesh, texture, colour and lights goes
    /// into one instanced draw (the same pixels as one draw each).
    /// </summary>
    private void DrawItems(int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            if (!_batchHead[i]) continue;
            if (_batchNext[i] >= 0) DrawBatch(i);
            else DrawItemNow(_items[i]);
        }
    }

    private static uint Packed(RColor c) => (uint)c.R << 24 | (uint)c.G << 16 | (uint)c.B << 8 | c.A;

    /// <summary>
    /// One instanced draw per part of the mesh for the surfaces chained from <paramref name="first"/>.
    /// Each copy gets the matrices raylib would send for it alone, worked out the same way, so the
    /// pixels are those of one draw per surface.
    /// </summary>
    private void DrawBatch(int first)
    {
        var head = _items[first];
        var shape = (Shape)head.Renderer;
        var m = shape.Materials[head.Slot];
        UseLights(IsLit(shape, m), head.Lights);
        SetTexture(m.Texture);
        _material.Maps[0].Color = ToRl(m.Color with { A = 1f });
        var v = UseLitVariant(instanced: true);
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        var stack = Rlgl.GetMatrixTransform();
        foreach (var (mesh, local) in _primitives[shape.Primitive])
        {
            int n = 0;
            for (int i = first; i >= 0; i = _batchNext[i])
            {
                if ((n + 1) * InstanceFloats > _instanceData.Length) Array.Resize(ref _instanceData, _instanceData.Length * 2);
                var model = GlMatrix(local, _items[i].Renderer.Transform.LocalToWorld);
                // As raylib's single draw: the model matrix as given, then with the matrix stack for the rest.
                var stacked = Raymath.MatrixMultiply(model, stack);
                var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(stacked, view), projection);
                var normal = Raymath.MatrixTranspose(Raymath.MatrixInvert(stacked));
                var span = _instanceData.AsSpan(n * InstanceFloats, InstanceFloats);
                PutColumns(mvp, span[..16]);
                PutColumns(model, span.Slice(16, 16));
                PutColumns(normal, span.Slice(32, 16));
                n++;
            }
            DrawInstances(v, mesh, n);
            MeshDraws++;
        }
        for (int i = first; i >= 0; i = _batchNext[i]) InstancedSurfaces++;
    }

    /// <summary>A raylib matrix in the order GLSL reads a mat4 (column by column).</summary>
    private static void PutColumns(in Matrix4x4 m, Span<float> into)
    {
        var t = Matrix4x4.Transpose(m);
        System.Runtime.InteropServices.MemoryMarshal.Cast<Matrix4x4, float>(new ReadOnlySpan<Matrix4x4>(in t)).CopyTo(into);
    }

    /// <summary>Draws <paramref name="count"/> copies of a mesh with the instance data in <see cref="_instanceData"/>, the state raylib's single draw sets up otherwise.</summary>
    private void DrawInstances(LitVariant v, Mesh mesh, int count)
    {
        int floats = count * InstanceFloats;
        fixed (float* data = _instanceData)
        {
            if (floats > _instanceBufferFloats)
            {
                if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
                _instanceBufferFloats = Math.Max(floats, _instanceData.Length);
                _instanceBuffer = Rlgl.LoadVertexBuffer(data, _instanceBufferFloats * sizeof(float), true);
            }
            Rlgl.UpdateVertexBuffer(_instanceBuffer, data, floats * sizeof(float), 0);
        }
        var shader = v.Shader;
        Rlgl.EnableShader(shader.Id);
        var c = _material.Maps[0].Color;
        var colour = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.ColorDiffuse], &colour, (int)ShaderUniformDataType.Vec4, 1);
        int sampler = shader.Locs[(int)ShaderLocationIndex.MapAlbedo];
        if (sampler >= 0)
        {
            int slot = 0;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(_material.Maps[0].Texture.Id);
            Rlgl.SetUniform(sampler, &slot, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(_instanceBuffer);
        // A matrix the variant does not read is compiled out and has no location (-1: an unlit
        // surface's normals): it gets no attribute, or locations 0 to 2 (position, texture
        // coordinates, normal) would take the copies' data and a divisor that outlives this draw.
        Span<int> locations = [v.InstanceMvp, v.InstanceModel, v.InstanceNormal];
        for (int a = 0; a < locations.Length; a++)
            for (int col = 0; col < 4 && locations[a] >= 0; col++)
            {
                uint loc = (uint)(locations[a] + col);
                Rlgl.EnableVertexAttribute(loc);
                Rlgl.SetVertexAttribute(loc, 4, 0x1406 /* GL_FLOAT */, false, InstanceFloats * sizeof(float), (a * 16 + col * 4) * sizeof(float));
                Rlgl.SetVertexAttributeDivisor(loc, 1);
            }
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        for (int a = 0; a < locations.Length; a++)
            for (int col = 0; col < 4 && locations[a] >= 0; col++) Rlgl.DisableVertexAttribute((uint)(locations[a] + col));
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        if (sampler >= 0) Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>A renderer's bounding sphere in world space: the host's, except that a loaded model's own size replaces the host's stand-in.</summary>
    private (Vector3 Centre, float Radius) Bounds(Renderer r, in Matrix4x4 world)
    {
        if (r is Shape { Model.Length: > 0 } mr)
        {
            // A model that did not load draws nothing; its stand-in sphere is as good as any.
            if (Model(mr.Model) is null || !_modelBounds.TryGetValue(mr.Model, out var b)) return r.BoundingSphere();
            float scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
            return (Vector3.Transform(b.Centre, world), b.Radius * scale);
        }
        return r.BoundingSphere();
    }

    private void DrawItemNow(in DrawItem item)
    {
        var r = item.Renderer;
        var m = r.Materials[item.Slot];
        var world = r.Transform.LocalToWorld;
        bool blended = m.IsBlended;
        var color = m.Color;
        if (!blended) color = color with { A = 1f };
        UseLights(IsLit(r, m), item.Lights);
        if (!m.WritesDepth) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthMask(); }

        switch (r)
        {
            case Shape mr when mr.Model.Length > 0:
                DrawModel(mr, world);
                break;
            case Shape mr:
                SetTexture(m.Texture);
                _material.Maps[0].Color = ToRl(color);
                var parts = _primitives[mr.Primitive];
                if (m.Shader == s_outlined) DrawOutline(parts, m, world);
                UseLitVariant();
                foreach (var (mesh, local) in parts) Raylib.DrawMesh(mesh, _material, GlMatrix(local, world));
                MeshDraws += parts.Length;
                break;
            case Sprite sr when sr.Picture.Length > 0:
                SetTexture(sr.Picture);
                _material.Maps[0].Color = ToRl(color);
                var scale = Matrix4x4.CreateScale(sr.Size.X * (sr.FlipX ? -1 : 1), 1, sr.Size.Y * (sr.FlipY ? -1 : 1));
                UseLitVariant();
                Rlgl.DisableBackfaceCulling();
                Raylib.DrawMesh(_quad, _material, GlMatrix(scale * Matrix4x4.CreateRotationX(MathF.PI / 2), world));
                Rlgl.EnableBackfaceCulling();
                break;
            case Line lr:
                var (a, b) = lr.WorldPoints();
                Raylib.DrawCylinderEx(ToGl(a), ToGl(b), lr.Width * 0.5f, lr.Width * 0.5f, 8, ToRl(color));
                break;
        }
        if (!m.WritesDepth) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableDepthMask(); }
    }

    private void DrawOutline((Mesh Mesh, Matrix4x4 Local)[] parts, Lantern.Engine.Material m, in Matrix4x4 world)
    {
        var outline = m.TryGetColor("_OutlineColor", out var oc) ? oc : new EColor(1f, 0.78f, 0.3f, 1f);
        float width = m.HasProperty("_OutlineWidth") ? m.GetInt("_OutlineWidth") / 1000f : 0.025f;
        if (width != _sentOutlineWidth)
        {
            Raylib.SetShaderValue(_outline, _locOutlineWidth, width, ShaderUniformDataType.Float);
            _sentOutlineWidth = width;
        }
        _outlineMaterial.Maps[0].Color = ToRl(outline);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(0); // front faces culled: only the shell's inside shows, around the surface
        foreach (var (mesh, local) in parts) Raylib.DrawMesh(mesh, _outlineMaterial, GlMatrix(local, world));
        Rlgl.SetCullFace(1);
    }

    /// <summary>Each part of a model takes the renderer's material of its index (the last one for parts beyond the list), tinting the model's own colour and texture.</summary>
    private void DrawModel(Shape mr, in Matrix4x4 world)
    {
        if (Model(mr.Model) is not { } model) return;
        for (int i = 0; i < model.MeshCount; i++)
        {
            int matIndex = model.MeshMaterial[i];
            var m = mr.Materials[Math.Min(matIndex, mr.Materials.Count - 1)];
            var color = m.IsBlended ? m.Color : m.Color with { A = 1f };
            var own = model.Materials[matIndex].Maps[0];
            if (m.Texture.Length > 0) SetTexture(m.Texture);
            else _material.Maps[0].Texture = own.Texture;
            var oc = own.Color;
            _material.Maps[0].Color = ToRl(new EColor(color.R * oc.R / 255f, color.G * oc.G / 255f, color.B * oc.B / 255f, color.A * oc.A / 255f));
            UseLitVariant();
            Raylib.DrawMesh(model.Meshes[i], _material, GlMatrix(Matrix4x4.Identity, world));
        }
    }

    private void SetTexture(string path) => _material.Maps[0].Texture = TextureOf(path);

    /// <summary>The texture a material's path draws with: the loaded one, or white for none or one that did not load.</summary>
    private Texture2D TextureOf(string path) => path.Length > 0 && Texture(path) is { } t ? t : _white;

    internal Texture2D? Texture(string path)
    {
        if (_textures.TryGetValue(path, out var t)) return t;
        var full = ContentPath(path);
        Texture2D? result = null;
        if (full is not null && File.Exists(full))
        {
            var tex = Raylib.LoadTexture(full);
            if (Raylib.IsTextureValid(tex))
            {
                Raylib.GenTextureMipmaps(&tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                result = tex;
            }
        }
        if (result is null) _log.Line($"texture \"{path}\" could not be loaded from content/ (drawing the flat colour)");
        return _textures[path] = result;
    }

    private Model? Model(string path)
    {
        if (_models.TryGetValue(path, out var m)) return m;
        var full = ContentPath(path);
        Model? result = null;
        if (full is not null && File.Exists(full))
        {
            var model = Raylib.LoadModel(full);
            if (Raylib.IsModelValid(model))
            {
                // The lit shader reads normals and texture coordinates; a mesh without them would crash the driver.
                bool complete = true;
                for (int i = 0; i < model.MeshCount; i++)
                    complete &= model.Meshes[i].Normals != null && model.Meshes[i].TexCoords != null;
                if (complete)
                {
                    result = model;
                    // Bounds in the host's frame: the model's own coordinates are OpenGL's (Z flipped).
                    var box = Raylib.GetModelBoundingBox(model);
                    var centre = (box.Min + box.Max) * 0.5f;
                    _modelBounds[path] = (new Vector3(centre.X, centre.Y, -centre.Z), Vector3.Distance(box.Min, box.Max) * 0.5f);
                }
                else
                {
                    Raylib.UnloadModel(model);
                    _log.Line($"model \"{path}\" has a part without normals or texture coordinates; export it with both");
                    return _models[path] = null;
                }
            }
        }
        if (result is null) _log.Line($"model \"{path}\" could not be loaded from content/ (expected a .gltf, .glb or .obj file)");
        return _models[path] = result;
    }

    /// <summary>A content-relative path as a file path; null for one that leaves the content folder.</summary>
    private string? ContentPath(string relative)
    {
        var root = Path.GetFullPath(_content);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Particles as soft camera-facing dots, blended over the scene without writing depth.</summary>
    private void DrawParticles(Lantern.Engine.Camera cam, Camera3D view)
    {
        if (_emitters.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var e in _emitters)
        {
            if (!cam.SeesLayer(e.Object.Layer)) continue;
            foreach (ref readonly var p in e.Particles)
                Raylib.DrawBillboard(view, _dot, ToGl(p.Position), e.Size, ToRl(e.ColorAt(p)));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawTexts(Lantern.Engine.Camera cam)
    {
        if (_texts.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var t in _texts)
        {
            if (!cam.SeesLayer(t.Object.Layer) || t.Characters.IsEmpty) continue;
            var shown = t.Typed ? t.Characters : t.Game.Show(t.Text);
            float size = GameFont.BaseSize;
            var dims = _font.Measure(shown, size);
            float k = t.CharacterSize / size;
            float ox = t.Align switch { TextAlign.Left => 0f, TextAlign.Right => -dims.X, _ => -dims.X / 2 };
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(GlMatrix(Matrix4x4.Identity, t.Transform.LocalToWorld));
            // Text runs along +X with lines going down: flip Y, and face OpenGL's +Z (the host's -Z).
            // raylib lays 2D quads at its running depth (about -1): scaling z too keeps that depth
            // within the glyphs' own size, or every 3D text would stand a unit away from its place.
            Rlgl.Scalef(k, -k, k);
            _font.Draw(shown, new Vector2(ox, -dims.Y / 2), size, size / 32f, ToRl(t.Color));
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        _post.Dispose();
        Raylib.UnloadTexture(_dot);
        foreach (var t in _textures.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        foreach (var m in _models.Values) if (m is { } model) Raylib.UnloadModel(model);
        foreach (var v in _variants.Values) Raylib.UnloadShader(v.Shader);
        if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
        Raylib.UnloadShader(_outline);
    }
}
