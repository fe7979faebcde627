using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// A laser receiver. While a beam stays in its trigger volume it holds the aim: it hides the laser
/// option groups, hands itself to the beam holder's bag as the ready object and fires its stay list; a
/// click while aimed fires its start list, and its end list after a delay; releasing fires a cancel
/// list. Two faces, A and B, choose its enter, stay and leave lists and alternate after each completed
/// use. A priority shared by all receivers decides which one acts when a beam touches several.
/// </summary>
public sealed class LaserClick : Behaviour
{
    public float delayCount = 1f;
    public EventList delayStart = new();
    public EventList delayEnd = new();
    public EventList cancelEvent = new();
    public EventList laserAEnter = new();
    public EventList laserAStay = new();
    public EventList laserAOut = new();
    public EventList laserBEnter = new();
    public EventList laserBStay = new();
    public EventList laserBOut = new();
    public EventList checkA = new();
    public EventList checkB = new();
    public bool abCheck = true;
    internal bool ab = true;
    internal SceneObject? bagsObj;
    internal bool lasering;
    internal bool click = true;
    public int priority;
    public SceneObject? nowPlayer;

    /// <summary>Priority of the receiver that holds the aim, shared by every receiver for the whole run; -1 for nobody.</summary>
    public int currentpriority => Shared.currentpriority;

    private LaserShared? _shared;
    private BagsShared? _bagsShared;
    private LaserShared Shared => _shared ??= Game.ProcessValue<LaserShared>();
    private BagsShared BagsState => _bagsShared ??= Game.ProcessValue<BagsShared>();

    // The run's values are fetched as the receiver comes into play, not at the first beam.
    protected override void OnAttached()
    {
        _ = Shared;
        _ = BagsState;
    }

    protected override void OnStarted() => bagsObj = Scene.FindTagged("Bags");

    protected override void OnFrame()
    {
        if (BagsState.BagsViewing) return;
        var input = Input;
        bool noTouch = input.TouchCount == 0;
        if (input.Pressed("Click") || (noTouch && input.MousePressed(0))) onClick();
        else if (input.Released("Click") || (noTouch && input.MouseReleased(0))) onClickUp();
        if (input.TouchCount == 2 && input.Touches[1].Stage == TouchStage.Up) onClick();
    }

    protected override void OnVolumeEntered(Collider other)
    {
        if (!Enabled || !other.Object.HasTag("Laser")) return;
        if (priority < Shared.currentpriority) return;
        Shared.currentpriority = priority;
        (ab ? laserAEnter : laserBEnter).Invoke();
        nowPlayer = other.Object.Parent?.Parent;
    }

    protected override void OnVolumeStayed(Collider other)
    {
        if (!Enabled || !other.Object.HasTag("Laser")) return;
        var holder = other.Object.Parent
            ?? throw new InvalidOperationException($"the beam '{other.Object.Path}' needs a holder (its parent) under the player that owns it");
        var player = holder.Parent
            ?? throw new InvalidOperationException($"the beam holder '{holder.Path}' needs a parent: the player that owns the beam");
        if (!player.ActiveSelf) return;
        if (priority < Shared.currentpriority) return;
        Shared.currentpriority = priority;
        lasering = true;
        bagsObj = holder.FindBelow<Bags>()?.Object;
        // One look-up at a time rather than a list: this runs on every physics step of an aim.
        for (int guard = 0; guard < 10_000 && Scene.FindTagged("LaserOpts") is { } opts; guard++) opts.SetActive(false);
        if (bagsObj.Exists() && bagsObj.Get<Bags>() is { } bag) bag.setReadyGoods(Object);
        (ab ? laserAStay : laserBStay).Invoke();
    }

    protected override void OnVolumeLeft(Collider other)
    {
        Shared.currentpriority = -1;
        if (!Enabled || !other.Object.HasTag("Laser")) return;
        if (bagsObj.Exists() && bagsObj.Get<Bags>() is { } bag) bag.clearReadyGoods();
        (ab ? laserAOut : laserBOut).Invoke();
        lasering = false;
    }

    /// <summary>A click: accepted while this receiver holds the aim and is not in use.</summary>
    public void onClick()
    {
        if (priority < Shared.currentpriority) return;
        if (nowPlayer.Exists() && !nowPlayer.ActiveSelf) return;
        if (!Enabled || !lasering || !click) return;
        delayStart.Invoke();
        click = false;
        CallLater(nameof(delaySuccess), delayCount);
        Shared.currentpriority = -1;
    }

    /// <summary>The click was released: fires the cancel list while aimed at.</summary>
    public void onClickUp()
    {
        if (Enabled && lasering) cancelEvent.Invoke();
    }

    /// <summary>Turns to face B (true) or A (false), firing the check list whose firing turns the face there.</summary>
    public void setAb(bool value)
    {
        ab = value;
        (value ? checkB : checkA).Invoke();
    }

    public void setAbCheck(bool value) => abCheck = value;

    /// <summary>Switches off, for good, the A/B check entries that call objects named like <paramref name="obj"/>.</summary>
    public void removeAbCheckEvent(SceneObject obj) => AbCheckLists.RemoveByName(checkA, checkB, obj);

    private void delaySuccess()
    {
        if (abCheck)
        {
            (ab ? checkA : checkB).Invoke();
            ab = !ab;
        }
        delayEnd.Invoke();
        lasering = false;
        click = true;
    }
}
