using Lantern.Engine;

namespace Lantern.Tools;

// Playtests: designers' automated checks of their rooms, written in YAML (docs/playtests.md).
// This folder owns the script model (here), the parser (PlaytestParser), the conditions
// (PlaytestConditions), the runner (PlaytestRunner) and the JUnit report (JUnitReport).

/// <summary>
/// A parsed playtest script: the scene it starts on, the seed, the optional folder of starting saved
/// values, the fixed frame time and its steps in file order. A script is only ever built whole: the
/// parser refuses a script with any error, so a broken script never runs half.
/// </summary>
public sealed class Playtest
{
    internal Playtest(string file, string name, string scene, int seed, string? dataFolder, float dt, long maxFrames, IReadOnlyList<PlaytestStep> steps, int sceneLine, int sceneColumn)
    {
        File = file;
        Name = name;
        Scene = scene;
        Seed = seed;
        DataFolder = dataFolder;
        Dt = dt;
        MaxFrames = maxFrames;
        Steps = steps;
        SceneLine = sceneLine;
        SceneColumn = sceneColumn;
    }

    /// <summary>The script's file as messages show it.</summary>
    public string File { get; }

    /// <summary>The script's own name (its <c>name:</c>, else the file name without ".playtest.yaml").</summary>
    public string Name { get; }

    /// <summary>The scene each run starts on (and a restart starts again on).</summary>
    public string Scene { get; }

    /// <summary>Seed of the host's random generator.</summary>
    public int Seed { get; }

    /// <summary>Full path of the folder whose files are copied into the run's fresh data folder, or null to start empty.</summary>
    public string? DataFolder { get; }

    /// <summary>Fixed frame time in seconds.</summary>
    public float Dt { get; }

    /// <summary>
    /// The time of each frame, in order (a recording's real frame times); frames past the list's end,
    /// and every frame when there is none, take <see cref="Dt"/>.
    /// </summary>
    public IReadOnlyList<float>? FrameTimes { get; init; }

    /// <summary>Words of the errors the script expects the room to report ('reported' conditions): an error holding any of them does not fail a step.</summary>
    public IReadOnlyList<string> ExpectedErrors { get; init; } = [];

    /// <summary>The time of frame <paramref name="index"/> of the script (0 the first, counting every run).</summary>
    public float FrameTime(long index) => FrameTimes is { } t && index < t.Count ? t[(int)index] : Dt;

    /// <summary>Frames the whole script may run (all runs together) before it is stopped as stuck.</summary>
    public long MaxFrames { get; }

    public IReadOnlyList<PlaytestStep> Steps { get; }

    /// <summary>True for a player-grade script: it plays by input only (no clicks on named objects, calls, teleports or loads).</summary>
    public bool Player { get; init; }

    internal int SceneLine { get; }
    internal int SceneColumn { get; }

    /// <summary>Default fixed frame time: 60 frames per second.</summary>
    public const float DefaultDt = 1f / 60f;

    /// <summary>Default frame budget: ten minutes of play at 60 frames per second.</summary>
    public const long DefaultMaxFrames = 36_000;
}

/// <summary>When a step happens.</summary>
public enum StepTiming
{
    /// <summary>At once, right after the step before it.</summary>
    Now,

    /// <summary>Just before frame <see cref="PlaytestStep.Frame"/> of the current run (frames count from 1).</summary>
    Frame,

    /// <summary>Before the first frame that starts at or after game time <see cref="PlaytestStep.Time"/> of the current run.</summary>
    Time,

    /// <summary>As soon as <see cref="PlaytestStep.Until"/> holds, checked now and after every frame, failing after <see cref="PlaytestStep.Timeout"/> game seconds.</summary>
    Until,
}

/// <summary>One step of a script: when it happens, and what it does (nothing, for a bare wait).</summary>
public sealed class PlaytestStep
{
    internal PlaytestStep(int line, int column, StepTiming timing, long frame, double time, PlaytestCondition? until, double timeout, PlaytestAction? action)
    {
        Line = line;
        Column = column;
        Timing = timing;
        Frame = frame;
        Time = time;
        Until = until;
        Timeout = timeout;
        Action = action;
    }

    public int Line { get; }
    public int Column { get; }
    public StepTiming Timing { get; }
    public long Frame { get; }
    public double Time { get; }
    public PlaytestCondition? Until { get; }

    /// <summary>Game seconds an <see cref="StepTiming.Until"/> step waits at most.</summary>
    public double Timeout { get; }

    public PlaytestAction? Action { get; }

    /// <summary>The step in a few words, for reports: "line 12: wait for Door/DelayTriger.delayStart to have fired (within 2 s)".</summary>
    public string Describe()
    {
        string when = Timing switch
        {
            StepTiming.Frame => $"frame {Frame}: ",
            StepTiming.Time => $"time {Fmt.Number(Time)}: ",
            StepTiming.Until => $"wait for {Until!.Expected} (within {Fmt.Number(Timeout)} s)" + (Action is null ? "" : ": "),
            _ => "",
        };
        return $"line {Line}: {when}{Action?.Describe() ?? ""}";
    }
}

/// <summary>What a step does. The runner calls <see cref="Run"/>; a failure is reported through the context.</summary>
public abstract class PlaytestAction
{
    /// <summary>The action in a few words.</summary>
    public abstract string Describe();

    internal abstract void Run(PlaytestContext context, PlaytestStep step);
}

/// <summary>A condition on the running game: it holds or not, and says what it wanted and what it found.</summary>
public abstract class PlaytestCondition
{
    /// <summary>What must hold, in words ("the saved value 'door' to be \"open\"").</summary>
    public abstract string Expected { get; }

    /// <summary>Null when the condition holds; otherwise what was found instead.</summary>
    internal abstract string? Check(PlaytestContext context);
}
