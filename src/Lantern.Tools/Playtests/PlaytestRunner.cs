using System.Diagnostics;

using Lantern.Engine;

namespace Lantern.Tools;

/// <summary>How a step ended.</summary>
public enum StepStatus { Passed, Failed, NotRun }

/// <summary>A failed step: where it is in its file, what it expected, what it found, and the trace before it.</summary>
public sealed record PlaytestFailure(string File, int Line, int Column, string Expected, string Found, long Frame, double Time, IReadOnlyList<string> Trace)
{
    /// <summary>"expected ..., found ...".</summary>
    public string Message => $"expected {Expected}, found {Found}";

    /// <summary>"file:line:col: expected ..., found ... (frame F, time T s)".</summary>
    public override string ToString() => $"{File}:{Line}:{Column}: {Message} (frame {Frame}, time {Fmt.Number(Time)} s)";
}

/// <summary>One step's outcome.</summary>
public sealed record StepResult(PlaytestStep Step, StepStatus Status, IReadOnlyList<PlaytestFailure> Failures);

/// <summary>The outcome of one script: its failures, each step's status, and how long it ran.</summary>
public sealed class PlaytestResult
{
    internal PlaytestResult(string file, string name, Playtest? script, IReadOnlyList<ContentError> scriptErrors, IReadOnlyList<PlaytestFailure> failures, IReadOnlyList<StepResult> steps, long frames, double gameSeconds, TimeSpan elapsed)
    {
        File = file;
        Name = name;
        Script = script;
        ScriptErrors = scriptErrors;
        Failures = failures;
        Steps = steps;
        Frames = frames;
        GameSeconds = gameSeconds;
        Elapsed = elapsed;
    }

    public string File { get; }
    public string Name { get; }

    /// <summary>The script, or null when it could not be read.</summary>
    public Playtest? Script { get; }

    /// <summary>Problems of a broken script (it did not run at all).</summary>
    public IReadOnlyList<ContentError> ScriptErrors { get; }

    /// <summary>Failed steps in the order they failed.</summary>
    public IReadOnlyList<PlaytestFailure> Failures { get; }

    public IReadOnlyList<StepResult> Steps { get; }

    /// <summary>Frames run, all runs of the script together.</summary>
    public long Frames { get; }

    /// <summary>Game seconds run, all runs together.</summary>
    public double GameSeconds { get; }

    /// <summary>Real time the script took (reports only; nothing depends on it).</summary>
    public TimeSpan Elapsed { get; }

    /// <summary>Why the run ended without finishing (the runner threw, or the script ran past its time limit); null when it finished.</summary>
    public string? Stopped { get; private init; }

    public bool Passed => ScriptErrors.Count == 0 && Failures.Count == 0 && Stopped is null;

    /// <summary>The result of a script whose run ended without finishing.</summary>
    public static PlaytestResult Aborted(string file, string why, TimeSpan elapsed) =>
        new(file, NameOf(file), null, [], [], [], 0, 0, elapsed) { Stopped = why };

    /// <summary>The result of a script that could not be read.</summary>
    public static PlaytestResult Broken(string file, IReadOnlyList<ContentError> errors) =>
        new(file, NameOf(file), null, errors.Count > 0 ? errors : [new ContentError(file, 1, 1, "the playtest could not be read")], [], [], 0, 0, TimeSpan.Zero);

    private static string NameOf(string file)
    {
        var name = Path.GetFileName(file);
        return name.EndsWith(".playtest.yaml", StringComparison.Ordinal) ? name[..^".playtest.yaml".Length] : name;
    }
}

/// <summary>
/// Runs a playtest headless: a new host on the script's scene, seeded, with a fixed frame time and a
/// fresh data folder (the script's <c>data:</c> files copied in), then each step in file order.
/// </summary>
/// <remarks>
/// A step at frame N happens just before frame N runs (its input is seen by frame N; an expect sees
/// the state after frame N − 1); a step at time T, before the first frame that starts at game time T
/// or later; an <c>until</c> step checks its condition at once and after every frame. Frames and
/// times count from the start of the current run, so they start again after a restart. A failed
/// step is recorded and the script goes on with the next one; a scene that cannot be built, or a
/// script that runs past its frame budget, ends the script there. An error that a behaviour throws
/// during a frame (the host reports it and carries on) fails the step being waited for. Nothing
/// depends on the machine's clock, so the same script and seed give the same result every run.
/// </remarks>
public sealed class PlaytestRunner
{
    private readonly Playtest _script;
    private readonly PlaytestEnvironment _env;
    private readonly List<PlaytestFailure> _failures = [];
    private readonly List<PlaytestFailure> _stepFailures = [];
    private List<Action<InputState>> _afterNextFrame = [];
    private readonly ErrorLines _log = new();
    private string _dataDir = "";
    private int _seenErrors;
    private long _frames;
    private double _gameSeconds;
    private bool _stopped;
    private PlaytestContext _context = null!;

