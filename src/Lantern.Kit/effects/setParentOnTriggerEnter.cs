using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// When the player walks into its trigger volume, moves <see cref="parentObject"/> under
/// <see cref="parentTo"/> (or to the top of the scene) without a jump, then (by default) removes its
/// own object so that it acts once.
/// </summary>
public sealed class setParentOnTriggerEnter : Behaviour
{
    public SceneObject? parentObject;
    public SceneObject? parentTo;
    public bool selfDestroy = true;

    protected override void OnVolumeEntered(Collider other)
    {
        if (!other.Object.HasTag("Player")) return;
        var moved = parentObject.Exists() ? parentObject
            : throw new InvalidOperationException($"'{Object.Path}': parentObject is missing");
        moved.SetParent(parentTo.Exists() ? parentTo : null);
        if (selfDestroy) Object.Destroy();
    }
}
