using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// A camera: enabled flag, depth (greater depth is drawn over smaller), culling mask (one bit per
/// layer), vertical field of view in degrees, clip planes and a viewport rectangle (0..1 both ways,
/// origin at the bottom left). The main camera is the first enabled camera tagged "MainView".
/// </summary>
public sealed class Camera : Component
{
    public float Depth { get; set; }

    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public uint CullingMask { get; set; } = uint.MaxValue;

    /// <summary>Vertical field of view in degrees, 1 to 179.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.05f;
    public float FarClip { get; set; } = 500f;

    /// <summary>Viewport rectangle: x, y, width, height as fractions of the screen (origin bottom left).</summary>
    public Vector4 Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Colour the camera clears to before drawing; its alpha 0 keeps what lower cameras drew.</summary>
    public Color ClearColor { get; set; } = new(0.06f, 0.08f, 0.12f, 1f);

    /// <summary>Whether this camera clears colour (false: draws over what lower-depth cameras drew, clearing depth only).</summary>
    public bool ClearsColor { get; set; } = true;

    /// <summary>The screen's aspect ratio (width / height) as this camera sees it.</summary>
    public float Aspect
    {
        get
        {
            var s = Game.Input.ScreenSize;
            float w = s.X * Viewport.Z, h = s.Y * Viewport.W;
            return h > 0 ? w / h : 1f;
        }
    }

    public bool SeesLayer(int layer) => (CullingMask & (1u << layer)) != 0;

    /// <summary>A world point in viewport coordinates: x, y from 0 to 1 across the view (origin bottom left), z the distance in front.</summary>
    public Vector3 ToViewport(Vector3 world)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        float tan = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        if (MathF.Abs(local.Z) < 1e-6f) local.Z = 1e-6f;
        float x = local.X / (local.Z * tan * Aspect);
        float y = local.Y / (local.Z * tan);
        return new Vector3(0.5f + x * 0.5f, 0.5f + y * 0.5f, local.Z);
    }

    /// <summary>A world point in screen pixels (origin top left, as the pointer reports), z the distance in front.</summary>
    public Vector3 ToScreen(Vector3 world)
    {
        var v = ToViewport(world);
        var s = Game.Input.ScreenSize;
        return new Vector3((Viewport.X + v.X * Viewport.Z) * s.X, (1f - (Viewport.Y + v.Y * Viewport.W)) * s.Y, v.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (origin top left): origin and unit direction in world space.</summary>
    public (Vector3 Origin, Vector3 Direction) RayThroughScreen(Vector2 screen)
    {
        var s = Game.Input.ScreenSize;
        float vx = (screen.X / s.X - Viewport.X) / Viewport.Z;
        float vy = ((1f - screen.Y / s.Y) - Viewport.Y) / Viewport.W;
        float tan = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        var local = new Vector3((vx * 2f - 1f) * tan * Aspect, (vy * 2f - 1f) * tan, 1f);
        return (Transform.Position, Vector3.Normalize(Transform.TransformDirection(local)));
    }

    /// <summary>True when the screen pixel lies inside this camera's viewport.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var s = Game.Input.ScreenSize;
        float vx = screen.X / s.X, vy = 1f - screen.Y / s.Y;
        return vx >= Viewport.X && vx <= Viewport.X + Viewport.Z && vy >= Viewport.Y && vy <= Viewport.Y + Viewport.W;
    }
}