    private PlaytestRunner(Playtest script, PlaytestEnvironment env)
    {
        _script = script;
        _env = env;
    }

    /// <summary>The host of the current run (tests look at it after a run).</summary>
    public Game Game { get; private set; } = null!;

    /// <summary>Runs <paramref name="script"/>; <paramref name="inspect"/> sees the last host before it is dropped.</summary>
    public static PlaytestResult Run(Playtest script, PlaytestEnvironment env, Action<Game>? inspect = null)
    {
        var runner = new PlaytestRunner(script, env);
        var result = runner.RunAll();
        if (inspect is not null && runner.Game is not null) inspect(runner.Game);
        return result;
    }

    /// <summary>Reads and runs a script file; a broken script gives a result with its errors and runs nothing.</summary>
    public static PlaytestResult RunFile(string path, PlaytestEnvironment env, string? display = null)
    {
        Playtest script;
        try { script = PlaytestParser.Load(path, env, display); }
        catch (ContentException e) { return PlaytestResult.Broken(display ?? path, e.Errors); }
        return Run(script, env);
    }

    /// <summary>
    /// Reads and runs a script file on a thread of its own, so that whatever the script does, the
    /// caller goes on: a run that throws, or that has not finished after <paramref name="limit"/> of
    /// real time, gives an <see cref="PlaytestResult.Aborted"/> result (a run that never ends keeps
    /// its thread, which does not hold the process open).
    /// </summary>
    public static PlaytestResult RunFileGuarded(string path, PlaytestEnvironment env, string? display, TimeSpan limit)
    {
        var file = display ?? path;
        PlaytestResult? result = null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var thread = new Thread(() =>
        {
            try { result = RunFile(path, env, display); }
            catch (Exception e) { result = PlaytestResult.Aborted(file, $"the run stopped: it threw {e.GetType().Name}: {e.Message}", clock.Elapsed); }
        }, maxStackSize: 16 * 1024 * 1024) { IsBackground = true, Name = "playtest " + file };
        thread.Start();
        if (!thread.Join(limit))
            return PlaytestResult.Aborted(file, $"the run stopped: it did not finish within {limit.TotalSeconds:0.#} s (a frame that never ends?)", clock.Elapsed);
        return result!;
    }

