namespace Lantern.Engine;

/// <summary>
/// An ad of the <see cref="AdService"/>: a unit id, a load in progress or done, and the placeholder it
/// puts on the screen while it shows.
/// </summary>
public abstract class AdUnit
{
    private float _loadLeft = -1f;

    private protected AdUnit(AdService service, string unitId)
    {
        Service = service;
        UnitId = unitId;
    }

    internal AdService Service { get; }

    public string UnitId { get; private protected set; }

    /// <summary>True from a load until it completes or fails.</summary>
    public bool IsLoading => _loadLeft >= 0f;

    /// <summary>True once a load has completed (and until the ad is destroyed).</summary>
    public bool IsLoaded { get; private protected set; }

    /// <summary>True while the placeholder is on the screen.</summary>
    public bool IsShowing { get; private protected set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Loads completed and failed so far.</summary>
    public int LoadedCount { get; private set; }
    public int FailedCount { get; private set; }

    /// <summary>The placeholder's root on the active scene's screen while showing, else null.</summary>
    public SceneObject? Overlay { get; private set; }

    /// <summary>Asks for an ad; it arrives (or fails) after <see cref="AdService.LoadSeconds"/> of real time. A load in progress starts over.</summary>
    public void Load(AdLoad request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed) throw new InvalidOperationException($"the {Kind} ad '{UnitId}' was destroyed and cannot load again; make a new one");
        Service.Requested(this, request);
        _loadLeft = Service.LoadSeconds;
    }

    /// <summary>Releases the ad: its placeholder goes and it never loads or shows again.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        _loadLeft = -1f;
        IsLoaded = false;
        Hide();
        OnDestroyed();
    }

    private protected virtual void OnDestroyed() { }

    internal abstract string Kind { get; }

    internal void Advance(float realDelta)
    {
        if (_loadLeft < 0f) return;
        _loadLeft -= realDelta;
        if (_loadLeft > 1e-6f) return;
        _loadLeft = -1f;
        if (Service.LoadSucceeds(this)) { IsLoaded = true; LoadedCount++; OnLoaded(); }
        else { FailedCount++; OnFailed(); }
    }

    private protected abstract void OnLoaded();
    private protected abstract void OnFailed();

    /// <summary>Shows a hidden placeholder of this ad on <paramref name="scene"/>'s screen (built there when it has none) and returns its root.</summary>
    private protected abstract SceneObject PutOnScreen(Scene scene);

    /// <summary>Hides the placeholder that <see cref="PutOnScreen"/> showed (gone already when its scene was unloaded); it stays in its scene for the next show.</summary>
    private protected abstract void TakeOffScreen(SceneObject overlay);

    private protected void ShowOverlay()
    {
        IsShowing = true;
        KeepOnScreen();
    }

    private protected void Hide()
    {
        IsShowing = false;
        if (Overlay is { } shown) TakeOffScreen(shown);
        Overlay = null;
    }

    /// <summary>While showing, puts the placeholder on the screen of the scene it shows in, when that has none (after a load).</summary>
    internal virtual void KeepOnScreen()
    {
        if (!IsShowing || Overlay.Exists()) return;
        var scene = Service.ActiveScene;
        if (!scene.IsLive) return;
        Overlay = PutOnScreen(scene);
    }
}

/// <summary>
/// A banner: once a load completes it shows by itself, as a strip at the bottom (or top) of the
/// screen marked as a placeholder. It belongs to the scene that was active when it was made: it
/// shows there until it is destroyed, and it is destroyed when that scene is unloaded, so a banner
/// of the levels screen never covers a room.
/// </summary>
public sealed class Banner : AdUnit
{
    private readonly Scene _home;

    private SceneObject? _placeholder;

