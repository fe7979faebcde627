using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>Remembers its object's world rotation at start and can turn it back there.</summary>
public sealed class TransformController : Behaviour
{
    internal Quaternion rotation = Quaternion.Identity;

    protected override void OnStarted() => rotation = Transform.Rotation;

    /// <summary>Sets the world rotation back to the one taken on start; position and scale stay.</summary>
    public void resetRotation() => Transform.Rotation = rotation;
}