    private PlaytestResult RunAll()
    {
        var clock = Stopwatch.StartNew();
        var results = new List<StepResult>();
        _dataDir = Directory.CreateTempSubdirectory("lantern-playtest-").FullName;
        try
        {
            if (_script.DataFolder is { } seed)
                foreach (var f in Directory.GetFiles(seed)) File.Copy(f, Path.Combine(_dataDir, Path.GetFileName(f)));
            _context = new PlaytestContext(this, _env);
            if (!StartGame(null))
            {
                foreach (var s in _script.Steps) results.Add(new StepResult(s, StepStatus.NotRun, []));
            }
            else
            {
                foreach (var step in _script.Steps)
                {
                    if (_stopped) { results.Add(new StepResult(step, StepStatus.NotRun, [])); continue; }
                    _stepFailures.Clear();
                    if (Wait(step) && !_stopped) step.Action?.Run(_context, step);
                    results.Add(new StepResult(step, _stepFailures.Count == 0 ? StepStatus.Passed : StepStatus.Failed, [.. _stepFailures]));
                }
            }
        }
        finally
        {
            Game?.Trace.Close();
            try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        _gameSeconds += Game?.Time.Time ?? 0;
        return new PlaytestResult(_script.File, _script.Name, _script, [], [.. _failures], results, _frames, _gameSeconds, clock.Elapsed);
    }

    /// <summary>Starts a new host on the script's scene; false (and a failure) when the scene cannot be built.</summary>
    private bool StartGame(PlaytestStep? step)
    {
        if (Game is { } old)
        {
            old.Store.FlushIfChanged();
            _gameSeconds += old.Time.Time;
            old.ActiveScene.Physics.Dispose();
            old.Trace.Close();
        }
        _afterNextFrame.Clear();
        Game = new Game(new GameOptions { Catalog = _env.Catalog, Store = SavedValues.Open(_dataDir), Log = _log, Seed = _script.Seed });
        Game.Trace.KeepRecent = true;
        _context.Fired.Clear();
        _context.FiredInOrder.Clear();
        Game.Trace.Observer = r =>
        {
            if (r.Entry is not null || r.List.Owner is not { } owner) return;
            var key = (owner.Object.Path, owner.GetType(), r.List.Name);
            _context.Fired[key] = _context.FiredCount(key.Path, key.Item2, key.Name) + 1;
            if (_context.FiredInOrder.Count < PlaytestContext.OrderKept) _context.FiredInOrder.Add((r.Frame, key));
        };
        if (_env.TraceFile is { } trace) Game.Trace.WriteToFile(trace);
        _seenErrors = 0;
        _context.Game = Game;
        try { Game.Scenes.LoadNow(_script.Scene); }
        catch (Exception e)
        {
            FailAt(step?.Line ?? _script.SceneLine, step?.Column ?? _script.SceneColumn, $"the scene \"{_script.Scene}\" to load", SceneProblem(e));
            _stopped = true;
            return false;
        }
        CollectErrors(step);
        return true;
    }

    private static string SceneProblem(Exception e) => e is ContentException ce && ce.Errors.Count > 0
        ? "it is broken:\n" + string.Join("\n", ce.Errors.Select(x => "  " + x))
        : $"building it threw {e.GetType().Name}: {e.Message}";

    /// <summary>Runs frames until the step's moment; false when it never came (the failure is recorded).</summary>
    private bool Wait(PlaytestStep step)
    {
        switch (step.Timing)
        {
            case StepTiming.Frame:
                while (Game.Time.Frame < step.Frame - 1) if (!Frame(step)) return false;
                return true;
            case StepTiming.Time:
                while (Game.Time.Time < step.Time - 1e-9) if (!Frame(step)) return false;
                return true;
            case StepTiming.Until:
                {
                    double start = Game.Time.Time;
                    while (true)
                    {
                        var found = step.Until!.Check(_context);
                        if (found is null) return true;
                        double waited = Game.Time.Time - start;
                        if (waited >= step.Timeout - 1e-9)
                        {
                            Fail(step, $"{step.Until.Expected} within {Fmt.Number(step.Timeout)} s", $"{found} after {Fmt.Number(waited)} s");
                            return false;
                        }
                        if (!Frame(step)) return false;
                    }
                }
            default:
                return true;
        }
    }

    /// <summary>Runs one frame; false when the script's frame budget is spent.</summary>
    private bool Frame(PlaytestStep step)
    {
        if (_frames >= _script.MaxFrames)
        {
            Fail(step, $"to reach this step within the script's {_script.MaxFrames} frames (maxFrames)",
                $"the game still waiting at frame {Game.Time.Frame}, game time {Fmt.Number(Game.Time.Time)} s, time scale {Fmt.Number(Game.Time.TimeScale)}");
            _stopped = true;
            return false;
        }
        var due = _afterNextFrame;
        _afterNextFrame = [];
        Game.Step(_script.FrameTime(_frames));
        _frames++;
        foreach (var a in due) a(Game.Input);
        CollectErrors(step);
        return true;
    }

    /// <summary>Errors that behaviours threw in the frames just run fail the step being waited for.</summary>
    private void CollectErrors(PlaytestStep? step)
    {
        if (Game.ErrorCount > _seenErrors)
        {
            _seenErrors = Game.ErrorCount;
            // An error that came again is counted, not logged: it shows as the host's last error.
            var lines = _log.New.Count > 0 ? _log.New : [Game.LastError ?? "an error (see the log)"];
            foreach (var line in lines)
            {
                _context.Reported.Add(line);
                if (_script.ExpectedErrors.Any(e => line.Contains(e, StringComparison.Ordinal))) continue;
                if (step is null) FailAt(_script.SceneLine, _script.SceneColumn, "the scene to start without errors", line);
                else Fail(step, "the game to run without errors", line);
            }
        }
        _log.New.Clear();
    }

    /// <summary>The error lines the host logged since the runner last looked (it looks after every frame).</summary>
    private sealed class ErrorLines : ILogSink
    {
        public List<string> New { get; } = [];

        public void Line(string text)
        {
            if (text.StartsWith("error in ", StringComparison.Ordinal)) New.Add(text);
        }
    }

    internal void Fail(PlaytestStep step, string expected, string found) => FailAt(step.Line, step.Column, expected, found);

    private void FailAt(int line, int column, string expected, string found)
    {
        var trace = Game.Trace.Recent().Select(Describe).ToList();
        if (trace.Count > _env.TraceLines) trace = trace[^_env.TraceLines..];
        var f = new PlaytestFailure(_script.File, line, column, expected, found, Game.Time.Frame, Game.Time.Time, trace);
        _failures.Add(f);
        _stepFailures.Add(f);
    }

    private static string Describe(EventTrace.TraceRecord r) => r.Entry is { } e
        ? $"  -> {e.TargetPath} {e.Operation.Name}({e.ArgumentText})"
        : $"frame {r.Frame}: {r.List.Owner?.Object.Path}.{r.List.Name}";

    internal void AfterNextFrame(Action<InputState> action) => _afterNextFrame.Add(action);

    /// <summary>Runs one frame for a step that plays over several frames; false when the script must stop.</summary>
    internal bool RunFrame(PlaytestStep step) => !_stopped && Frame(step);

    internal void Restart(PlaytestStep step) => StartGame(step);

    internal void LoadScene(PlaytestStep step, string scene)
    {
        try
        {
            Game.Scenes.LoadNow(scene);
            CollectErrors(step);
        }
        catch (Exception e)
        {
            Fail(step, $"the scene \"{scene}\" to load", SceneProblem(e));
            _stopped = true;
        }
    }
}

/// <summary>What actions and conditions see of a run: the current host and lookups that say why they found nothing.</summary>
internal sealed class PlaytestContext(PlaytestRunner runner, PlaytestEnvironment environment)
{
    public Game Game { get; set; } = null!;
    public PlaytestEnvironment Environment { get; } = environment;

