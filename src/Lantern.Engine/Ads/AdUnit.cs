using System.Numerics;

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

    public string UnitId { get; }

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
    }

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

    /// <summary>Builds the placeholder under a new canvas of <paramref name="scene"/>.</summary>
    private protected abstract SceneObject BuildOverlay(Scene scene);

    private protected void ShowOverlay()
    {
        IsShowing = true;
        KeepOnScreen();
    }

    private protected void Hide()
    {
        IsShowing = false;
        if (Overlay.Exists()) Overlay.Destroy();
        Overlay = null;
    }

    /// <summary>While showing, puts the placeholder on the screen of the scene it shows in, when that has none (after a load).</summary>
    internal virtual void KeepOnScreen()
    {
        if (!IsShowing || Overlay.Exists()) return;
        var scene = Service.ActiveScene;
        if (!scene.IsLive) return;
        Overlay = BuildOverlay(scene);
    }

    private protected static SceneObject UiRoot(Scene scene, string name, int sortOrder)
    {
        var root = scene.CreateObject(name);
        root.Layer = Layers.Ui;
        root.AddComponent<UiRoot>().SortOrder = sortOrder;
        return root;
    }

    private protected static SceneObject Panel(Scene scene, SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Color color)
    {
        var o = scene.CreateObject(name, parent);
        o.Layer = Layers.Ui;
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = new Vector2((anchorMin.X + anchorMax.X) / 2, (anchorMin.Y + anchorMax.Y) / 2);
        r.Size = size;
        o.AddComponent<Image>().Color = color;
        return o;
    }

    private protected static Text Label(Scene scene, SceneObject parent, string text, float fontSize)
    {
        var o = scene.CreateObject("Label", parent);
        o.Layer = Layers.Ui;
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Size = Vector2.Zero;
        var t = o.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        return t;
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

    internal Banner(AdService service, string unitId, BannerSize size, BannerPlace position) : base(service, unitId)
    {
        Size = size;
        Position = position;
        _home = service.ActiveScene;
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

    private protected override SceneObject BuildOverlay(Scene scene)
    {
        var root = UiRoot(scene, "Ad Banner (placeholder)", 900);
        float y = Position == BannerPlace.Bottom ? 1f : 0f;
        var strip = Panel(scene, root, "Banner", new Vector2(0.5f, y), new Vector2(0.5f, y), new Vector2(320, 50), new Color(0.85f, 0.82f, 0.55f, 0.95f));
        var label = Label(scene, strip, "AD BANNER - placeholder", 20);
        label.Color = new Color(0.1f, 0.1f, 0.1f, 1f);
        return root;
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
    internal Interstitial(AdService service, string unitId) : base(service, unitId) { }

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
        CloseButton = null;
        Service.Raise(Closed, this, "interstitial closed");
    }

    private protected override void OnLoaded() => Service.Raise(Loaded, this, "interstitial loaded");
    private protected override void OnFailed() => Service.Raise(FailedToLoad, this, "interstitial failed to load");

    private protected override SceneObject BuildOverlay(Scene scene)
    {
        var root = UiRoot(scene, "Ad Interstitial (placeholder)", 1000);
        var panel = Panel(scene, root, "Panel", Vector2.Zero, Vector2.One, Vector2.Zero, new Color(0.05f, 0.06f, 0.09f, 1f));
        var label = Label(scene, panel, "ADVERTISEMENT - placeholder, no network", 40);
        label.Color = new Color(0.85f, 0.82f, 0.55f, 1f);
        var close = Panel(scene, panel, "Close", new Vector2(0.5f, 0.8f), new Vector2(0.5f, 0.8f), new Vector2(240, 64), new Color(0.2f, 0.24f, 0.32f, 1f));
        Label(scene, close, "Close", 30);
        var button = close.AddComponent<Button>();
        button.onClick.AddAction(Close);
        CloseButton = button;
        scene.Ui.SetFocus(button);
        return root;
    }
}
