namespace Lantern.Engine;

/// <summary>
/// The physics of one scene. The frame calls <see cref="Step"/> once per fixed step and
/// <see cref="RoutePointer"/> when no UI element took the pointer; objects report structural changes.
/// </summary>
public sealed class PhysicsWorld(Scene scene) : IDisposable
{
    public Scene Scene { get; } = scene;

    /// <summary>Advances the world by <paramref name="dt"/> seconds and reports contacts.</summary>
    internal void Step(float dt) { }

    /// <summary>Frame step 5, world part: a click through the cameras' pointer raycasters.</summary>
    internal void RoutePointer() { }

    internal void OnReparented(SceneObject o) { }
    internal void OnDestroyed(SceneObject o) { }
    internal void OnComponentRemoved(Component c) { }

    public void Dispose() { }
}
