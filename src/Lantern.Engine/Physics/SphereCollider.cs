using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Lantern.Engine;

/// <summary>A sphere collider; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in the object's own frame (before scale), above 0.</summary>
    public float Radius
    {
        get => _radius;
        set => SetDimension(ref _radius, value, value > 0, "a sphere collider's radius must be above 0");
    }

    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        var a = Vector3.Abs(scale);
        float r = MathF.Max(1e-4f, _radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
        into.Add(Place(new SphereShape(r), offset, rotation, scale));
    }
}
