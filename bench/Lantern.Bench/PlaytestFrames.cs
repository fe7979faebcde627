using Lantern.Desktop;
using Lantern.Engine;
using Lantern.Tools;
using Raylib_cs;

namespace Lantern.Bench;

/// <summary>
/// Bytes allocated per steady-state frame in every content scene, window drawing included: plays
/// every playtest under content/playtests (the scenes' own scripted inputs) with each frame drawn in
/// a hidden 1280x720 window, and counts what the frame's step and drawing allocate (the playtest's
/// own steps between frames, and its record of the lists that fired, are left out), then leaves
/// every scene of the game alone for 150 frames (named "idle SCENE"). A frame is
/// steady when its scene has been playing for half a second and did not change during it; the first
/// pass over the scripts warms the caches and is not counted.
/// <c>dotnet run -c Release --project bench/Lantern.Bench -- playtest-frames [WORD] [--where]</c> under
/// <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>: WORD plays only the playtests whose file name
/// contains it (and idles only the scenes whose names contain it); <c>--where</c> also prints where the counted frames allocated (<see cref="AllocationSites"/>).
/// </summary>
internal sealed class PlaytestFrames : IInputFeed
{
    private const int Width = 1280, Height = 720, SettleFrames = 30, IdleFrames = 150;

    private readonly HashSet<Game> _hooked = [];
    private readonly Dictionary<string, (long Frames, long Allocating, long Bytes, long DrawBytes, long Max, string Where)> _byScene = new(StringComparer.Ordinal);
    private SceneRenderer _renderer = null!;
    private UiRenderer _ui = null!;
    private GameFont _font = null!;
    private long _start, _scriptBytes;
    private Scene? _sceneAtStart, _lastScene;
    private int _settled;
    private bool _counting;
    private string _script = "";
    private FrameMarks? _marks;

    public static int Run(string[] args)
    {
        string word = "";
        bool where = false, marks = false;
        foreach (var arg in args)
        {
            if (arg == "--where") where = true;
            else if (arg == MarksOption) marks = true;
            else if (arg.StartsWith('-') || word != "")
            {
                Console.Error.WriteLine($"playtest-frames [WORD] [--where]: '{arg}' is neither an option nor the one word to pick playtests by");
                return 2;
            }
            else word = arg;
        }
        if (where) return AllocationSites.Run(word);

        var content = ContentFolder.Find();
        var files = Directory.GetFiles(Path.Combine(content, PlaytestCommand.Folder), "*.playtest.yaml")
            .Where(f => Path.GetFileName(f).Contains(word, StringComparison.OrdinalIgnoreCase)).Order(StringComparer.Ordinal).ToList();
        var environment = PlaytestCommand.Environment(content);
        var idle = environment.Catalog.Names.Where(n => n.Contains(word, StringComparison.OrdinalIgnoreCase)).ToList();
        if (files.Count == 0 && idle.Count == 0)
        {
            Console.Error.WriteLine($"no playtest under {Path.Combine(content, PlaytestCommand.Folder)} has '{word}' in its file name, and no scene in its name");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "playtest frames");
        Raylib.SetTargetFPS(0);
        var me = new PlaytestFrames { _marks = marks ? new FrameMarks() : null };
        me._font = new GameFont(Path.Combine(content, "fonts"));
        me._renderer = new SceneRenderer(content, new MemoryLog(), me._font);
        me._ui = new UiRenderer(me._font, p => me._renderer.Texture(p));
        var env = me.Watched(environment);
        // Every scene is also left alone for a while, so scenes whose playtests move on at once
        // (the title, the ending) are measured too.
        var idleRuns = idle.Select(n => PlaytestParser.Parse($"name: idle {n}\nscene: {n}\nsteps:\n  - {{ frame: {IdleFrames}, expect: {{ scene: {n} }} }}\n", $"idle {n}", env)).ToList();
        int failed = 0;
        foreach (bool counting in new[] { false, true })
        {
            me._counting = counting;
            foreach (var file in files)
            {
                me._script = Path.GetFileName(file);
                failed += me.Report(PlaytestRunner.RunFile(file, env));
            }
            foreach (var run in idleRuns)
            {
                me._script = run.Name;
                failed += me.Report(PlaytestRunner.Run(run, env));
            }
        }
        Console.WriteLine("| scene | steady frames | frames that allocated | bytes per frame | of which drawing | most in one frame |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var (scene, s) in me._byScene.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            double frames = Math.Max(1, s.Frames);
            Console.WriteLine($"| {scene} | {s.Frames} | {s.Allocating} | {s.Bytes / frames:0.0} | {s.DrawBytes / frames:0.0} | {s.Max} B{(s.Max > 0 ? $" ({s.Where})" : "")} |");
        }
        me._renderer.Dispose();
        me._font.Dispose();
        me._marks?.Dispose();
        Raylib.CloseWindow();
        return failed == 0 ? 0 : 1;
    }

    private int Report(PlaytestResult result)
    {
        if (result.Passed || !_counting) return 0;
        Console.Error.WriteLine($"{_script} failed: {string.Join("; ", [.. result.ScriptErrors.Select(e => e.ToString()), .. result.Failures.Select(f => f.ToString()), .. result.Stopped is { } why ? new[] { why } : []])}");
        return 1;
    }

    /// <summary>The option of the run that <see cref="AllocationSites"/> starts: counted frames are marked in the trace.</summary>
    internal const string MarksOption = "--mark-frames";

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
            AsPlayer = env.AsPlayer,
            Inputs = env.Inputs,
            SharedTypes = env.SharedTypes,
            TraceLines = env.TraceLines,
            TraceFile = env.TraceFile,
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
        // The playtest's own record of the lists that fired runs inside the frame: what it allocates is the script's, not the room's.
        if (game.Trace.Observer is { } record)
            game.Trace.Observer = r =>
            {
                _marks?.ScriptWorkStarted();
                long at = GC.GetAllocatedBytesForCurrentThread();
                record(r);
                _scriptBytes += GC.GetAllocatedBytesForCurrentThread() - at;
                _marks?.ScriptWorkEnded();
            };
    }

    /// <summary>The frame starts: count from here.</summary>
    public void Apply(Game game)
    {
        _sceneAtStart = game.ActiveScene;
        _marks?.FrameStarted();
        _scriptBytes = 0;
        _start = GC.GetAllocatedBytesForCurrentThread();
    }

    private void FrameEnded(Game game)
    {
        long stepped = GC.GetAllocatedBytesForCurrentThread();
        _font.RebuildIfNeeded();
        Raylib.BeginDrawing();
        _renderer.Draw(game.ActiveScene, Width, Height);
        _ui.Draw(game.ActiveScene);
        Raylib.EndDrawing();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _start - _scriptBytes;
        var scene = game.ActiveScene;
        if (scene != _sceneAtStart || scene != _lastScene)
        {
            // A new scene (or a new run's): let it settle first.
            _lastScene = scene;
            _settled = 0;
            return;
        }
        if (++_settled <= SettleFrames || !_counting) return;
        _marks?.FrameCounted(scene.Name);
        var s = _byScene.GetValueOrDefault(scene.Name);
        s.Frames++;
        s.Bytes += bytes;
        s.DrawBytes += _start + _scriptBytes + bytes - stepped;
        if (bytes > 0) s.Allocating++;
        if (bytes > s.Max) { s.Max = bytes; s.Where = $"{_script} frame {game.Time.Frame}"; }
        _byScene[scene.Name] = s;
    }
}
