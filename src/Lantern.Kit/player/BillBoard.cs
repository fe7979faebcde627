using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>Keeps its object turned the same way as the main camera, so a flat object stays parallel to the screen.</summary>
public sealed class BillBoard : Behaviour
{
    protected override void Update()
    {
        if (Scene.MainCamera is { } cam) Transform.Rotation = cam.Transform.Rotation;
    }
}
