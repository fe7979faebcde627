using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Switches a whole group of objects at once: their lights, an animation state or their active flag.
/// The group is the active objects tagged <see cref="tagname"/> (in scene order), then <see cref="objs"/>.
/// </summary>
public sealed class Batch : Behaviour
{
    public List<SceneObject> objs = [];
    public string tagname = "";

    /// <summary>Switches the light of every member on or off; members without a light are skipped.</summary>
    public void setLightBatch(bool active)
    {
        foreach (var o in Members(nameof(setLightBatch)))
            if (o.Get<Light>() is { } light) light.Enabled = active;
    }

    /// <summary>Plays the state <paramref name="name"/> on every member's animator, finding its layer.</summary>
    public void setAnimation(string name)
    {
        foreach (var o in Members(nameof(setAnimation)))
        {
            var animator = o.Get<Animator>()
                ?? throw new InvalidOperationException($"setAnimation on '{Object.Path}': the member '{o.Path}' has no animator");
            animator.Play(name, -1);
        }
    }

    /// <summary>Sets every member's active flag.</summary>
    public void setActiveBatch(bool active)
    {
        foreach (var o in Members(nameof(setActiveBatch))) o.SetActive(active);
    }

    // The tag search runs once, before any member changes; a missing entry of objs stops the walk there.
    private IEnumerable<SceneObject> Members(string operation)
    {
        if (tagname.Length > 0)
            foreach (var o in Scene.FindAllTagged(tagname)) yield return o;
        for (int i = 0; i < objs.Count; i++)
            yield return objs[i].Exists() ? objs[i]
                : throw new InvalidOperationException($"{operation} on '{Object.Path}': objs[{i}] is missing");
    }
}
