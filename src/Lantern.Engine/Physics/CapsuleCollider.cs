using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Lantern.Engine;

/// <summary>
/// A capsule collider: a cylinder of <see cref="Height"/> overall (caps included) and
/// <see cref="Radius"/>, along the object's own axis <see cref="Direction"/> (0 x, 1 y, 2 z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    /// <summary>Radius in the object's own frame (before scale), above 0.</summary>
    public float Radius
    {
        get => _radius;
        set => SetDimension(ref _radius, value, value > 0, "a capsule collider's radius must be above 0");
    }

    /// <summary>Overall height, caps included (before scale); below twice the radius the capsule is a sphere.</summary>
    public float Height
    {
        get => _height;
        set => SetDimension(ref _height, value, value >= 0, "a capsule collider's height must be 0 or more");
    }

    /// <summary>The axis of the capsule: 0 x, 1 y, 2 z.</summary>
    public int Direction
    {
        get => _direction;
        set => SetDimension(ref _direction, value, value is >= 0 and <= 2, "a capsule collider's direction is 0 (x), 1 (y) or 2 (z)");
    }

    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        var a = Vector3.Abs(scale);
        var (along, across1, across2) = _direction switch { 0 => (a.X, a.Y, a.Z), 2 => (a.Z, a.X, a.Y), _ => (a.Y, a.X, a.Z) };
        float r = MathF.Max(1e-4f, _radius * MathF.Max(across1, across2));
        float length = MathF.Max(0f, _height * along - 2f * r);
        // Jitter's capsule lies along its local y: turn it onto the chosen axis.
        var axis = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        into.Add(Place(new CapsuleShape(r, length), offset, rotation, scale, rotation * axis));
    }
}
