using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Jitters its object about its resting place: every frame the last offset is taken back and a new
/// random one, shorter than 0.2, is added to the local position.
/// </summary>
public sealed class ShakeCameraController : Behaviour
{
    internal Vector3 deltaPos;

    protected override void OnFrame()
    {
        var t = Transform;
        t.LocalPosition -= deltaPos;
        deltaPos = Random.InsideUnitSphere() / 5f;
        t.LocalPosition += deltaPos;
    }
}
