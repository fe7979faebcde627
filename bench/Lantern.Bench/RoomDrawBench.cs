/*
 * Sets one live scene against a frozen copy of it. Setup opens the window, loads and steps the
 * scene, then copies its shapes, main view and lights into a draw list, a camera and shader
 * uniforms. The program's benchmarks keep stepping the live game, while the plain one only replays
 * the copy, so later changes in the scene never reach the baseline. All drawing depends on the
 * window and GL context that Setup creates and Cleanup closes last.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lantern.Desktop;
using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Bench;

/// <summary>
/// One frame of the entrance hall in a (hidden) window: the program's frame (the host's step, the
/// scene walk, cameras, lights, sorting, drawing and the UI) against raylib drawing the same
/// primitives with the same shader, lights and matrices worked out beforehand, with no host at all.
/// Needs a display: run under <c>xvfb-run -a</c> where there is none.
/// </summary>
[MemoryDiagnoser]
public class RoomDrawBench
{
    private const int Width = 1280, Height = 720;
    private Game _game = null!;
    private GameFont _font = null!;
    private SceneRenderer _renderer = null!;
    private UiRenderer _ui = null!;
    private Raylib_cs.Shader _plainShader;
    private Raylib_cs.Material _plainMaterial;
    /// <summary>
    /// One entry per shape, with its matrix already mirrored and transposed for raylib; filled once
    /// in Setup and only read while timing.
    /// </summary>
    private readonly List<(Mesh Mesh, Matrix4x4 Matrix, Raylib_cs.Color Color)> _plain = [];
    private readonly Dictionary<PrimitiveKind, Mesh> _meshes = [];
    private Camera3D _camera;

    [GlobalSetup]
    public void Setup()
    {
        // A repeated call with the window open keeps what is already loaded; running on would
        // append every shape to the draw list again.
        if (Raylib.IsWindowReady()) return;
        var content = ContentFolder.Find();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads this flag when it creates the window, so it has to come before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "room bench");
        // Zero means no frame cap; with one, EndDrawing would wait and the wait would be timed.
        Raylib.SetTargetFPS(0);
        _game = new Game(new GameOptions { Catalog = GameContent.LoadCatalog(content) });
        _game.Scenes.LoadNow("EntranceHall");
        _game.Step(1f / 60f);
        _font = new GameFont(Path.Combine(content, "fonts"));
        _renderer = new SceneRenderer(content, new MemoryLog(), _font);
        _ui = new UiRenderer(_font, p => _renderer.Texture(p));

        // The baseline: the same meshes, shader and lights, every matrix and colour fixed in advance.
        var shaders = Path.Combine(content, "shaders");
        _plainShader = Raylib.LoadShader(Path.Combine(shaders, "lit.vs"), Path.Combine(shaders, "lit.fs"));
        _plainMaterial = Raylib.LoadMaterialDefault();
        _plainMaterial.Shader = _plainShader;
        _meshes[PrimitiveKind.Cube] = Raylib.GenMeshCube(1, 1, 1);
        _meshes[PrimitiveKind.Sphere] = Raylib.GenMeshSphere(0.5f, 24, 32);
        _meshes[PrimitiveKind.Cylinder] = Raylib.GenMeshCylinder(0.5f, 2f, 32);
        // Mirroring z on both sides of a world matrix carries it into raylib's handedness: a shape
        // at (1, 2, 3) lands at (1, 2, -3), and its mesh is mirrored twice, so an unrotated one
        // keeps its facing.
        var flip = Matrix4x4.CreateScale(1, 1, -1);
        foreach (var r in _game.ActiveScene.FindComponents<Shape>())
        {
            // Raylib's cylinder stands on its base, y from 0 to 2; moving it down by 1 centres it
            // on the origin, from -1 to 1.
            var local = r.Primitive == PrimitiveKind.Cylinder ? Matrix4x4.CreateTranslation(0, -1, 0) : Matrix4x4.Identity;
            // A primitive kind without a mesh of its own is drawn as a cube.
            var mesh = _meshes.TryGetValue(r.Primitive, out var m) ? m : _meshes[PrimitiveKind.Cube];
            // System.Numerics keeps translation in the fourth row, raylib's matrix layout in the
            // fourth column, hence the transpose.
            _plain.Add((mesh, Matrix4x4.Transpose(local * flip * r.Transform.LocalToWorld * flip), SceneRenderer.ToRl(r.Color)));
        }
        var cam = _game.ActiveScene.MainView!.Transform;
        var pos = SceneRenderer.ToGl(cam.Position);
        _camera = new Camera3D(pos, pos + SceneRenderer.ToGl(cam.Forward), SceneRenderer.ToGl(cam.Up), 60, CameraProjection.Perspective);
        var lights = _game.ActiveScene.FindComponents<Lantern.Engine.Light>();
        // The w component carries the light's kind: 0 directional, 1 point, 2 for the rest.
        var lp = lights.Select(l => new Vector4(SceneRenderer.ToGl(l.Transform.Position), l.Type == LightType.Directional ? 0 : l.Type == LightType.Point ? 1 : 2)).ToArray();
        // Dividing by 360 rather than 180 halves the angle while turning it into radians: a
        // SpotAngle of 60 gives cos 30°, about 0.866.
        var ld = lights.Select(l => new Vector4(SceneRenderer.ToGl(l.Transform.Forward), MathF.Cos(l.SpotAngle * MathF.PI / 360f))).ToArray();
        var lc = lights.Select(l => new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, l.Range)).ToArray();
        SetArray("lightPos", lp);
        SetArray("lightDir", ld);
        SetArray("lightColor", lc);
        // Uniform values stay with the shader program, so setting them here once keeps that cost
        // out of the plain frame.
        Raylib.SetShaderValue(_plainShader, Raylib.GetShaderLocation(_plainShader, "lightCount"), lights.Count, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_plainShader, Raylib.GetShaderLocation(_plainShader, "lit"), 1, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_plainShader, Raylib.GetShaderLocation(_plainShader, "ambient"), new Vector3(0.16f, 0.17f, 0.22f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_plainShader, Raylib.GetShaderLocation(_plainShader, "fogColor"), new Vector3(0.08f, 0.1f, 0.15f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_plainShader, Raylib.GetShaderLocation(_plainShader, "fogDensity"), 0.04f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_plainShader, Raylib.GetShaderLocation(_plainShader, "viewPos"), pos, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// The count passed is in whole vectors, not floats; the array is pinned only for the duration
    /// of the call.
    /// </summary>
    private unsafe void SetArray(string name, Vector4[] values)
    {
        fixed (Vector4* p = values) Raylib.SetShaderValueV(_plainShader, Raylib.GetShaderLocation(_plainShader, name), p, ShaderUniformDataType.Vec4, values.Length);
    }

    /// <summary>The program's frame of the room: host step, 3D view, UI.</summary>
    [Benchmark]
    public void ProgramFrame()
    {
        _game.Step(1f / 60f);
        Raylib.BeginDrawing();
        _renderer.Draw(_game.ActiveScene, Width, Height);
        _ui.Draw(_game.ActiveScene);
        Raylib.EndDrawing();
    }

    /// <summary>The same frame with the main camera's bloom switched off (the baseline has no bloom).</summary>
    [Benchmark]
    public void ProgramFrameWithoutBloom()
    {
        // The scene's main view must carry a Bloom, or this throws. It is switched back on
        // afterwards because both program benchmarks draw the same scene.
        var bloom = _game.ActiveScene.MainView!.Get<Lantern.Engine.Bloom>()!;
        bloom.Enabled = false;
        ProgramFrame();
        bloom.Enabled = true;
    }

    /// <summary>Raylib alone drawing the same primitives.</summary>
    [Benchmark(Baseline = true)]
    public unsafe void PlainRaylibFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(23, 31, 48, 255));
        Raylib.BeginMode3D(_camera);
        foreach (var (mesh, matrix, color) in _plain)
        {
            // The material is shared by all entries, so its colour has to be written before each
            // DrawMesh call, which reads it at once.
            _plainMaterial.Maps[0].Color = color;
            Raylib.DrawMesh(mesh, _plainMaterial, matrix);
        }
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Renderer and font go first, while the GL context that CloseWindow destroys still exists.
        _renderer.Dispose();
        _font.Dispose();
        Raylib.CloseWindow();
    }
}
