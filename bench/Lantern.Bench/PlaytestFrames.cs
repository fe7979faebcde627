using Lantern.Desktop;
using Lantern.Engine;
using Lantern.Tools;
using Raylib_cs;

namespace Lantern.Bench;

/// <summary>
/// Bytes allocated per steady-state frame in every content scene, window drawing included: plays
/// every playtest under content/playtests (the scenes' own scripted inputs) with each frame drawn in
/// a hidden 1280x720 window, and counts what the frame's step and drawing allocate (the playtest's
/// own steps between frames are left out). A frame is steady when its scene has been playing for
/// half a second and did not change during it; the first pass over the scripts warms the caches and
/// is not counted. <c>dotnet run -c Release --project bench/Lantern.Bench -- playtest-frames</c>
/// under <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>.
/// </summary>
internal sealed class PlaytestFrames : IInputFeed
{
    private const int Width = 1280, Height = 720, SettleFrames = 30;

    private readonly HashSet<Game> _hooked = [];
    private readonly Dictionary<string, (long Frames, long Allocating, long Bytes, long Max, string Where)> _byScene = new(StringComparer.Ordinal);
    private SceneRenderer _renderer = null!;
    private UiRenderer _ui = null!;
    private GameFont _font = null!;
    private long _start;
    private Scene? _sceneAtStart, _lastScene;
    private int _settled;
    private bool _counting;
    private string _script = "";

    public static int Run()
    {
        var content = ContentFolder.Find();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "playtest frames");
        Raylib.SetTargetFPS(0);
        var me = new PlaytestFrames();
        me._font = new GameFont(Path.Combine(content, "fonts"));
        me._renderer = new SceneRenderer(content, new MemoryLog(), me._font);
        me._ui = new UiRenderer(me._font, p => me._renderer.Texture(p));
        var env = me.Watched(PlaytestCommand.Environment(content));
        var files = Directory.GetFiles(Path.Combine(content, PlaytestCommand.Folder), "*.playtest.yaml").Order(StringComparer.Ordinal).ToList();
        int failed = 0;
        foreach (bool counting in new[] { false, true })
        {
            me._counting = counting;
            foreach (var file in files)
            {
                me._script = Path.GetFileName(file);
                var result = PlaytestRunner.RunFile(file, env);
                if (!result.Passed && counting) { failed++; Console.Error.WriteLine($"{me._script} failed: {string.Join("; ", result.Failures)}"); }
            }
        }
        Console.WriteLine("| scene | steady frames | frames that allocated | bytes per frame | most in one frame |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var (scene, s) in me._byScene.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            Console.WriteLine($"| {scene} | {s.Frames} | {s.Allocating} | {(double)s.Bytes / Math.Max(1, s.Frames):0.0} | {s.Max} B{(s.Max > 0 ? $" ({s.Where})" : "")} |");
        me._renderer.Dispose();
        me._font.Dispose();
        Raylib.CloseWindow();
        return failed == 0 ? 0 : 1;
    }

    /// <summary>The playtests' environment with every scene built as before and each new host watched.</summary>
    private PlaytestEnvironment Watched(PlaytestEnvironment env)
    {
        var catalog = new SceneCatalog();
        foreach (var name in env.Catalog.Names) catalog.Add(name, new WatchedScene(env.Catalog.Find(name)!, this));
        catalog.FirstScene = env.Catalog.FirstScene;
        return new PlaytestEnvironment
        {
            Catalog = catalog,
            FindComponentType = env.FindComponentType,
            ComponentTypeNames = env.ComponentTypeNames,
            HeldItem = env.HeldItem,
        };
    }

    private sealed class WatchedScene(ISceneSource inner, PlaytestFrames watcher) : ISceneSource
    {
        public void Build(Scene scene)
        {
            inner.Build(scene);
            watcher.Watch(scene.Game);
        }
    }

    private void Watch(Game game)
    {
        if (!_hooked.Add(game)) return;
        game.Input.ScreenSize = new System.Numerics.Vector2(Width, Height);
        game.AddInputFeed(this);
        game.FrameEnded += FrameEnded;
    }

    /// <summary>The frame starts: count from here.</summary>
    public void Apply(Game game)
    {
        _sceneAtStart = game.ActiveScene;
        _start = GC.GetAllocatedBytesForCurrentThread();
    }

    private void FrameEnded(Game game)
    {
        _font.RebuildIfNeeded();
        Raylib.BeginDrawing();
        _renderer.Draw(game.ActiveScene, Width, Height);
        _ui.Draw(game.ActiveScene);
        Raylib.EndDrawing();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _start;
        var scene = game.ActiveScene;
        if (scene != _sceneAtStart || scene != _lastScene)
        {
            // A new scene (or a new run's): let it settle first.
            _lastScene = scene;
            _settled = 0;
            return;
        }
        if (++_settled <= SettleFrames || !_counting) return;
        var s = _byScene.GetValueOrDefault(scene.Name);
        s.Frames++;
        s.Bytes += bytes;
        if (bytes > 0) s.Allocating++;
        if (bytes > s.Max) { s.Max = bytes; s.Where = $"{_script} frame {game.Time.Frame}"; }
        _byScene[scene.Name] = s;
    }
}
