namespace Lantern.Engine;

/// <summary>Where the host's one-line log messages go (the program writes them to stderr and a file).</summary>
public interface ILogSink
{
    void Line(string text);
}

/// <summary>
/// A log that keeps its last lines in memory for tests and tools that read back what was said: at
/// most <see cref="Capacity"/> of them, the oldest dropped first, so a long run stays flat.
/// </summary>
public sealed class MemoryLog(int capacity = 1000) : ILogSink
{
    private readonly List<string> _lines = [];

    /// <summary>The most lines kept.</summary>
    public int Capacity { get; } = capacity > 0 ? capacity : throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "a log keeps 1 line or more");

    /// <summary>Lines written in all, kept or dropped.</summary>
    public long Written { get; private set; }

    public IReadOnlyList<string> Lines => _lines;

    public void Line(string text)
    {
        Written++;
        if (_lines.Count == Capacity) _lines.RemoveAt(0);
        _lines.Add(text);
    }
}

/// <summary>The log of a host that was given none: lines go nowhere.</summary>
internal sealed class NoLog : ILogSink
{
    public void Line(string text) { }
}

/// <summary>Settings a host starts with.</summary>
public sealed class GameOptions
{
    /// <summary>Scene names and how to build them.</summary>
    public required SceneCatalog Catalog { get; init; }

    /// <summary>The saved-value store; an in-memory one when null.</summary>
    public SavedValues? Store { get; init; }

    public ILogSink? Log { get; init; }
    public int Seed { get; init; }

    /// <summary>Rethrow exceptions from callbacks instead of reporting them (tests).</summary>
    public bool Strict { get; init; }

    /// <summary>Metrics of the font the program draws with; a fixed stand-in when null.</summary>
    public ITextMeasurer? TextMeasurer { get; init; }

    /// <summary>What the screen shows for each text, per language; texts show as written when null.</summary>
    public StringTables? Strings { get; init; }

    /// <summary>The default bindings (content/input.yaml) that name controls in texts until the program hands over the player's own; placeholders stay as written when null.</summary>
    public InputMap? Controls { get; init; }
}

/// <summary>
/// The host: one per process run. It owns game time, input, the saved-value store, the seeded
/// generator, scene loading, the trace, and the values that outlive scenes, and it runs the frame.
/// </summary>
/// <remarks>
/// The frame, in order: (1) input is fixed for the frame; (2) a pending scene activation; (3) starts;
/// (4) physics steps of 0.02 s of game time, each with the behaviours' step work, the world step and
/// the contact reports; (5) the pointer: UI first, then the world; (6) per-frame work; (7) delayed
/// self-calls that came due; (8) background loads, routines and ads; (9) animators; (10) visibility and
/// UI layout; (11) deferred destruction and the store flush. docs/lifecycle.md has the whole order.
/// </remarks>
public sealed class Game
{
    // Room for every kind of value the kit keeps, so the first use of one in play does not regrow it.
    private readonly Dictionary<Type, object> _processValues = new(32);
    private readonly ILogSink _log;
    private readonly List<IInputFeed> _feeds = [];
    private readonly Dictionary<EngineObject, List<ReportedError>> _reported = new(ReferenceEqualityComparer.Instance);
    private long _creationCounter;
    private readonly InputMap? _defaultControls;

    /// <summary>A failure already logged for one component and callback, and how often it came again since.</summary>
    private sealed class ReportedError(string path, string callback, string? problem)
    {
        public string Path { get; } = path;
        public string Callback { get; } = callback;
        public string? Problem { get; } = problem;
        public int Repeats { get; set; }
    }

    public Game(GameOptions options)
    {
        Strict = options.Strict;
        _log = options.Log ?? new NoLog();
        Store = options.Store ?? SavedValues.InMemory();
        Store.Log = Log;
        Random = new GameRandom(options.Seed);
        Trace = new EventTrace(this);
        Scenes = new Scenes(this, options.Catalog);
        Ads = new AdService(this);
        TextMeasurer = options.TextMeasurer ?? FixedTextMeasurer.Instance;
        Strings = options.Strings ?? StringTables.None;
        _defaultControls = options.Controls;
        ControlNames = new ControlNames(() => Controls);
        Store.ReportLoadProblem();
    }

    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public SavedValues Store { get; }
    public GameRandom Random { get; }
    public EventTrace Trace { get; }

