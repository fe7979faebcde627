using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// A relay that pairs a hub with its current object: a run fires the hub's own start list and the
/// current object's, and after the current object's delay both end lists; the run then lets go of
/// the current object, so the next run needs a new one.
/// </summary>
public sealed class InteractiveController : Behaviour
{
    public float delayCount = 1f;
    public EventList interactiveStart = new();
    public EventList interactiveDelay = new();
    public SceneObject? currentObj;
    public bool running;

    /// <summary>Sets the current object; ignored while a run is under way.</summary>
    public void setCurrentObj(SceneObject value)
    {
        if (!running) currentObj = value;
    }

    /// <summary>Starts a run with the current object.</summary>
    public void runInteractive()
    {
        if (running || currentObj.IsNone()) return;
        interactiveStart.Invoke();
        var c = currentObj.Exists() ? currentObj.Get<InteractiveController>() : null;
        if (c is null) return;
        c.interactiveStart.Invoke();
        CallLater(nameof(delaySuccess), c.delayCount);
        running = true;
    }

    private void delaySuccess()
    {
        interactiveDelay.Invoke();
        if (currentObj.Exists() && currentObj.Get<InteractiveController>() is { } c) c.interactiveDelay.Invoke();
        currentObj = null;
        running = false;
    }
}
