using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Lantern.Engine;

/// <summary>
/// A collision shape on a scene object; a trigger reports overlaps instead of colliding. A collider
/// joins the nearest rigid body on its object or above it and moves with physics; with no rigid body
/// it is static and follows its transform. It is in the physics world while it is live (switched on,
/// on an active object); switching it off, deactivating or destroying it takes it out at once, and the
/// next physics step reports the leave of every trigger overlap it had. A collider that is off keeps
/// its built shapes (and its own body, empty) for when it is switched on again; one that starts off has
/// them made while its scene loads.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>A trigger reports enter / stay / leave instead of colliding.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; GeometryChanged(); }
    }

    /// <summary>Centre of the shape in the object's own frame (before scale).</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; GeometryChanged(); }
    }

    /// <summary>The rigid body this collider moves with, or null when it is static.</summary>
    public RigidBody? AttachedRigidBody => Body?.Owner;

    /// <summary>True while the collider takes part in the physics world.</summary>
    public bool InWorld { get; internal set; }

    internal int Id { get; set; }
    /// <summary>The body the collider's shapes are in while it is in the world.</summary>
    internal PhysicsBody? Body { get; set; }
    /// <summary>The collider's own body (when it has no rigid body to join), kept empty while it is not used.</summary>
    internal PhysicsBody? OwnBody { get; set; }
    /// <summary>The built shapes, kept while the collider is off so that switching it on again makes none.</summary>
    internal readonly List<RigidBodyShape> Shapes = [];
    internal Action? TransformHandler { get; set; }
    /// <summary>The transform whose moves (its own or a parent's) <see cref="TransformHandler"/> hears, from the collider's tracking on.</summary>
    internal Transform? Followed { get; set; }
    internal bool ShapeDirty { get; set; }

    /// <summary>The pose the shapes were last built for (relative to the body) and the object's world scale then.</summary>
    internal (Vector3 Position, Quaternion Rotation, Vector3 Scale) BuiltPose { get; set; }

    /// <summary>Makes the built shapes count as out of date, so they are brought up to date before they are used again.</summary>
    internal void ForgetBuiltPose() => BuiltPose = (new Vector3(float.NaN), Quaternion.Identity, Vector3.Zero);

    /// <summary>True when this collider always gets a body of its own (level geometry, the character mover).</summary>
    internal virtual bool OwnBodyOnly => false;

    /// <summary>Builds the shapes in the body's frame: <paramref name="offset"/> and <paramref name="rotation"/> place the object's own frame in it.</summary>
    internal abstract void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Largest size of a shape in its own frame, in world units: the physics loses all precision far beyond it.</summary>
    public const float MaxDimension = 100_000f;

    /// <summary>
    /// Sets one dimension of the shape: throws with <paramref name="rule"/> when <paramref name="valid"/>
    /// is false, and has the shapes rebuilt when the value changed.
    /// </summary>
    protected void SetDimension<T>(ref T field, T value, bool valid, string rule) where T : IEquatable<T>
    {
        if (!valid) throw new ArgumentOutOfRangeException(nameof(value), value, rule);
        bool inRange = value switch
        {
            float f => MathF.Abs(f) <= MaxDimension,
            Vector3 v => MathF.Abs(v.X) <= MaxDimension && MathF.Abs(v.Y) <= MaxDimension && MathF.Abs(v.Z) <= MaxDimension,
            _ => true,
        };
        if (!inRange) throw new ArgumentOutOfRangeException(nameof(value), value, $"{rule}, and at most {MaxDimension:0} (a finite size the physics can hold)");
        if (field.Equals(value)) return;
        field = value;
        GeometryChanged();
    }

    /// <summary>Settings changed: the shapes are rebuilt before the next physics query.</summary>
    protected void GeometryChanged()
    {
        if (InWorld) Scene.Physics.MarkShapeDirty(this, force: true);
        else ForgetBuiltPose();
    }

    protected internal override void OnSwitchedOn() => Scene.Physics.Register(this);
    protected internal override void OnSwitchedOff() => Scene.Physics.Unregister(this);

    /// <summary>A collider that starts off gets its body and shapes now, so its first switch-on in play makes nothing.</summary>
    internal override void PrepareForPlay() => Scene.Physics.Prepare(this);

    /// <summary>
    /// Brings the built shapes in place to what <see cref="BuildShapes"/> would build for this pose
    /// and scale (a box that grows each frame costs no new shapes); false when this kind of collider
    /// cannot, and its shapes are built anew.
    /// </summary>
    internal virtual bool Reshape(Vector3 offset, Quaternion rotation, Vector3 scale) => false;

    /// <summary>Builds one convex shape placed at <paramref name="offset"/> (the centre, scaled) with <paramref name="rotation"/>.</summary>
    internal ColliderShape Place(RigidBodyShape inner, Vector3 offset, Quaternion rotation, Vector3 scale, Quaternion? shapeRotation = null)
    {
        var (at, jm) = Placement(offset, rotation, scale, shapeRotation);
        return new ColliderShape(this, inner, at, jm);
    }

    /// <summary>Moves a shape that <see cref="Place"/> built to where it would place it now.</summary>
    internal void PlaceAgain(ColliderShape shape, Vector3 offset, Quaternion rotation, Vector3 scale, Quaternion? shapeRotation = null)
    {
        var (at, jm) = Placement(offset, rotation, scale, shapeRotation);
        shape.Translation = at;
        shape.Transformation = jm;
    }

    private (Vector3 At, Jitter2.LinearMath.JMatrix Rotation) Placement(Vector3 offset, Quaternion rotation, Vector3 scale, Quaternion? shapeRotation)
    {
        var at = offset + Vector3.Transform(Center * scale, rotation);
        var m = Matrix4x4.CreateFromQuaternion(shapeRotation ?? rotation);
        // System.Numerics is row-vector; Jitter's JMatrix is column-vector: transpose.
        return (at, new Jitter2.LinearMath.JMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, m.M13, m.M23, m.M33));
    }
}

/// <summary>The collider a shape of the world belongs to (null for the library's own).</summary>
internal static class ShapeOwner
{
    // Tests of the two sealed classes: cheaper than asking for an interface in the step's loops.
    public static Collider? Of(object? shape) => shape is ColliderShape c ? c.Owner : (shape as MeshTriangle)?.Owner;
}

/// <summary>A convex shape placed in its body's frame.</summary>
internal sealed class ColliderShape(Collider owner, RigidBodyShape inner, Vector3 translation, Jitter2.LinearMath.JMatrix rotation)
    : TransformedShape(inner, translation, rotation)
{
    public Collider Owner { get; } = owner;

    /// <summary>The ball inside, when it is one (the trigger pass tests a ball against a box directly).</summary>
    public readonly SphereShape? Ball = inner as SphereShape;

    /// <summary>The box inside, when it is one.</summary>
    public readonly BoxShape? Box = inner as BoxShape;
}

/// <summary>A collision that began: the other collider and where they touched (a value: reports allocate nothing).</summary>
public readonly struct Collision(Collider other, Vector3 point, Vector3 normal)
{
    public Collider Collider { get; } = other;
    public SceneObject Object => Collider.Object;

    /// <summary>The rigid body of the other collider, or null when it is static.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    /// <summary>A contact point in world space.</summary>
    public Vector3 Point { get; } = point;

    /// <summary>The contact normal in world space, pointing from the other collider toward this one.</summary>
    public Vector3 Normal { get; } = normal;
}

/// <summary>The result of a ray cast: the collider hit, where, the surface normal there and the distance along the ray.</summary>
public readonly record struct RayHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject Object => Collider.Object;
}
