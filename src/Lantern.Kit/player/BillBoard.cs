using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>Keeps its object turned the same way as the main camera, so a flat object stays parallel to the screen.</summary>
public sealed class BillBoard : Behaviour
{
    protected override void OnFrame()
    {
        if (Scene.MainView is { } cam) Transform.Rotation = cam.Transform.Rotation;
    }
}