    /// <summary>How deep event lists run inside one another (bounded, so a wire that loops back stops).</summary>
    internal Reentry Reentry { get; } = new();
    public Scenes Scenes { get; }
    public Mixer Mixer { get; } = new();

    /// <summary>Measures the UI's text for layout (the program's font, or the stand-in).</summary>
    public ITextMeasurer TextMeasurer { get; }

    /// <summary>The string tables the screen shows texts through.</summary>
    public StringTables Strings { get; }

    /// <summary>The language texts are shown in: the saved value "Language", else English.</summary>
    public string Language => Store.GetString(StringTables.LanguageKey, StringTables.DefaultLanguage);

    /// <summary>The bindings in force: the player's, as the program reads the devices through them, else the content's defaults (headless); null when there are neither.</summary>
    public InputMap? Controls => ProcessValue<InputBindings>().Map ?? _defaultControls;

    /// <summary>Names the player's current controls in texts ({Click} and the like).</summary>
    public ControlNames ControlNames { get; }

    /// <summary>What the screen shows for <paramref name="source"/> in the current language, its controls named as the player has them.</summary>
    public string Show(string source) => Show(source, Language);

    /// <summary>What the screen shows for <paramref name="source"/> in <paramref name="language"/>, its controls named as the player has them.</summary>
    public string Show(string source, string language) => ControlNames.Show(Strings.Show(source, language), Input.LastDevice, Input.PointerCaptured);

    /// <summary>The advertising service (a stand-in without network), one for the whole run.</summary>
    public AdService Ads { get; }

    /// <summary>Rethrow callback exceptions (tests run the host strict).</summary>
    public bool Strict { get; }

    /// <summary>The scene being played (an empty one before the first load).</summary>
    public Scene ActiveScene => Scenes.Active;

    /// <summary>Set by <see cref="Quit"/>; the program ends its loop after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Exceptions reported by the dispatch boundary so far, repeats included.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>The last exception reported, as its first log line reads (repeats are not logged again).</summary>
    public string? LastError { get; private set; }

    /// <summary>Asks the program to close after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Writes one line to the log.</summary>
    public void Log(string line) => _log.Line(line);

    /// <summary>A value that lives as long as the host, across scene loads (one per type).</summary>
    public T ProcessValue<T>() where T : class, new()
    {
        if (!_processValues.TryGetValue(typeof(T), out var v)) _processValues[typeof(T)] = v = new T();
        return (T)v;
    }

