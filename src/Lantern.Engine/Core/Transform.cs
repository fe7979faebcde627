using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. World values are derived
/// through the parent chain; setting a world value keeps the parent and solves the local value from
/// it. The local-to-world matrix is kept between reads and worked out again only after this
/// transform or one above it changed (a change marks the subtree below it).
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld;
    // Invariant: a transform whose matrix is current has current matrices all the way up, so marking
    // stops at the first transform that is already marked.
    private bool _worldDirty = true;

    internal Transform(SceneObject owner) => Object = owner;

    /// <summary>The scene object this transform places.</summary>
    public SceneObject Object { get; }

    /// <summary>The parent's transform, or null for a root object.</summary>
    public Transform? Parent => Object.Parent?.Transform;

    // Called after any local value of this transform or of a parent changes (physics uses it to
    // teleport bodies): a listener hears the moves of its object wherever the object is put. A list
    // rather than an event: listening and stopping combine no delegates.
    private List<Action>? _listeners;

    /// <summary>Has <paramref name="listener"/> called after every change of a local value here or above.</summary>
    internal void Listen(Action listener) => (_listeners ??= []).Add(listener);

    /// <summary>Stops calling <paramref name="listener"/> (once for each time it listened).</summary>
    internal void StopListening(Action listener) => _listeners?.Remove(listener);

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; LocalChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); LocalChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; LocalChanged(); }
    }

    /// <summary>Local Euler angles in degrees, each read in [0, 360).</summary>
    public Vector3 LocalAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent is { } p ? p.TransformPoint(_localPosition) : _localPosition;
        set => LocalPosition = Parent is { } p ? p.InverseTransformPoint(value) : value;
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => Parent is { } p ? Quaternion.Normalize(p.Rotation * _localRotation) : _localRotation;
        set => LocalRotation = Parent is { } p ? Quaternion.Inverse(p.Rotation) * value : value;
    }

    /// <summary>World Euler angles in degrees, each read in [0, 360).</summary>
    public Vector3 Angles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>World scale, the product of the scales up the chain (rotation ignored).</summary>
    public Vector3 WorldScale => Parent is { } p ? p.WorldScale * _localScale : _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(MathX.Up, Rotation);

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = Parent is { } p ? local * p.LocalToWorld : local;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>Marks this matrix and those below out of date and tells the listeners here and below that a local value changed.</summary>
    internal void LocalChanged()
    {
        _worldDirty = true;
        if (_listeners is { } listeners)
            for (int i = 0; i < listeners.Count; i++) listeners[i]();
        var children = Object.Children;
        for (int i = 0; i < children.Count; i++) children[i].Transform.LocalChanged();
    }

    /// <summary>Marks this matrix and those below it as out of date (a local value or the parent changed).</summary>
    internal void MarkWorldDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        var children = Object.Children;
        for (int i = 0; i < children.Count; i++) children[i].Transform.MarkWorldDirty();
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var v = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return Parent is { } p ? p.TransformPoint(v) : v;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var v = Parent is { } p ? p.InverseTransformPoint(world) : world;
        v = Vector3.Transform(v - _localPosition, Quaternion.Inverse(_localRotation));
        return SafeDivide(v, _localScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns by Euler angles (degrees) about the object's own axes.</summary>
    public void Rotate(Vector3 degrees) => LocalRotation = _localRotation * MathX.Euler(degrees);

    /// <summary>Turns by Euler angles (degrees) about the world axes.</summary>
    public void RotateWorld(Vector3 degrees) => Rotation = MathX.Euler(degrees) * Rotation;

    /// <summary>Turns by <paramref name="degrees"/> about a world-space axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns so that forward points at <paramref name="worldPoint"/>, with up kept near world up.</summary>
    public void LookAt(Vector3 worldPoint) => Rotation = LookRotation(worldPoint - Position, MathX.Up);

    public void Translate(Vector3 localOffset) => Position += TransformDirection(localOffset);

    /// <summary>A rotation whose forward (+Z) is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitZ, f); // looking along up: any right will do
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rows of a row-vector rotation matrix are the images of the local axes.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    // An animation writes several parts of one transform each frame and tells the change once, after
    // the last: these write a part without telling (the caller calls LocalChanged when it is done). A
    // rotation written so is of unit length already, up to rounding (built afresh from angles each
    // frame), and is not normalised again.
    internal void WriteLocalPosition(Vector3 value) => _localPosition = value;
    internal void WriteLocalRotationUnit(Quaternion unit) => _localRotation = unit;
    internal void WriteLocalScale(Vector3 value) => _localScale = value;

    internal void SetLocal(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        _localScale = scale;
        LocalChanged();
    }

    private static Vector3 SafeDivide(Vector3 v, Vector3 s) =>
        new(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);
}
