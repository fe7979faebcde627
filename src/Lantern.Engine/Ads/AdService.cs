namespace Lantern.Engine;

/// <summary>Size of a banner: the standard phone banner, 320 by 50 units.</summary>
public enum AdSize { Banner }

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Bottom, Top }

/// <summary>What an ad request carries: the test device ids to mark it with (none in a player's game).</summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyList<string> testDevices) => TestDevices = testDevices;

    public IReadOnlyList<string> TestDevices { get; }

    /// <summary>Builds a request: start one, add test devices, finish it.</summary>
    public sealed class Builder
    {
        private readonly List<string> _testDevices = [];

        public Builder AddTestDevice(string deviceId)
        {
            ArgumentException.ThrowIfNullOrEmpty(deviceId);
            _testDevices.Add(deviceId);
            return this;
        }

        public AdRequest Build() => new(_testDevices.ToArray());
    }
}

/// <summary>What the service's start reports to its completion callback.</summary>
public sealed class AdInitializationStatus
{
    internal AdInitializationStatus() { }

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
/// the dispatch boundary.
/// </remarks>
public sealed class AdService
{
    private readonly Game _game;
    private readonly List<Action<AdInitializationStatus>> _pendingInit = [];
    private readonly List<AdUnit> _units = [];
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
    public int InitializeCount { get; private set; }

    /// <summary>True once a start has completed.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Every request that a load was given, in order (the dump and tests read it).</summary>
    public IReadOnlyList<(string Kind, string UnitId, AdRequest Request)> Requests => _requests;
    private readonly List<(string Kind, string UnitId, AdRequest Request)> _requests = [];

    /// <summary>The banners and interstitials made so far, destroyed ones included.</summary>
    public IReadOnlyList<AdUnit> Units => _units;

    /// <summary>Starts the service; <paramref name="onComplete"/> runs at the next advance.</summary>
    public void Initialize(Action<AdInitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        InitializeCount++;
        _pendingInit.Add(onComplete);
    }

    /// <summary>Makes a banner view (not yet loaded, so not shown).</summary>
    public BannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var b = new BannerView(this, unitId ?? "", size, position);
        _units.Add(b);
        return b;
    }

    /// <summary>Makes an interstitial ad (not yet loaded).</summary>
    public InterstitialAd CreateInterstitial(string unitId)
    {
        var i = new InterstitialAd(this, unitId ?? "");
        _units.Add(i);
        return i;
    }

    internal void Requested(AdUnit unit, AdRequest request) =>
        _requests.Add((unit is BannerView ? "banner" : "interstitial", unit.UnitId, request));

    internal bool LoadSucceeds(AdUnit unit) => !NoFill && unit.UnitId.Length > 0;

    internal Scene ActiveScene => _game.ActiveScene;

    /// <summary>Frame step 8: finishes starts and loads that came due and keeps showing ads on screen.</summary>
    internal void Advance(float realDelta)
    {
        if (_pendingInit.Count > 0)
        {
            var callbacks = _pendingInit.ToArray();
            _pendingInit.Clear();
            IsInitialized = true;
            var status = new AdInitializationStatus();
            foreach (var cb in callbacks) Run(cb.Target, "ad service start", () => cb(status));
        }
        // Units may be made while events run (a closed ad is replaced): walk a snapshot by index.
        int count = _units.Count;
        for (int i = 0; i < count; i++) _units[i].Advance(realDelta);
        for (int i = 0; i < _units.Count; i++) _units[i].KeepOnScreen();
    }

    internal void Raise(EventHandler<EventArgs>? handlers, AdUnit sender, string what)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            var h = (EventHandler<EventArgs>)d;
            Run(h.Target, what, () => h(sender, EventArgs.Empty));
        }
    }

    private void Run(object? target, string what, Action action)
    {
        if (target is EngineObject context) { _game.Guard(context, what, action); return; }
        try { action(); }
        catch (Exception e) when (!_game.Strict) { _game.Log($"error in {what}: {e.GetType().Name}: {e.Message}"); }
    }
}
