using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Moves its object by <see cref="forward"/> along its own axes every frame. The step is per frame,
/// not scaled by frame time, so the speed follows the frame rate.
/// </summary>
public sealed class Walk : Behaviour
{
    public Vector3 forward;

    protected override void OnFrame() => Transform.Translate(forward);
}
