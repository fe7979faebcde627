using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Fires <see cref="delayStart"/> when its object comes into a camera's view and <see cref="delayEnd"/>
/// <see cref="delayCount"/> seconds later, and the exit pair when it goes out of every view again:
/// a creak when the player first looks at a door, a figure that moves while nobody looks. It has no
/// latch: every change of view fires its pair again.
/// </summary>
public sealed class CameraTriger : Behaviour
{
    public float delayCount = 1f;
    public EventList delayStart = new();
    public EventList delayEnd = new();
    public EventList delayExitStart = new();
    public EventList delayExitEnd = new();

    protected override void OnShown()
    {
        if (!Enabled) return;
        delayStart.Invoke();
        CallLater(nameof(delaySuccess), delayCount);
    }

    protected override void OnHidden()
    {
        if (!Enabled) return;
        delayExitStart.Invoke();
        CallLater(nameof(delayExitSuccess), delayCount);
    }

    private void delaySuccess() => delayEnd.Invoke();

    private void delayExitSuccess() => delayExitEnd.Invoke();
}