    /// <remarks>The placeholder is built (hidden) here when the scene is live, so the show after a load builds nothing.</remarks>
    internal Banner(AdService service, string unitId, BannerSize size, BannerPlace position) : base(service, unitId)
    {
        Size = size;
        Position = position;
        _home = service.ActiveScene;
        if (_home.IsLive) _placeholder = AdPlaceholders.Banner(_home, position);
    }

    internal override void KeepOnScreen()
    {
        if (IsDestroyed) return;
        if (!_home.IsLive && _home != Service.ActiveScene) { Destroy(); return; }
        if (!IsShowing || Overlay.Exists() || !_home.IsLive) return;
        base.KeepOnScreen();
    }

    public BannerSize Size { get; }
    public BannerPlace Position { get; }

    internal override string Kind => "banner";

    private protected override void OnLoaded() => ShowOverlay();
    private protected override void OnFailed() { }

    private protected override SceneObject PutOnScreen(Scene scene)
    {
        if (!_placeholder.Exists() || _placeholder.Scene != scene) _placeholder = AdPlaceholders.Banner(scene, Position);
        _placeholder.SetActive(true);
        return _placeholder;
    }

    private protected override void TakeOffScreen(SceneObject overlay)
    {
        if (overlay.Exists()) overlay.SetActive(false);
    }

    private protected override void OnDestroyed()
    {
        if (_placeholder.Exists()) _placeholder.Destroy();
        _placeholder = null;
    }
}

/// <summary>
/// A full-screen ad: loaded once, shown once over the game with a "Close" button (focused, so a
/// keyboard or gamepad closes it too), then destroyed and replaced by its owner. Raises
/// <see cref="Loaded"/> when a load completes, <see cref="FailedToLoad"/> when it fails and
/// <see cref="Closed"/> when the player closes it.
/// </summary>
public sealed class Interstitial : AdUnit
{
    private InterstitialPlaceholder? _placeholder;

    internal Interstitial(AdService service, string unitId) : base(service, unitId) { }

    /// <summary>This ad, made ahead and never handed out, given the unit id it is handed out with.</summary>
    internal Interstitial Issued(string unitId)
    {
        UnitId = unitId;
        return this;
    }

    public event EventHandler<EventArgs>? Loaded;
    public event EventHandler<EventArgs>? FailedToLoad;
    public event EventHandler<EventArgs>? Closed;

    /// <summary>True once it has been shown: an interstitial shows only once.</summary>
    public bool WasShown { get; private set; }

    /// <summary>The close button of the placeholder while showing.</summary>
    public Button? CloseButton { get; private set; }

    internal override string Kind => "interstitial";

    /// <summary>Shows the loaded ad over the game; does nothing when it is not loaded, was shown already or is destroyed.</summary>
    public void Show()
    {
        if (!IsLoaded || WasShown || IsDestroyed) return;
        WasShown = true;
        ShowOverlay();
    }

    /// <summary>What the close button does: the placeholder goes and <see cref="Closed"/> is raised.</summary>
    public void Close()
    {
        if (!IsShowing) return;
        Hide();
        Service.Raise(Closed, this, "interstitial closed");
    }

    private protected override void OnLoaded() => Service.Raise(Loaded, this, "interstitial loaded");
    private protected override void OnFailed() => Service.Raise(FailedToLoad, this, "interstitial failed to load");

    // The placeholders are the service's: one hidden after a close is shown again by the next interstitial.
    private protected override SceneObject PutOnScreen(Scene scene)
    {
        var p = Service.TakePlaceholder(scene);
        p.Owner = this;
        p.Root.SetActive(true);
        _placeholder = p;
        CloseButton = p.CloseButton;
        scene.Ui.SetFocus(p.CloseButton);
        return p.Root;
    }

    private protected override void TakeOffScreen(SceneObject overlay)
    {
        if (_placeholder is { } p)
        {
            p.Owner = null;
            if (overlay.Exists()) { overlay.SetActive(false); Service.GiveBack(p); }
        }
        _placeholder = null;
        CloseButton = null;
    }
}