    /// <summary>The process value of <paramref name="type"/> (a class with a parameterless constructor), as <see cref="ProcessValue{T}"/> gives it (tools that name the type in text).</summary>
    public object ProcessValue(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!_processValues.TryGetValue(type, out var v)) _processValues[type] = v = Activator.CreateInstance(type)!;
        return v;
    }

    /// <summary>Raised at the very end of every <see cref="Step"/>, when the frame's work is done (tools and benchmarks that watch whole frames).</summary>
    public event Action<Game>? FrameEnded;

    /// <summary>Adds a source of input events applied at the start of every frame (scripts, devices).</summary>
    public void AddInputFeed(IInputFeed feed) => _feeds.Add(feed);

    internal long NextCreationIndex() => ++_creationCounter;

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds.</summary>
    public void Step(float realDelta)
    {
        if (!(realDelta >= 0f)) throw new ArgumentOutOfRangeException(nameof(realDelta), realDelta, "frame time must be 0 or more seconds");
        Time.BeginFrame(realDelta);
        Reentry.SetFloor();

        // 1. input
        foreach (var feed in _feeds) feed.Apply(this);
        Input.BeginFrame();

        // 2. pending scene activation
        Scenes.ActivatePending();
        var scene = Scenes.Active;

        // 3. starts
        scene.RunStarts();

        // 4. physics steps on game time
        if (Time.TimeScale > 0f)
        {
            Time.PhysicsAccumulator += Time.DeltaTime;
            int steps = 0;
            while (Time.PhysicsAccumulator >= GameTime.FixedDeltaTime - 1e-7 && steps < GameTime.MaxStepsPerFrame)
            {
                Time.PhysicsAccumulator -= GameTime.FixedDeltaTime;
                steps++;
                scene.StepTicks.Run(this);
                scene.Animation.AdvancePhysics(GameTime.FixedDeltaTime);
                scene.Physics.Step(GameTime.FixedDeltaTime);
            }
            if (steps == GameTime.MaxStepsPerFrame) Time.PhysicsAccumulator = Math.Min(Time.PhysicsAccumulator, GameTime.FixedDeltaTime);
        }

        // 5. pointer
        if (!scene.Ui.RoutePointer()) scene.Physics.RoutePointer();

        // 6. per-frame work
        scene.FrameTicks.Run(this);

        // 7. delayed self-calls, 8. routines and background loads
        scene.Delayed.RunDue();
        Scenes.AdvanceBackground();
        scene.Routines.ResumeAll();
        Ads.Advance(Time.UnscaledDeltaTime);

        // 9. animators, then navigation agents
        scene.Animation.Advance(Time.DeltaTime, Time.UnscaledDeltaTime);
        scene.Navigation.Advance(Time.DeltaTime);

        // 10. visibility, then layout (drawing is the program's, after the frame)
        scene.Visibility.Refresh();
        scene.Ui.Layout();

        // 11. end of frame
        scene.FlushDestroyed();
        Store.FlushIfChanged(Time.UnscaledTime);
        FrameEnded?.Invoke(this);
    }

    /// <summary>Runs a callback of one component behind the dispatch boundary.</summary>
    internal void Guard(Component c, string callback, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) when (!Strict) { Report(e, c, callback); }
    }

    /// <summary>The same, with what the callback needs passed along (so a static lambda does, with no closure made per call).</summary>
    internal void Guard<T>(Component c, string callback, T state, Action<Component, T> call)
    {
        try { call(c, state); }
        catch (Exception e) when (!Strict) { Report(e, c, callback); }
    }

    /// <summary>Runs an action behind the dispatch boundary (an event list started by the host, a button press).</summary>
    public void Guard(EngineObject context, string what, Action action)
    {
        try { action(); }
        catch (Exception e) when (!Strict) { Report(e, context, what); }
    }

    /// <summary>
    /// Reports an exception caught at the dispatch boundary with where it happened: logged the first
    /// time for a component and callback, only counted after that; the count is logged when the
    /// component is switched off or taken apart, and by <see cref="ReportRepeats()"/>.
    /// </summary>
    /// <remarks><paramref name="problem"/> tells apart failures of one callback that are different problems (an animator's missing states).</remarks>
    internal void Report(Exception e, EngineObject context, string callback, string? problem = null)
    {
        ErrorCount++;
        var path = context.Path;
        LastError = $"error in {path} {callback}: {e.GetType().Name}: {e.Message}";
        if (!_reported.TryGetValue(context, out var seen)) _reported[context] = seen = [];
        foreach (var r in seen)
            if (r.Callback == callback && r.Problem == problem) { r.Repeats++; return; }
        seen.Add(new ReportedError(path, callback, problem));
        Log(LastError);
    }

    /// <summary>
    /// Logs how often the errors of <paramref name="context"/> came again since they were logged; with
    /// <paramref name="forget"/> (the component is taken apart) it also forgets them.
    /// </summary>
    internal void ReportRepeats(EngineObject context, bool forget)
    {
        if (_reported.Count == 0 || !_reported.TryGetValue(context, out var seen)) return;
        foreach (var r in seen) LogRepeats(r);
        if (forget) _reported.Remove(context);
    }

    /// <summary>Logs the repeat counts of every error still counting (the program calls it before it exits).</summary>
    public void ReportRepeats()
    {
        foreach (var seen in _reported.Values)
            foreach (var r in seen) LogRepeats(r);
    }

    private void LogRepeats(ReportedError r)
    {
        if (r.Repeats == 0) return;
        Log($"error in {r.Path} {r.Callback}: {r.Repeats} more time{(r.Repeats == 1 ? "" : "s")} since it was logged");
        r.Repeats = 0;
    }
}
