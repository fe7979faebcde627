using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>Hands one rigid body of a list over to physics by switching its kinematic flag off.</summary>
public sealed class RigiBodyController : Behaviour
{
    public List<RigidBody> rigibodys = [];

    /// <summary>Frees the body at position <paramref name="index"/>, counted from 1.</summary>
    public void doKinematic(int index)
    {
        if (index < 1 || index > rigibodys.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"doKinematic on '{Object.Path}' takes 1 to {rigibodys.Count} (the bodies of rigibodys, counted from 1)");
        var body = rigibodys[index - 1];
        if (body.IsNone()) throw new InvalidOperationException($"doKinematic({index}) on '{Object.Path}': that entry of rigibodys is missing");
        body.IsKinematic = false;
    }
}
