using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Lantern.Engine;

/// <summary>
/// Makes its object move with physics, together with the colliders on it and below it (down to
/// objects with a rigid body of their own). Physics writes the body's pose back to the object's
/// transform after every step. A kinematic body does not react to forces: it follows its transform
/// and pushes what it meets. A rigid body that is switched off leaves its colliders static.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private Vector3 _pendingVelocity, _pendingAngular;

    /// <summary>Mass in kilograms, above 0.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"mass of the rigid body on '{(IsAlive ? Object.Path : "?")}' must be above 0");
            _mass = value;
            Handle?.ApplyMass();
        }
    }

    /// <summary>A kinematic body follows its transform instead of forces, gravity and contacts.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            Handle?.ApplyMotionType();
        }
    }

    /// <summary>Whether gravity pulls the body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return;
            _useGravity = value;
            Handle?.ApplyGravity();
        }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => Handle is { } h ? h.Body.Velocity : _pendingVelocity;
        set
        {
            _pendingVelocity = value;
            if (Handle is { } h && !_isKinematic) { h.Body.Velocity = value; h.Body.SetActivationState(true); }
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Handle is { } h ? h.Body.AngularVelocity : _pendingAngular;
        set
        {
            _pendingAngular = value;
            if (Handle is { } h && !_isKinematic) { h.Body.AngularVelocity = value; h.Body.SetActivationState(true); }
        }
    }

    /// <summary>True while physics has put the body to rest.</summary>
    public bool IsSleeping => Handle is { } h && !h.Body.IsActive;

    internal PhysicsBody? Handle { get; set; }

    /// <summary>Pushes the body with a force in world axes (newtons) during the next step.</summary>
    public void AddForce(Vector3 force)
    {
        if (Handle is not { } h || _isKinematic) return;
        JVector f = force;
        h.Body.AddForce(f, true);
    }

    /// <summary>Turns the body with a torque in world axes during the next step.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (Handle is not { } h || _isKinematic) return;
        h.Body.Torque += (JVector)torque;
        h.Body.SetActivationState(true);
    }

    /// <summary>Turns the body with a torque about its own axes during the next step.</summary>
    public void AddRelativeTorque(Vector3 torque)
    {
        if (Handle is not { } h) return;
        AddTorque(Vector3.Transform(torque, (Quaternion)h.Body.Orientation));
    }

    /// <summary>Wakes the body if physics has put it to rest.</summary>
    public void WakeUp() => Handle?.Body.SetActivationState(true);

    /// <summary>Sets whether the body is kinematic (a wireable host operation).</summary>
    [Wireable]
    public void SetKinematic(bool value) => IsKinematic = value;

    internal Vector3 PendingVelocity => _pendingVelocity;
    internal Vector3 PendingAngularVelocity => _pendingAngular;

    protected internal override void OnSwitchedOn() => Scene.Physics.RegisterBody(this);
    protected internal override void OnSwitchedOff() => Scene.Physics.UnregisterBody(this);
}
