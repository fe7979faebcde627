using System.Numerics;

namespace Lantern.Engine;

/// <summary>A collision shape on a scene object; a trigger reports overlaps instead of colliding.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}

/// <summary>A collision that began: the other collider and where they touched.</summary>
public sealed class Collision(Collider other, Vector3 point, Vector3 normal)
{
    public Collider Collider { get; } = other;
    public SceneObject Object => Collider.Object;
    public Vector3 Point { get; } = point;
    public Vector3 Normal { get; } = normal;
}
