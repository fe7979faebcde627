using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// A health bar: <see cref="setBlood"/> changes <see cref="blood"/> at once and, after
/// <see cref="startDelay"/>, keeps it within 0 to 1, draws it on <see cref="statusBar"/>'s fill
/// (full at the value the scene started with) and fires the lists whose thresholds it has reached:
/// alert at 0.6, skill at 0.4, empty at 0.1 (and <see cref="delayBloodEmpty"/> after <see cref="delay"/>).
/// </summary>
public sealed class StatusController : Behaviour
{
    public float delay;
    public float startDelay;
    public EventList bloodSkill = new();
    public EventList bloodAlert = new();
    public EventList bloodEmpty = new();
    public EventList delayBloodEmpty = new();
    public EventList bloodSeted = new();
    internal float max;
    public float blood = 1f;
    public Image? statusBar;

    protected override void OnStarted() => max = blood;

    /// <summary>Adds <paramref name="value"/> to the health (negative hurts); it is processed <see cref="startDelay"/> seconds later.</summary>
    public void setBlood(float value)
    {
        blood += value;
        CallLater(nameof(processBlood), startDelay);
    }

    private void processBlood()
    {
        blood = Math.Clamp(blood, 0f, 1f);
        if (statusBar.Exists()) statusBar.FillAmount = blood / max;
        bloodSeted.Invoke();
        if (blood <= 0.6f) bloodAlert.Invoke();
        if (blood <= 0.4f) bloodSkill.Invoke();
        if (blood <= 0.1f)
        {
            bloodEmpty.Invoke();
            if (delay > 0f) CallLater(nameof(successBloodEmpty), delay);
        }
    }

    private void successBloodEmpty() => delayBloodEmpty.Invoke();
}
