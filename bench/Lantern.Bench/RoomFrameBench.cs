using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Lantern.Desktop;
using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Bench;

/// <summary>
/// One frame of each content scene in a hidden 1280x720 window with the game's default picture
/// settings (on a software renderer: the post-process anti-aliasing and the reduced bloom): the
/// program's frame (the host's step, the scene walk, culling, lights per object, drawing, UI)
/// against raylib drawing the same content naively with no host at all: every mesh, texture,
/// particle and 3D text of the scene as it stood after its first frame, one draw per object, every
/// light for every object, the UI through the same calls, the same anti-aliasing and the bloom at
/// full quality (half-size glow, blurred and added in separate passes, as the game drew it before).
/// The naive drawing uses the game's shaders compiled as they stand, where lights, their kinds and
/// the passes' steps are uniforms decided per draw; the program compiles variants with those fixed.
/// Needs a display: run under <c>xvfb-run -a -s "-screen 0 1280x720x24"</c> where there is none.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
[MedianColumn]
public class RoomFrameBench
{
    [Params("Title", "GameLevelsScene", "EntranceHall", "Study", "LampRoom", "Workshop", "Cellar", "Controls", "Ending")]
    public string Scene { get; set; } = "EntranceHall";

    private ProgramWindow _program = null!;
    private NaiveRoom _naive = null!;

    [GlobalSetup]
    public void Setup()
    {
        _program = new ProgramWindow(Scene);
        var game = _program.Game;
        bool smooth = RenderSettings.AntiAliasing(game.Store, RenderSettings.IsSoftware(RenderSettings.GlRenderer())) != RenderSettings.AntiAliasingOff;
        _naive = new NaiveRoom(_program.Content, game.ActiveScene, _program.Font, _program.Ui, smooth);
    }

    /// <summary>The program's frame of the scene: host step, 3D view, UI.</summary>
    [Benchmark]
    public void ProgramFrame() => _program.Frame();

    /// <summary>Raylib alone drawing the same content naively.</summary>
    [Benchmark(Baseline = true)]
    public void NaiveRaylibFrame() => _naive.Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _naive.Dispose();
        _program.Dispose();
    }
}

/// <summary>
/// A room's first frame after it is asked for, from the rooms screen as a player clicks it: each
/// launch is a new process that opens a hidden 1280x720 window, shows the rooms screen for three
/// frames, lets the program's warm-up of the other scenes' code (<see cref="SceneWarmUp"/>, which
/// the program starts as its window opens) run to its end as it does while a player reads the
/// rooms screen, and measures once: the room's load and its first frame drawn and presented
/// (target: within 100 ms). The benchmark's own build is not precompiled as the published program
/// is; what the warm-up did not run (the drawing of the room's first frame) is compiled here, so
/// the figure is on the high side.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 8, warmupCount: 0, iterationCount: 1)]
[MedianColumn]
public class FirstRoomFrame
{
    [Params("EntranceHall", "Study", "LampRoom", "Workshop", "Cellar")]
    public string Room { get; set; } = "EntranceHall";

    private ProgramWindow _program = null!;

    [GlobalSetup]
    public void Setup()
    {
        _program = new ProgramWindow("GameLevelsScene");
        SceneWarmUp.Start(GameContent.Load(_program.Content, out _), "GameLevelsScene").Join();
    }

    [Benchmark]
    public void LoadAndFirstFrame()
    {
        _program.Game.Scenes.LoadNow(Room);
        _program.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _program.Dispose();
}

/// <summary>The program's window, game, fonts and renderers in a hidden 1280x720 window, a scene shown for three frames.</summary>
internal sealed class ProgramWindow : IDisposable
{
    private const int Width = 1280, Height = 720;

    public ProgramWindow(string scene)
    {
        Content = ContentFolder.Find();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "lantern bench");
        Raylib.SetTargetFPS(0);
        Game = new Game(new GameOptions { Catalog = GameContent.LoadCatalog(Content) });
        Game.Input.ScreenSize = new Vector2(Width, Height);
        Game.Scenes.LoadNow(scene);
        Font = new GameFont(Path.Combine(Content, "fonts"));
        Renderer = new SceneRenderer(Content, new MemoryLog(), Font);
        Ui = new UiRenderer(Font, p => Renderer.Texture(p));
        for (int i = 0; i < 3; i++) Frame();
    }

