using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Fires <see cref="becameVisible"/> once, the first frame its object's position lies within the
/// main camera's view from bottom to top. Only the height in the view is tested: a point beside the
/// view, or behind the camera, at a height within it counts too.
/// </summary>
public sealed class OnShow : Behaviour
{
    public EventList becameVisible = new();
    internal bool visible;

    protected override void OnFrame()
    {
        if (visible) return;
        var cam = Scene.MainView;
        if (cam is null) return;
        float y = cam.ToViewport(Transform.Position).Y;
        if (!(y > 0f && y < 1f)) return;
        visible = true;
        becameVisible.Invoke();
    }
}
