using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Makes copies of a template object (which may be hidden) under its own object, at its own
/// position: one per scheduling call after <see cref="timer"/> seconds, or, with <see cref="repeat"/>,
/// a new one every <see cref="timer"/> seconds for as long as it exists.
/// </summary>
public sealed class CloneController : Behaviour
{
    public SceneObject? targetObj;
    public float timer = 1f;
    public EventList cloneEvent = new();
    public bool auto;
    public bool repeat;

    protected override void OnStarted()
    {
        if (auto) CallLater(nameof(cloneRun), timer);
    }

    /// <summary>Schedules one more copy after <see cref="timer"/> seconds.</summary>
    public void delayCloneRun() => CallLater(nameof(cloneRun), timer);

    /// <summary>Makes one copy now, fires <see cref="cloneEvent"/>, and with <see cref="repeat"/> schedules the next.</summary>
    public void cloneRun()
    {
        var template = targetObj.Exists() ? targetObj
            : throw new InvalidOperationException($"cloneRun on '{Object.Path}': the template (targetObj) is missing");
        var copy = Scene.Clone(template);
        copy.SetParent(Object);
        copy.Transform.Position = Transform.Position;
        copy.Name = template.Name;
        copy.Transform.LocalScale = template.Transform.LocalScale;
        copy.SetActive(true);
        cloneEvent.Invoke();
        if (repeat) CallLater(nameof(cloneRun), timer);
    }
}
