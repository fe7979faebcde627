namespace Lantern.Engine;

/// <summary>Size of a banner: the standard phone banner, 320 by 50 units.</summary>
public enum BannerSize { Standard }

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPlace { Bottom, Top }

/// <summary>What one ad load carries: the test device ids to mark it with (none in a player's game).</summary>
public sealed class AdLoad
{
    /// <summary>A load marked with <paramref name="testDevices"/>; each id must be non-empty.</summary>
    public AdLoad(params string[] testDevices)
    {
        foreach (var id in testDevices) ArgumentException.ThrowIfNullOrEmpty(id, nameof(testDevices));
        TestDevices = [.. testDevices];
    }

    public IReadOnlyList<string> TestDevices { get; }
}

/// <summary>What the service's start reports to its completion callback.</summary>
public sealed class AdStartResult
{
    internal AdStartResult() { }

    /// <summary>Always true for the stand-in: it has nothing that could fail to start.</summary>
    public bool Ready { get; } = true;
}

/// <summary>
/// The game's advertising service: a stand-in of our own that never touches the network. It starts
/// once, loads banners and full-screen interstitial ads after a simulated delay of real time
/// (<see cref="LoadSeconds"/>, so a paused game still gets its ads), and shows them as clearly marked
/// placeholders on the screen UI of the active scene: a strip at the bottom for a banner, a panel
/// over the whole game with a "Close" button for an interstitial. A load with an empty unit id, or
/// while <see cref="NoFill"/> is set, fails as a real one without an ad would.
/// </summary>
/// <remarks>
/// One per host, like the real service is one per process: ads outlive scene loads, and a banner or
/// interstitial that is showing is put back on the screen of the next scene. The service advances
/// once a frame after routines (frame step 8); completion callbacks and ad events run there, behind
/// the dispatch boundary. A placeholder is built once, hidden, when its ad is made in a live scene,
/// and switched on and off after that: an ad showing and going in play makes no objects on screen.
/// </remarks>
public sealed class AdService
{
    private readonly Game _game;
    private readonly List<Action<AdStartResult>> _pendingInit = [];
    private readonly List<AdUnit> _units = [];
    private readonly AdStartResult _started = new();
    private readonly List<InterstitialPlaceholder> _spares = [];
    private Scene? _sparesScene;
    // An interstitial made ahead with a scene's first, never handed out until then: the one that
    // replaces an ad the player closed is asked for in play, and taking this one then makes nothing.
    private Interstitial? _ready;
    private float _loadSeconds = 1f;

    internal AdService(Game game) => _game = game;

    /// <summary>Seconds of real time that a load takes, 0 or more.</summary>
    public float LoadSeconds
    {
        get => _loadSeconds;
        set => _loadSeconds = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "an ad load takes 0 or more seconds");
    }

    /// <summary>While true every load fails, as it does when no ad is available.</summary>
    public bool NoFill { get; set; }

    /// <summary>How many times the service was asked to start.</summary>
    public int StartCount { get; private set; }

    /// <summary>True once a start has completed.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>Every request that a load was given, in order (the dump and tests read it).</summary>
    public IReadOnlyList<(string Kind, string UnitId, AdLoad Request)> Requests => _requests;
    private readonly List<(string Kind, string UnitId, AdLoad Request)> _requests = new(16);

    /// <summary>The banners and interstitials made so far, destroyed ones included.</summary>
    public IReadOnlyList<AdUnit> Units => _units;

    /// <summary>Starts the service; <paramref name="onComplete"/> runs at the next advance.</summary>
    public void Start(Action<AdStartResult> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        StartCount++;
        _pendingInit.Add(onComplete);
    }

    /// <summary>Makes a banner view (not yet loaded, so not shown).</summary>
    public Banner CreateBanner(string unitId, BannerSize size, BannerPlace position)
    {
        var b = new Banner(this, unitId ?? "", size, position);
        _units.Add(b);
        return b;
    }

    /// <summary>Makes an interstitial ad (not yet loaded).</summary>
    /// <remarks>
    /// The ad itself is a small object; its placeholder is one of the active scene's hidden ones,
    /// built here when the scene has none to spare, so that showing it later builds nothing. With
    /// that placeholder a second ad is made, kept back for the next call: the replacement of the first
    /// ad closed on the scene is then one that was ready (a later one is made when asked for).
    /// </remarks>
    public Interstitial CreateInterstitial(string unitId)
    {
        var i = _ready?.Issued(unitId ?? "") ?? new Interstitial(this, unitId ?? "");
        _ready = null;
        _units.Add(i);
        var scene = ActiveScene;
        if (scene.IsLive && SparesOf(scene).Count == 0)
        {
            _spares.Add(InterstitialPlaceholder.Build(scene));
            _ready = new Interstitial(this, "");
            _units.EnsureCapacity(_units.Count + 1);
        }
        return i;
    }

    /// <summary>A hidden interstitial placeholder on <paramref name="scene"/>'s screen: a spare one, or a new one.</summary>
    internal InterstitialPlaceholder TakePlaceholder(Scene scene)
    {
        var spares = SparesOf(scene);
        if (spares.Count == 0) return InterstitialPlaceholder.Build(scene);
        var p = spares[^1];
        spares.RemoveAt(spares.Count - 1);
        return p;
    }

    /// <summary>Keeps a placeholder that was hidden again for the next interstitial shown on its scene.</summary>
    internal void GiveBack(InterstitialPlaceholder placeholder)
    {
        if (placeholder.Root.Exists()) SparesOf(placeholder.Root.Scene).Add(placeholder);
    }

    // The spares belong to one scene; those of a scene that went were destroyed with it.
    private List<InterstitialPlaceholder> SparesOf(Scene scene)
    {
        if (_sparesScene != scene)
        {
            _spares.Clear();
            _sparesScene = scene;
        }
        return _spares;
    }

    internal void Requested(AdUnit unit, AdLoad request) =>
        _requests.Add((unit is Banner ? "banner" : "interstitial", unit.UnitId, request));

    internal bool LoadSucceeds(AdUnit unit) => !NoFill && unit.UnitId.Length > 0;

    internal Scene ActiveScene => _game.ActiveScene;

    /// <summary>Frame step 8: finishes starts and loads that came due and keeps showing ads on screen.</summary>
    internal void Advance(float realDelta)
    {
        if (_pendingInit.Count > 0)
        {
            var callbacks = _pendingInit.ToArray();
            _pendingInit.Clear();
            IsStarted = true;
            foreach (var cb in callbacks)
            {
                try { cb(_started); }
                catch (Exception e) when (!_game.Strict) { Failed(cb.Target, "ad service start", e); }
            }
        }
        // Units may be made while events run (a closed ad is replaced): walk a snapshot by index.
        int count = _units.Count;
        for (int i = 0; i < count; i++) _units[i].Advance(realDelta);
        for (int i = 0; i < _units.Count; i++) _units[i].KeepOnScreen();
    }

    /// <summary>Runs each handler of an ad event in turn; one that throws is reported and the others still run.</summary>
    internal void Raise(EventHandler<EventArgs>? handlers, AdUnit sender, string what)
    {
        if (handlers is null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(sender, EventArgs.Empty); }
            catch (Exception e) when (!_game.Strict) { Failed(h.Target, what, e); }
        }
    }

    private void Failed(object? target, string what, Exception e)
    {
        if (target is EngineObject context) _game.Report(e, context, what);
        else _game.Log($"error in {what}: {e.GetType().Name}: {e.Message}");
    }
}