    public string Content { get; }
    public Game Game { get; }
    public GameFont Font { get; }
    public SceneRenderer Renderer { get; }
    public UiRenderer Ui { get; }

    /// <summary>One frame as the program makes it: host step, 3D view, UI, presented.</summary>
    public void Frame()
    {
        Game.Step(1f / 60f);
        Font.RebuildIfNeeded();
        Raylib.BeginDrawing();
        Renderer.Draw(Game.ActiveScene, Width, Height);
        Ui.Draw(Game.ActiveScene);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        Renderer.Dispose();
        Font.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>
/// A scene drawn the plain way: what it showed after its first frames, fixed beforehand (meshes,
/// world matrices, colours, textures, particles, 3D texts, lights), drawn with one call per object,
/// every light uploaded to and looped over for every object, and the main camera's bloom at full quality.
/// </summary>
internal sealed unsafe class NaiveRoom : IDisposable
{
    private const int Width = 1280, Height = 720;
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly record struct Item(Mesh Mesh, Matrix4x4 Matrix, Raylib_cs.Color Color, Texture2D Texture, bool Lit);
    private readonly record struct Label(Matrix4x4 Matrix, string Text, float Scale, Vector2 Offset, Raylib_cs.Color Color);

    private readonly List<Item> _items = [];
    private readonly List<Label> _labels = [];
    private readonly List<(Vector3 A, Vector3 B, float Radius, Raylib_cs.Color Color)> _lines = [];
    private readonly List<(Vector3 Position, float Size, Raylib_cs.Color Color)> _particles = [];
    private readonly Texture2D _dot;
    private readonly List<Model> _models = [];
    private readonly List<Texture2D> _textures = [];
    private readonly List<Mesh> _meshes = [];
    private readonly Scene _scene;
    private readonly GameFont _font;
    private readonly UiRenderer _ui;
    private readonly bool _smooth, _bloom;
    private readonly Raylib_cs.Shader _lit, _bright, _blur, _post;
    private Raylib_cs.Material _material;
    private readonly int _locLit, _locIndex, _locCount, _locViewPos, _locThreshold, _locDirection, _locTexel, _locSmooth, _locGlow, _locPicture;
    private readonly Vector4[] _lightPos, _lightDir, _lightColor;
    private readonly int[] _allLights;
    private readonly Camera3D _camera;
    private readonly Raylib_cs.Color _clear;
    private readonly RenderTexture2D _picture, _half1, _half2, _smoothed;

    public NaiveRoom(string content, Scene scene, GameFont font, UiRenderer ui, bool smooth)
    {
        _scene = scene;
        _font = font;
        _ui = ui;
        _smooth = smooth;
        var shaders = Path.Combine(content, "shaders");
        _lit = Raylib.LoadShader(Path.Combine(shaders, "lit.vs"), Path.Combine(shaders, "lit.fs"));
        _bright = Raylib.LoadShader(null, Path.Combine(shaders, "bloom_bright.fs"));
        _blur = Raylib.LoadShader(null, Path.Combine(shaders, "bloom_blur.fs"));
        _post = Raylib.LoadShader(null, Path.Combine(shaders, "post.fs"));
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
        _locLit = Raylib.GetShaderLocation(_lit, "lit");
        _locIndex = Raylib.GetShaderLocation(_lit, "lightIndex");
        _locCount = Raylib.GetShaderLocation(_lit, "lightCount");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locThreshold = Raylib.GetShaderLocation(_bright, "threshold");
        _locTexel = Raylib.GetShaderLocation(_bright, "texel");
        _locDirection = Raylib.GetShaderLocation(_blur, "direction");
        _locSmooth = Raylib.GetShaderLocation(_post, "smoothEdges");
        _locGlow = Raylib.GetShaderLocation(_post, "glow");
        _locPicture = Raylib.GetShaderLocation(_post, "texel");

        var cube = Add(Raylib.GenMeshCube(1, 1, 1));
        var sphere = Add(Raylib.GenMeshSphere(0.5f, 24, 32));
        var cylinder = Add(Raylib.GenMeshCylinder(0.5f, 2f, 32));
        var shortCylinder = Add(Raylib.GenMeshCylinder(0.5f, 1f, 32));
        var plane = Add(Raylib.GenMeshPlane(10, 10, 1, 1));
        var quad = Add(Raylib.GenMeshPlane(1, 1, 1, 1));
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var textures = new Dictionary<string, Texture2D>();
        Texture2D TextureOf(string path)
        {
            if (path.Length == 0) return white;
            if (textures.TryGetValue(path, out var t)) return t;
            var full = Path.Combine(content, path);
            t = File.Exists(full) ? Raylib.LoadTexture(full) : white;
            if (t.Id != white.Id) _textures.Add(t);
            return textures[path] = t;
        }

        var opaque = new List<(Item Item, float Distance)>();
        var blended = new List<(Item Item, float Distance)>();
        var main = scene.MainView!;
        var camPos = main.Transform.Position;
        foreach (var r in scene.FindComponents<Renderer>())
        {
            if (!r.IsActiveAndEnabled || !main.SeesLayer(r.Object.Layer)) continue;
            var world = r.Transform.LocalToWorld;
            var m = r.Materials[0];
            var color = SceneRenderer.ToRl(m.IsBlended ? m.Color : m.Color with { A = 1f });
            bool lit = r.Lit && m.Shader.Name != "Unlit";
            var into = m.IsBlended ? blended : opaque;
            float d = Vector3.DistanceSquared(world.Translation, camPos);
            void Put(Mesh mesh, Matrix4x4 local, Texture2D tex) => into.Add((new Item(mesh, Matrix4x4.Transpose(local * FlipZ * world * FlipZ), color, tex, lit), d));
            switch (r)
            {
                case Shape s when s.Model.Length > 0:
                    var model = Raylib.LoadModel(Path.Combine(content, s.Model));
                    _models.Add(model);
                    for (int i = 0; i < model.MeshCount; i++) Put(model.Meshes[i], Matrix4x4.Identity, m.Texture.Length > 0 ? TextureOf(m.Texture) : model.Materials[model.MeshMaterial[i]].Maps[0].Texture);
                    break;
                case Shape s:
                    var tex = TextureOf(m.Texture);
                    switch (s.Primitive)
                    {
                        case PrimitiveKind.Sphere: Put(sphere, Matrix4x4.Identity, tex); break;
                        case PrimitiveKind.Cylinder: Put(cylinder, Matrix4x4.CreateTranslation(0, -1, 0), tex); break;
                        case PrimitiveKind.Capsule:
                            Put(shortCylinder, Matrix4x4.CreateTranslation(0, -0.5f, 0), tex);
                            Put(sphere, Matrix4x4.CreateTranslation(0, 0.5f, 0), tex);
                            Put(sphere, Matrix4x4.CreateTranslation(0, -0.5f, 0), tex);
                            break;
                        case PrimitiveKind.Plane: Put(plane, Matrix4x4.Identity, tex); break;
                        case PrimitiveKind.Quad: Put(quad, Matrix4x4.CreateRotationX(MathF.PI / 2), tex); break;
                        default: Put(cube, Matrix4x4.Identity, tex); break;
                    }
                    break;
                case Sprite sp:
                    Put(quad, Matrix4x4.CreateScale(sp.Size.X, 1, sp.Size.Y) * Matrix4x4.CreateRotationX(MathF.PI / 2), TextureOf(sp.Picture));
                    break;
                case Line line:
                    var (a, b) = line.WorldPoints();
                    _lines.Add((SceneRenderer.ToGl(a), SceneRenderer.ToGl(b), line.Width * 0.5f, color));
                    break;
            }
        }
        opaque.Sort((x, y) => x.Distance.CompareTo(y.Distance));
        blended.Sort((x, y) => y.Distance.CompareTo(x.Distance));
        foreach (var (item, _) in opaque) _items.Add(item);
        foreach (var (item, _) in blended) _items.Add(item);

        foreach (var e in scene.FindComponents<ParticleEmitter>())
        {
            if (!e.IsActiveAndEnabled || !main.SeesLayer(e.Object.Layer)) continue;
            foreach (ref readonly var p in e.Particles) _particles.Add((SceneRenderer.ToGl(p.Position), e.Size, SceneRenderer.ToRl(e.ColorAt(p))));
        }
        var dot = Raylib.GenImageGradientRadial(32, 32, 0f, Raylib_cs.Color.White, Raylib_cs.Color.Blank);
        _dot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);

        foreach (var t in scene.FindComponents<Text3D>())
        {
            if (!t.IsActiveAndEnabled || t.Text.Length == 0) continue;
            var dims = font.Measure(t.Text, GameFont.BaseSize);
            float ox = t.Align switch { TextAlign.Left => 0f, TextAlign.Right => -dims.X, _ => -dims.X / 2 };
            _labels.Add(new Label(Matrix4x4.Transpose(FlipZ * t.Transform.LocalToWorld * FlipZ), t.Text, t.CharacterSize / GameFont.BaseSize, new Vector2(ox, -dims.Y / 2), SceneRenderer.ToRl(t.Color)));
        }

        var lights = scene.FindComponents<Lantern.Engine.Light>().Where(l => l.IsActiveAndEnabled).Take(32).ToList();
        _lightPos = [.. lights.Select(l => new Vector4(SceneRenderer.ToGl(l.Transform.Position), l.Type switch { LightType.Directional => 0f, LightType.Point => 1f, _ => 2f }))];
        _lightDir = [.. lights.Select(l => new Vector4(SceneRenderer.ToGl(l.Transform.Forward), MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f)))];
        _lightColor = [.. lights.Select(l => new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, MathF.Max(0.01f, l.Range)))];
        _allLights = [.. Enumerable.Range(0, Math.Min(8, lights.Count))];
        var atmosphere = scene.FindComponent<Atmosphere>();
        var (ambient, fog, density) = atmosphere is { } at ? (at.Ambient, at.FogColor, at.FogDensity) : Atmosphere.Default;
        Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "ambient"), new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "fogColor"), new Vector3(fog.R, fog.G, fog.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "fogDensity"), density, ShaderUniformDataType.Float);

        var ct = main.Transform;
        var pos = SceneRenderer.ToGl(ct.Position);
        _camera = new Camera3D(pos, pos + SceneRenderer.ToGl(ct.Forward), SceneRenderer.ToGl(ct.Up), main.FieldOfView, CameraProjection.Perspective);
        _clear = SceneRenderer.ToRl(main.ClearColor with { A = 1f });
        Raylib.SetShaderValue(_lit, _locViewPos, pos, ShaderUniformDataType.Vec3);
        _bloom = main.Get<Lantern.Engine.Bloom>() is { IsActiveAndEnabled: true };
        _picture = Raylib.LoadRenderTexture(Width, Height);
        _smoothed = Raylib.LoadRenderTexture(Width, Height);
        _half1 = Raylib.LoadRenderTexture(Width / 2, Height / 2);
        _half2 = Raylib.LoadRenderTexture(Width / 2, Height / 2);
        foreach (var t in new[] { _picture.Texture, _smoothed.Texture, _half1.Texture, _half2.Texture })
        {
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        }
    }

    private Mesh Add(Mesh m)
    {
        _meshes.Add(m);
        return m;
    }

    public void Frame()
    {
        Raylib.BeginDrawing();
        bool offscreen = _bloom || _smooth;
        if (offscreen) Raylib.BeginTextureMode(_picture);
        Raylib.ClearBackground(_clear);
        Raylib.BeginMode3D(_camera);
        foreach (var item in _items)
        {
            // Every light, uploaded again for every object.
            Raylib.SetShaderValue(_lit, _locLit, item.Lit ? 1 : 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(_lit, _locCount, _allLights.Length, ShaderUniformDataType.Int);
            if (_allLights.Length > 0)
            {
                fixed (int* p = _allLights) Raylib.SetShaderValueV(_lit, _locIndex, p, ShaderUniformDataType.Int, _allLights.Length);
                fixed (Vector4* p = _lightPos) Raylib.SetShaderValueV(_lit, Raylib.GetShaderLocation(_lit, "lightPos"), p, ShaderUniformDataType.Vec4, _lightPos.Length);
                fixed (Vector4* p = _lightDir) Raylib.SetShaderValueV(_lit, Raylib.GetShaderLocation(_lit, "lightDir"), p, ShaderUniformDataType.Vec4, _lightDir.Length);
                fixed (Vector4* p = _lightColor) Raylib.SetShaderValueV(_lit, Raylib.GetShaderLocation(_lit, "lightColor"), p, ShaderUniformDataType.Vec4, _lightColor.Length);
            }
            _material.Maps[0].Texture = item.Texture;
            _material.Maps[0].Color = item.Color;
            Raylib.DrawMesh(item.Mesh, _material, item.Matrix);
        }
        foreach (var (a, b, radius, color) in _lines) Raylib.DrawCylinderEx(a, b, radius, radius, 8, color);
        if (_particles.Count > 0)
        {
            // Soft dots blended over the scene without writing depth, as the game draws its particles.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var (position, size, color) in _particles) Raylib.DrawBillboard(_camera, _dot, position, size, color);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableBackfaceCulling();
        foreach (var label in _labels)
        {
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(label.Matrix);
            Rlgl.Scalef(label.Scale, -label.Scale, 1f);
            Raylib.DrawTextEx(_font.Font, label.Text, label.Offset, GameFont.BaseSize, GameFont.BaseSize / 32f, label.Color);
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        if (offscreen)
        {
            Raylib.EndTextureMode();
            var picture = _picture.Texture;
            if (_smooth)
            {
                // Edge smoothing as a pass of its own over the whole picture.
                Raylib.BeginTextureMode(_smoothed);
                Raylib.BeginShaderMode(_post);
                Raylib.SetShaderValue(_post, _locPicture, new Vector2(1f / Width, 1f / Height), ShaderUniformDataType.Vec2);
                Raylib.SetShaderValue(_post, _locSmooth, 1, ShaderUniformDataType.Int);
                Raylib.SetShaderValue(_post, _locGlow, 0f, ShaderUniformDataType.Float);
                Blit(picture, Width, Height);
                Raylib.EndShaderMode();
                Raylib.EndTextureMode();
                picture = _smoothed.Texture;
            }
            if (_bloom)
            {
                Pass(picture, _half1, _bright, () =>
                {
                    Raylib.SetShaderValue(_bright, _locThreshold, 0.7f, ShaderUniformDataType.Float);
                    Raylib.SetShaderValue(_bright, _locTexel, new Vector2(1f / Width, 1f / Height), ShaderUniformDataType.Vec2);
                });
                Pass(_half1.Texture, _half2, _blur, () => Raylib.SetShaderValue(_blur, _locDirection, new Vector2(2f / Width, 0), ShaderUniformDataType.Vec2));
                Pass(_half2.Texture, _half1, _blur, () => Raylib.SetShaderValue(_blur, _locDirection, new Vector2(0, 2f / Height), ShaderUniformDataType.Vec2));
            }
            Blit(picture, Width, Height);
            if (_bloom)
            {
                Raylib.BeginBlendMode(BlendMode.Additive);
                Raylib.DrawTexturePro(_half1.Texture, new Rectangle(0, 0, Width / 2, -Height / 2), new Rectangle(0, 0, Width, Height), Vector2.Zero, 0, new Raylib_cs.Color(255, 255, 255, 200));
                Raylib.EndBlendMode();
            }
        }
        _ui.Draw(_scene);
        Raylib.EndDrawing();
    }

    private static void Pass(Texture2D source, RenderTexture2D target, Raylib_cs.Shader shader, Action setUniforms)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginShaderMode(shader);
        setUniforms();
        Blit(source, target.Texture.Width, target.Texture.Height);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private static void Blit(Texture2D source, int w, int h) =>
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);

    public void Dispose()
    {
        Raylib.UnloadTexture(_dot);
        foreach (var m in _models) Raylib.UnloadModel(m);
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        Raylib.UnloadRenderTexture(_picture);
        Raylib.UnloadRenderTexture(_smoothed);
        Raylib.UnloadRenderTexture(_half1);
        Raylib.UnloadRenderTexture(_half2);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_bright);
        Raylib.UnloadShader(_blur);
        Raylib.UnloadShader(_post);
    }
}
