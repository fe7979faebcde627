namespace Lantern.Engine;

/// <summary>
/// Lets the pointer click objects through the camera on the same object: while switched on, a
/// click that the UI did not take casts a ray from this camera into the physics world (frame step 5).
/// </summary>
public sealed class PhysicsPointerRaycaster : Component
{
    /// <summary>Layers the ray can hit (one bit per layer), further limited by the camera's culling mask.</summary>
    public uint EventMask { get; set; } = uint.MaxValue;
}
