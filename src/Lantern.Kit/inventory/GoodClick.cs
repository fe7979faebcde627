using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// A click target that asks for an item: a click from within reach fires <see cref="right"/> when
/// the held item is named <see cref="objname"/> and <see cref="wrong"/> otherwise, then
/// <see cref="delayEnd"/> after <see cref="delayCount"/> seconds; clicks in between are ignored.
/// A release of the "Click" button counts as a click wherever the pointer is.
/// </summary>
public sealed class GoodClick : Behaviour
{
    public float delayCount = 1f;
    public EventList right = new();
    public EventList wrong = new();
    public EventList delayEnd = new();
    public string objname = "";
    public float operateDistance = 3f;
    internal bool click = true;

    protected override void OnFrame()
    {
        if (Input.Released("Click")) Handle();
    }

    protected override void OnClicked() => Handle();

    private void Handle()
    {
        if (!click) return;
        click = false;
        // With no main camera nothing is within reach: the target stays armed.
        if (Scene.MainView is { } cam && System.Numerics.Vector3.Distance(cam.Transform.Position, Transform.Position) < operateDistance)
        {
            if (HeldItem.IsNamed(Scene, objname)) right.Invoke(); else wrong.Invoke();
            CallLater(nameof(delaySuccess), delayCount);
        }
        else click = true;
    }

    private void delaySuccess()
    {
        delayEnd.Invoke();
        click = true;
    }
}
