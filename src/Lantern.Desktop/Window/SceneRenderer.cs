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
/// then blended ones back to front; lights (up to 8 per camera) and fog; sprites, lines and 3D text.
/// </summary>
/// <remarks>
/// The host's frame is left-handed (+Z forward); OpenGL's is right-handed. Every matrix is conjugated
/// by a Z flip (S·M·S), which keeps the triangle winding, so the primitive meshes (all symmetric in Z)
/// and front-face culling stay correct.
/// </remarks>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int MaxLights = 8;
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly string _content;
    private readonly ILogSink _log;
    private readonly GameFont _font;
    private readonly Dictionary<PrimitiveKind, (Mesh Mesh, Matrix4x4 Local)[]> _primitives = [];
    private readonly Dictionary<string, Model?> _models = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Mesh _quad;
    private Raylib_cs.Material _material;
    private Raylib_cs.Material _outlineMaterial;
    private readonly Raylib_cs.Shader _lit, _outline;
    private readonly int _locLightCount, _locLightPos, _locLightDir, _locLightColor, _locAmbient, _locFogColor, _locFogDensity, _locViewPos, _locLit, _locOutlineWidth;
    private readonly Bloom _bloom;

    // Reused every frame: the walk collects into these.
    private readonly List<Renderer> _renderers = [];
    private readonly List<Lantern.Engine.Light> _lights = [];
    private readonly List<Text3D> _texts = [];
    private readonly List<ParticleEmitter> _emitters = [];
    private readonly Texture2D _dot;
    private readonly List<Lantern.Engine.Camera> _cameras = [];
    private readonly List<DrawItem> _items = [];
    private readonly List<(float Key, Lantern.Engine.Light Light)> _nearLights = [];
    private readonly Vector4[] _lightPos = new Vector4[MaxLights], _lightDir = new Vector4[MaxLights], _lightColor = new Vector4[MaxLights];
    private Atmosphere? _atmosphere;

    private readonly record struct DrawItem(Renderer Renderer, int Slot, int Queue, float Distance);

    public SceneRenderer(string contentDir, ILogSink log, GameFont font)
    {
        _content = contentDir;
        _log = log;
        _font = font;
        var shaders = Path.Combine(contentDir, "shaders");
        _lit = LoadShader(Path.Combine(shaders, "lit.vs"), Path.Combine(shaders, "lit.fs"));
        _outline = LoadShader(Path.Combine(shaders, "outline.vs"), Path.Combine(shaders, "outline.fs"));
        _locLightCount = Raylib.GetShaderLocation(_lit, "lightCount");
        _locLightPos = Raylib.GetShaderLocation(_lit, "lightPos");
        _locLightDir = Raylib.GetShaderLocation(_lit, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambient");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogDensity = Raylib.GetShaderLocation(_lit, "fogDensity");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locLit = Raylib.GetShaderLocation(_lit, "lit");
        _locOutlineWidth = Raylib.GetShaderLocation(_outline, "outlineWidth");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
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
        _bloom = new Bloom(shaders);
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

    /// <summary>Host point or direction in OpenGL's frame.</summary>
    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A host local-to-world matrix in OpenGL's frame, transposed into raylib's layout.</summary>
    private static Matrix4x4 GlMatrix(in Matrix4x4 local, in Matrix4x4 hostWorld) => Matrix4x4.Transpose(local * FlipZ * hostWorld * FlipZ);

    public static RColor ToRl(EColor c) => new((byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    /// <summary>Draws the scene's cameras into the current frame buffer of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void Draw(Scene scene, int width, int height)
    {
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
        bool first = true;
        foreach (var cam in _cameras)
        {
            bool bloom = cam == main && BloomOn(cam);
            if (bloom) _bloom.Begin(width, height);
            DrawCamera(cam, width, height, first || bloom);
            if (bloom) _bloom.End(width, height);
            first = false;
        }
    }

    /// <summary>The camera's bloom switch: a component of the camera's object whose type is named "Bloom", read through its enabled flag.</summary>
    private static bool BloomOn(Lantern.Engine.Camera cam)
    {
        foreach (var c in cam.Object.Components)
            if (c.GetType().Name == "Bloom") return c.IsActiveAndEnabled;
        return false;
    }

    private void Collect(Scene scene)
    {
        _renderers.Clear();
        _lights.Clear();
        _texts.Clear();
        _emitters.Clear();
        _atmosphere = null;
        foreach (var root in scene.Roots) Walk(root);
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
                case Text3D t: _texts.Add(t); _font.Require(t.Text); break;
                case Atmosphere a: _atmosphere ??= a; break;
                case ParticleEmitter e when e.ParticleCount > 0: _emitters.Add(e); break;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i]);
    }

    private void DrawCamera(Lantern.Engine.Camera cam, int sw, int sh, bool clearColor)
    {
        var vp = cam.Viewport;
        int x = (int)(vp.X * sw), y = (int)(vp.Y * sh), w = Math.Max(1, (int)(vp.Z * sw)), h = Math.Max(1, (int)(vp.W * sh));
        bool full = x == 0 && y == 0 && w == sw && h == sh;
        if (!full) Raylib.BeginScissorMode(x, sh - y - h, w, h);
        if (cam.ClearsColor || clearColor) Raylib.ClearBackground(ToRl(cam.ClearColor with { A = 1f }));
        else
        {
            // Depth only: keep what lower cameras drew.
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }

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
        DrawRenderers(cam);
        DrawParticles(cam, c3);
        DrawTexts(cam);
        Raylib.EndMode3D();
        if (!full)
        {
            Rlgl.Viewport(0, 0, sw, sh);
            Raylib.EndScissorMode();
        }
    }

    private void SetLighting(Lantern.Engine.Camera cam, Vector3 viewGl)
    {
        var camPos = cam.Transform.Position;
        int n = 0;
        // Directional lights first, then the point and spot lights nearest to the camera.
        foreach (var l in _lights) if (l.Type == LightType.Directional && n < MaxLights) Put(l, ref n);
        if (n < MaxLights)
        {
            // Nearest first, by how far the camera is outside each light's reach; no allocation.
            _nearLights.Clear();
            foreach (var l in _lights)
                if (l.Type != LightType.Directional) _nearLights.Add((Vector3.DistanceSquared(l.Transform.Position, camPos) - l.Range * l.Range, l));
            _nearLights.Sort(static (a, b) => a.Key.CompareTo(b.Key));
            for (int i = 0; i < _nearLights.Count && n < MaxLights; i++) Put(_nearLights[i].Light, ref n);
        }
        Raylib.SetShaderValue(_lit, _locLightCount, n, ShaderUniformDataType.Int);
        fixed (Vector4* p = _lightPos) Raylib.SetShaderValueV(_lit, _locLightPos, p, ShaderUniformDataType.Vec4, MaxLights);
        fixed (Vector4* p = _lightDir) Raylib.SetShaderValueV(_lit, _locLightDir, p, ShaderUniformDataType.Vec4, MaxLights);
        fixed (Vector4* p = _lightColor) Raylib.SetShaderValueV(_lit, _locLightColor, p, ShaderUniformDataType.Vec4, MaxLights);
        var (ambient, fog, density) = _atmosphere is { } a ? (a.Ambient, a.FogColor, a.FogDensity) : Atmosphere.Default;
        Raylib.SetShaderValue(_lit, _locAmbient, new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locFogColor, new Vector3(fog.R, fog.G, fog.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locFogDensity, density, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locViewPos, viewGl, ShaderUniformDataType.Vec3);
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

    private void DrawRenderers(Lantern.Engine.Camera cam)
    {
        _items.Clear();
        var camPos = cam.Transform.Position;
        foreach (var r in _renderers)
        {
            if (!cam.SeesLayer(r.Object.Layer)) continue;
            var mats = r.Materials;
            var m = mats[0];
            _items.Add(new DrawItem(r, 0, m.IsBlended ? Math.Max(m.EffectiveQueue, EShader.TransparentQueue) : m.EffectiveQueue, Vector3.DistanceSquared(r.Transform.Position, camPos)));
        }
        _items.Sort(static (a, b) =>
        {
            int q = a.Queue.CompareTo(b.Queue);
            if (q != 0) return q;
            // Blended surfaces far to near; opaque ones near to far (fewer overdrawn pixels).
            return a.Queue >= EShader.TransparentQueue ? b.Distance.CompareTo(a.Distance) : a.Distance.CompareTo(b.Distance);
        });
        foreach (var item in _items) DrawItemNow(item);
    }

    private void DrawItemNow(in DrawItem item)
    {
        var r = item.Renderer;
        var m = r.Materials[item.Slot];
        var world = r.Transform.LocalToWorld;
        bool blended = m.IsBlended;
        var color = m.Color;
        if (!blended) color = color with { A = 1f };
        Raylib.SetShaderValue(_lit, _locLit, r.Lit && m.Shader.Name != "Unlit" ? 1 : 0, ShaderUniformDataType.Int);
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
                if (m.Shader.Name == "Outlined/UltimateOutline") DrawOutline(parts, m, world);
                foreach (var (mesh, local) in parts) Raylib.DrawMesh(mesh, _material, GlMatrix(local, world));
                break;
            case Sprite sr when sr.Picture.Length > 0:
                SetTexture(sr.Picture);
                _material.Maps[0].Color = ToRl(color);
                var scale = Matrix4x4.CreateScale(sr.Size.X * (sr.FlipX ? -1 : 1), 1, sr.Size.Y * (sr.FlipY ? -1 : 1));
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
        Raylib.SetShaderValue(_outline, _locOutlineWidth, width, ShaderUniformDataType.Float);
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
            Raylib.DrawMesh(model.Meshes[i], _material, GlMatrix(Matrix4x4.Identity, world));
        }
    }

    private void SetTexture(string path)
    {
        _material.Maps[0].Texture = path.Length > 0 && Texture(path) is { } t ? t : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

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
                if (complete) result = model;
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
        var font = _font.Font;
        foreach (var t in _texts)
        {
            if (!cam.SeesLayer(t.Object.Layer) || t.Text.Length == 0) continue;
            float size = GameFont.BaseSize;
            var dims = _font.Measure(t.Text, size);
            float k = t.CharacterSize / size;
            float ox = t.Align switch { TextAlign.Left => 0f, TextAlign.Right => -dims.X, _ => -dims.X / 2 };
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(GlMatrix(Matrix4x4.Identity, t.Transform.LocalToWorld));
            // Text runs along +X with lines going down: flip Y, and face OpenGL's +Z (the host's -Z).
            Rlgl.Scalef(k, -k, 1f);
            Raylib.DrawTextEx(font, t.Text, new Vector2(ox, -dims.Y / 2), size, size / 32f, ToRl(t.Color));
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        _bloom.Dispose();
        Raylib.UnloadTexture(_dot);
        foreach (var t in _textures.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        foreach (var m in _models.Values) if (m is { } model) Raylib.UnloadModel(model);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_outline);
    }
}

/// <summary>
/// The screen bloom of the main camera: the camera draws into an off-screen picture; its bright parts
/// are blurred at half resolution and added over it when it is put on the screen.
/// </summary>
internal sealed class Bloom : IDisposable
{
    private readonly Raylib_cs.Shader _bright, _blur;
    private readonly int _locThreshold, _locDirection;
    private RenderTexture2D _scene, _half1, _half2;
    private int _w, _h;

    public Bloom(string shadersDir)
    {
        _bright = Raylib.LoadShader(null, Path.Combine(shadersDir, "bloom_bright.fs"));
        _blur = Raylib.LoadShader(null, Path.Combine(shadersDir, "bloom_blur.fs"));
        _locThreshold = Raylib.GetShaderLocation(_bright, "threshold");
        _locDirection = Raylib.GetShaderLocation(_blur, "direction");
    }

    public float Threshold { get; set; } = 0.7f;

    private void Ensure(int w, int h)
    {
        if (w == _w && h == _h) return;
        Release();
        _w = w; _h = h;
        _scene = Raylib.LoadRenderTexture(w, h);
        _half1 = Raylib.LoadRenderTexture(Math.Max(1, w / 2), Math.Max(1, h / 2));
        _half2 = Raylib.LoadRenderTexture(Math.Max(1, w / 2), Math.Max(1, h / 2));
        Raylib.SetTextureFilter(_half1.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(_half2.Texture, TextureFilter.Bilinear);
        // The blur samples past the picture's edges: clamp them, or a bright spot at the bottom edge
        // glows again at the top (textures repeat by default).
        foreach (var t in new[] { _scene.Texture, _half1.Texture, _half2.Texture }) Raylib.SetTextureWrap(t, TextureWrap.Clamp);
    }

    public void Begin(int w, int h)
    {
        Ensure(w, h);
        Raylib.BeginTextureMode(_scene);
    }

    public void End(int w, int h)
    {
        Raylib.EndTextureMode();
        int hw = _half1.Texture.Width, hh = _half1.Texture.Height;
        Pass(_scene.Texture, _half1, _bright, () => Raylib.SetShaderValue(_bright, _locThreshold, Threshold, ShaderUniformDataType.Float));
        Pass(_half1.Texture, _half2, _blur, () => Raylib.SetShaderValue(_blur, _locDirection, new Vector2(1f / hw, 0), ShaderUniformDataType.Vec2));
        Pass(_half2.Texture, _half1, _blur, () => Raylib.SetShaderValue(_blur, _locDirection, new Vector2(0, 1f / hh), ShaderUniformDataType.Vec2));
        // Picture first, then the glow added over it; render textures are stored upside down.
        Raylib.DrawTexturePro(_scene.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.DrawTexturePro(_half1.Texture, new Rectangle(0, 0, hw, -hh), new Rectangle(0, 0, w, h), Vector2.Zero, 0, new Raylib_cs.Color(255, 255, 255, 200));
        Raylib.EndBlendMode();
    }

    private static void Pass(Texture2D source, RenderTexture2D target, Raylib_cs.Shader shader, Action setUniforms)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginShaderMode(shader);
        setUniforms();
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, target.Texture.Width, target.Texture.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private void Release()
    {
        if (_w == 0) return;
        Raylib.UnloadRenderTexture(_scene);
        Raylib.UnloadRenderTexture(_half1);
        Raylib.UnloadRenderTexture(_half2);
        _w = _h = 0;
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(_bright);
        Raylib.UnloadShader(_blur);
    }
}
