using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// Angle helpers for the host's frame: +X right, +Y up, +Z forward. Euler angles are degrees applied
/// about Z, then X, then Y (extrinsic), so a positive X tilts a view down and a positive Y turns it right.
/// </summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>World up, +Y.</summary>
    public static readonly Vector3 Up = new(0f, 1f, 0f);

    /// <summary>The rotation for Euler angles in degrees (Z first, then X, then Y).</summary>
    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion Euler(float x, float y, float z) => Quaternion.Normalize(Turn(x, y, z));

    /// <summary>
    /// <see cref="Euler(float, float, float)"/> before it is normalised: a product of unit turns, of unit
    /// length up to rounding, for callers that build a rotation afresh each time and so never let the
    /// rounding add up (the square root and division of the normalising cost more than the turn).
    /// </summary>
    internal static Quaternion Turn(float x, float y, float z)
    {
        // Hamilton products compose right to left: Z is applied first, then X, then Y. An angle of 0 is
        // no turn and is left out (most turns, animated ones above all, are about one axis): the
        // product is the same, without the sines and cosines of the others.
        var q = y == 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Up, y * Deg2Rad);
        if (x != 0f) q *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        if (z != 0f) q *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        return q;
    }

    /// <summary>Euler angles in degrees, each in [0, 360), of a rotation built as <see cref="Euler(Vector3)"/> does.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var m = Matrix4x4.CreateFromQuaternion(q);
        // System.Numerics matrices are row-vector: M32 is the column-vector element R[1][2].
        float sinX = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Looking straight up or down: Y and Z turn about the same axis; put it all in Y.
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0f;
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f) r += 360f;
        return r >= 360f ? 0f : r;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Steps <paramref name="current"/> toward <paramref name="target"/> by at most <paramref name="maxDelta"/>.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len == 0f ? target : current + d / len * maxDelta;
    }
}
