using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Lantern.Engine;

/// <summary>
/// The player's body in the physics world: an upright capsule moved by displacements
/// (<see cref="Move"/>) that stops at what it meets and slides along walls and floors. It is not
/// moved by forces or gravity; the caller adds its own pull. <see cref="IsGrounded"/> tells whether
/// the last move left it standing on a surface no steeper than <see cref="SlopeLimit"/>. While it is
/// switched off it is out of the physics world and <see cref="Move"/> does nothing.
/// </summary>
public sealed class CharacterMover : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    /// <summary>Radius of the capsule in world units (scaled by the object's largest horizontal scale).</summary>
    public float Radius
    {
        get => _radius;
        set => SetDimension(ref _radius, value, value > 0, "a character mover's radius must be above 0");
    }

    /// <summary>Overall height of the capsule, caps included (scaled by the object's vertical scale).</summary>
    public float Height
    {
        get => _height;
        set => SetDimension(ref _height, value, value >= 0, "a character mover's height must be 0 or more");
    }

    /// <summary>Steepest floor, in degrees from level, that still counts as ground.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>Whether the last move ended on ground.</summary>
    public bool IsGrounded { get; internal set; }

    /// <summary>Moves by <paramref name="displacement"/> world units, stopped and deflected by what it meets.</summary>
    public void Move(Vector3 displacement)
    {
        if (!float.IsFinite(displacement.X) || !float.IsFinite(displacement.Y) || !float.IsFinite(displacement.Z))
            throw new ArgumentException($"the character mover on '{Object.Path}' was asked to move by {displacement}", nameof(displacement));
        Scene.Physics.MoveCharacter(this, displacement);
    }

    internal override bool OwnBodyOnly => true;
    internal float BuiltRadius { get; private set; }
    internal float BuiltHalfLength { get; private set; }
    internal Vector3 CentreOffset { get; private set; }

    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        var a = Vector3.Abs(scale);
        float r = MathF.Max(1e-3f, _radius * MathF.Max(a.X, a.Z));
        float length = MathF.Max(0f, _height * a.Y - 2f * r);
        BuiltRadius = r;
        BuiltHalfLength = length * 0.5f;
        CentreOffset = offset + Center * scale;
        into.Add(Place(new CapsuleShape(r, length), offset, Quaternion.Identity, scale));
    }
}
