using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// When the player walks into its trigger volume, shows or hides a list of objects, then (by
/// default) removes its own object so that it acts once.
/// </summary>
public sealed class setActiveOnTriggerEnter : Behaviour
{
    public List<SceneObject> objectsToSet = [];
    public bool active = true;
    public bool selfDestroy = true;

    protected override void OnVolumeEntered(Collider other)
    {
        if (!other.Object.HasTag("Player")) return;
        for (int i = 0; i < objectsToSet.Count; i++)
        {
            var o = objectsToSet[i].Exists() ? objectsToSet[i]
                : throw new InvalidOperationException($"'{Object.Path}': objectsToSet[{i}] is missing");
            o.SetActive(active);
        }
        if (selfDestroy) Object.Destroy();
    }
}
