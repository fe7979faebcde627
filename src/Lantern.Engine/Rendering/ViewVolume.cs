using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// What a camera sees, as six planes (near, far and the four sides) in world space, worked out once
/// so that many spheres can be tested against it.
/// </summary>
public readonly struct ViewVolume
{
    // Each plane is (inward unit normal, offset): a point p is inside when dot(normal, p) + offset >= 0.
    private readonly Vector4 _near, _far, _top, _bottom, _left, _right;

    /// <param name="camera">The camera, its transform, field of view and clip planes as they are now.</param>
    /// <param name="aspect">Width over height of the picture the camera draws.</param>
    public ViewVolume(Camera camera, float aspect)
    {
        var t = camera.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        var u = Vector3.Transform(MathX.Up, rot);
        var r = Vector3.Transform(Vector3.UnitX, rot);
        float halfV = camera.FieldOfView * 0.5f * MathX.Deg2Rad;
        float halfH = MathF.Atan(MathF.Tan(halfV) * aspect);
        float sv = MathF.Sin(halfV), cv = MathF.Cos(halfV), sh = MathF.Sin(halfH), ch = MathF.Cos(halfH);
        _near = Plane(f, pos + f * camera.NearClip);
        _far = Plane(-f, pos + f * camera.FarClip);
        _top = Plane(f * sv - u * cv, pos);
        _bottom = Plane(f * sv + u * cv, pos);
        _right = Plane(f * sh - r * ch, pos);
        _left = Plane(f * sh + r * ch, pos);
    }

    private static Vector4 Plane(Vector3 normal, Vector3 through) => new(normal, -Vector3.Dot(normal, through));

    /// <summary>Whether a sphere lies at least partly inside the volume.</summary>
    public bool Contains(Vector3 centre, float radius)
    {
        var c = new Vector4(centre, 1f);
        return Vector4.Dot(_near, c) >= -radius && Vector4.Dot(_far, c) >= -radius
            && Vector4.Dot(_top, c) >= -radius && Vector4.Dot(_bottom, c) >= -radius
            && Vector4.Dot(_left, c) >= -radius && Vector4.Dot(_right, c) >= -radius;
    }
}
