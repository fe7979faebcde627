using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>Each time the player walks into its trigger volume, shows one floor and hides the other.</summary>
public sealed class toggleFloorLights : Behaviour
{
    public SceneObject? floorToActivate;
    public SceneObject? floorToDeactivate;

    protected override void OnVolumeEntered(Collider other)
    {
        if (!other.Object.HasTag("Player")) return;
        (floorToActivate.Exists() ? floorToActivate : throw new InvalidOperationException($"'{Object.Path}': floorToActivate is missing")).SetActive(true);
        (floorToDeactivate.Exists() ? floorToDeactivate : throw new InvalidOperationException($"'{Object.Path}': floorToDeactivate is missing")).SetActive(false);
    }
}