    public void Fail(PlaytestStep step, string expected, string found) => runner.Fail(step, expected, found);
    public void AfterNextFrame(Action<InputState> action) => runner.AfterNextFrame(action);
    public bool RunFrame(PlaytestStep step) => runner.RunFrame(step);
    public void Restart(PlaytestStep step) => runner.Restart(step);
    public void LoadScene(PlaytestStep step, string scene) => runner.LoadScene(step, scene);

    /// <summary>Times each list fired in the current run, by its owner's path (when it fired), type and name: lists of objects since destroyed stay counted.</summary>
    public Dictionary<(string Path, Type Type, string List), int> Fired { get; } = [];

    /// <summary>The errors the room reported since the script started.</summary>
    public List<string> Reported { get; } = [];

    /// <summary>The lists fired in this run, in order, with their frames (for 'order'); the first <see cref="OrderKept"/> are kept.</summary>
    public List<(long Frame, (string Path, Type Type, string List) Key)> FiredInOrder { get; } = [];

    public const int OrderKept = 200_000;

    public int FiredCount(string path, Type type, string list) => Fired.TryGetValue((path, type, list), out var n) ? n : 0;

    /// <summary>The live object at <paramref name="path"/> (active or not); else null and why, naming the part of the path that is missing.</summary>
    public SceneObject? FindObject(string path, out string why) =>
        ObjectPaths.Walk(Game.ActiveScene.Roots, path, $"the root of \"{Game.ActiveScene.Name}\"", out why);

    /// <summary>The first live component of <paramref name="type"/> on the object at <paramref name="path"/>; else null and why.</summary>
    public Component? FindComponent(string path, Type type, out string why)
    {
        if (FindObject(path, out why) is not { } o) return null;
        if (o.Get(type) is { } c) return c;
        var has = o.Components.Where(x => x.IsAlive).Select(x => x.GetType().Name).ToList();
        why = $"{o.Path} has no {type.Name} (it has: {(has.Count == 0 ? "no components" : string.Join(", ", has))})";
        return null;
    }
}
