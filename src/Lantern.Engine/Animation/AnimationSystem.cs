namespace Lantern.Engine;

/// <summary>Advances the animators of one scene (frame step 9; physics-mode animators in step 4).</summary>
public sealed class AnimationSystem(Scene scene)
{
    public Scene Scene { get; } = scene;

    internal void Advance(float scaledDelta, float unscaledDelta) { }
    internal void AdvancePhysics(float dt) { }
}
