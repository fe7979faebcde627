using System.Numerics;
using Jitter2.Dynamics;

namespace Lantern.Engine;

/// <summary>
/// One body of the physics world and the scene object whose transform it follows or drives: the
/// body of a <see cref="Engine.RigidBody"/> (with the colliders on and below its object), or the own
/// static body of a collider without one (kinematic for the character mover).
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(Jitter2.Dynamics.RigidBody body, SceneObject anchor, RigidBody? owner, bool isMover)
    {
        Body = body;
        Anchor = anchor;
        Owner = owner;
        IsMover = isMover;
        body.Tag = this;
    }

    public Jitter2.Dynamics.RigidBody Body { get; }
    public SceneObject Anchor { get; }
    public RigidBody? Owner { get; }
    public bool IsMover { get; }
    // Room for one from the start: a collider's own body has one member, and the first switch-on of
    // one that started off (its body made empty as the scene loaded) adds it in play.
    public List<Collider> Members { get; } = new(1);
    public Action? TransformHandler { get; set; }
    public Transform? Followed { get; set; }
    public bool PoseDirty { get; set; }

    /// <summary>Moves for trigger purposes: a rigid body (kinematic or not) or the character mover.</summary>
    public bool Moves => Owner is not null || IsMover;

    public bool IsDynamic => Owner is { IsKinematic: false };

    /// <summary>The rotation of the body's frame: the anchor's, except for the mover, which stays upright.</summary>
    public Quaternion FrameRotation => IsMover ? Quaternion.Identity : Anchor.Transform.Rotation;

    public void ApplyMass()
    {
        if (Owner is null) return;
        if (Body.Shapes.Count > 0) Body.SetMassInertia(Owner.Mass);
    }

    public void ApplyMotionType()
    {
        if (Owner is null) return;
        if (Owner.IsKinematic)
        {
            Body.MotionType = MotionType.Kinematic;
            Body.Velocity = default;
            Body.AngularVelocity = default;
        }
        else
        {
            Body.MotionType = MotionType.Dynamic;
            Body.SetActivationState(true);
        }
    }

    public void ApplyGravity()
    {
        if (Owner is null) return;
        Body.AffectedByGravity = Owner.UseGravity;
        // Switching gravity off: the step of gravity already queued would still act once.
        if (!Owner.UseGravity) Body.Data.DeltaVelocity = default;
        else Body.SetActivationState(true);
    }
}
