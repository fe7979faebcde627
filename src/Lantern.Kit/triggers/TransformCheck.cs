using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Watches its object's own rotation every physics step: fires <see cref="rotationStart"/> in the
/// first step the rotation changed and <see cref="rotationEnd"/> in the first later step it did not.
/// On <see cref="check"/> it tests whether the object's size lies strictly between
/// <see cref="scaleStart"/> and <see cref="scaleEnd"/>.
/// </summary>
public sealed class TransformCheck : Behaviour
{
    public EventList checkOK = new();
    public EventList checkFail = new();
    public Vector3 scaleStart;
    public Vector3 scaleEnd;
    public EventList rotationStart = new();
    public EventList rotationEnd = new();
    internal bool activeObj;
    internal Quaternion rotation;

    protected override void OnStarted() => rotation = Transform.LocalRotation;

    protected override void OnPhysicsStep()
    {
        // Exact comparison on purpose: any change at all counts as turning.
        var now = Transform.LocalRotation;
        if (!activeObj && now != rotation)
        {
            activeObj = true;
            rotationStart.Invoke();
        }
        else if (activeObj && now == rotation)
        {
            activeObj = false;
            rotationEnd.Invoke();
        }
        rotation = now;
    }

    /// <summary>Fires <see cref="checkOK"/> when the local scale's squared length lies strictly between the bounds' squared lengths, else <see cref="checkFail"/>.</summary>
    public void check()
    {
        float s = Transform.LocalScale.LengthSquared();
        if (s > scaleStart.LengthSquared() && s < scaleEnd.LengthSquared()) checkOK.Invoke();
        else checkFail.Invoke();
    }
}
