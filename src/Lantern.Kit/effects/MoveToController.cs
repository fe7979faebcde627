using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Puts an object (a prop, an item, even the player) at a target object's position, taking it out of
/// the bag first if it is stored there, then fires <see cref="moveEnd"/> at once and
/// <see cref="moveDelayEnd"/> <see cref="delayCount"/> seconds later. It can take the object to move
/// from a trigger volume, and can re-parent it under the target instead.
/// </summary>
public sealed class MoveToController : Behaviour
{
    public float delayCount = 1f;
    public SceneObject? sourceObj;
    public SceneObject? targetObj;
    public EventList moveEnd = new();
    public EventList moveDelayEnd = new();

    /// <summary>Places <see cref="sourceObj"/> at <see cref="targetObj"/> when both are present, then fires the lists.</summary>
    public void move()
    {
        if (targetObj.Exists() && sourceObj.Exists())
        {
            if (sourceObj.FindAbove<Bags>() is { } bag) bag.drop(sourceObj);
            var destination = targetObj.Transform.Position;
            if (sourceObj.Get<PlayerController>() is not null)
            {
                sourceObj.Transform.Position = destination;
            }
            else
            {
                // The colliders are out of the world while the object jumps, so it makes no contacts
                // on the way; all of them are on afterwards.
                var colliders = sourceObj.GetAll<Collider>();
                foreach (var child in sourceObj.Children) colliders.AddRange(child.FindAllBelow<Collider>());
                foreach (var c in colliders) c.Enabled = false;
                sourceObj.Transform.Position = destination;
                foreach (var c in colliders) c.Enabled = true;
            }
        }
        moveEnd.Invoke();
        CallLater(nameof(delaySuccess), delayCount);
    }

    /// <summary>Moves the object that last entered <paramref name="targeTrigerObj"/> and passed its filters.</summary>
    public void trigerMove(DelayTriger targeTrigerObj)
    {
        sourceObj = targeTrigerObj.targetObj;
        move();
    }

    /// <summary>Makes <see cref="sourceObj"/> a child of <see cref="targetObj"/>, keeping its world pose.</summary>
    public void setParent()
    {
        var source = sourceObj.Exists() ? sourceObj : throw new InvalidOperationException($"setParent on '{Object.Path}': sourceObj is missing");
        var parent = targetObj.Exists() ? targetObj : throw new InvalidOperationException($"setParent on '{Object.Path}': targetObj is missing");
        source.SetParent(parent);
    }

    private void delaySuccess() => moveDelayEnd.Invoke();
}
