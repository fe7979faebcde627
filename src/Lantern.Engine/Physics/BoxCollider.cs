using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Lantern.Engine;

/// <summary>A box collider: <see cref="Size"/> along the object's own axes, scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in the object's own frame (before scale); each above 0.</summary>
    public Vector3 Size
    {
        get => _size;
        set => SetDimension(ref _size, value, value.X > 0 && value.Y > 0 && value.Z > 0, "a box collider's size must be above 0 on every axis");
    }

    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        var s = Extent(scale);
        into.Add(Place(new BoxShape(s.X, s.Y, s.Z), offset, rotation, scale));
    }

    internal override bool Reshape(Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        if (Shapes is not [ColliderShape { OriginalShape: BoxShape box } placed]) return false;
        box.Size = Extent(scale);
        PlaceAgain(placed, offset, rotation, scale);
        return true;
    }

    private Vector3 Extent(Vector3 scale) => Vector3.Max(Vector3.Abs(_size * scale), new Vector3(1e-4f));
}
