using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// The bag: the object (tagged and named "Bags") whose direct children are the stored items. Its core
/// keeps the ready object, the one object the bag's operations act on (whoever sets it last wins), the
/// examining camera that clearing the ready object switches off, and the viewing flag that all bags
/// share for the whole run.
/// </summary>
public sealed class Bags : Behaviour
{
    public Camera? bagsCamera;
    public SceneObject? itemOpts;
    internal SceneObject? readyGoods;

    /// <summary>Whether the bag's view is open: one value for every bag, kept across scene loads.</summary>
    public bool BagsViewing => Game.ProcessValue<BagsShared>().BagsViewing;

    /// <summary>Makes <paramref name="obj"/> the ready object; none clears it.</summary>
    public void setReadyGoods(SceneObject? obj) => readyGoods = obj;

    /// <summary>Puts the examining camera back (depth 0, off), then clears the ready object.</summary>
    public void clearReadyGoods()
    {
        var cam = bagsCamera.Exists() ? bagsCamera : throw new InvalidOperationException($"the bag on '{Object.Path}' has no examining camera (bagsCamera)");
        cam.Depth = 0f;
        cam.Enabled = false;
        readyGoods = null;
    }

    /// <summary>Starts the conversation of the ready object, then closes the examination.</summary>
    public void talk() => ForwardToTalk(static t => t.talk());

    /// <summary>Advances or ends the conversation of the ready object, then closes the examination.</summary>
    public void talkEnd() => ForwardToTalk(static t => t.talkEnd());

    private void ForwardToTalk(Action<Talk> call)
    {
        setBagsViewing(false);
        Game.ProcessValue<LaserShared>().currentpriority = -1;
        if (readyGoods.IsNone() || readyGoods.GetComponent<Talk>() is not { } conversation) return;
        call(conversation);
        // A bag without an options panel or an examining camera has no examination to close.
        if (itemOpts.Exists()) itemOpts.SetActive(false);
        if (bagsCamera.Exists()) { bagsCamera.Depth = 0f; bagsCamera.Enabled = false; }
    }

    /// <summary>Marks the bag's view open or closed, for every bag.</summary>
    public void setBagsViewing(bool value) => Game.ProcessValue<BagsShared>().BagsViewing = value;

    /// <summary>True when <paramref name="bag"/> has a direct child named exactly <paramref name="name"/>, active or not.</summary>
    internal static bool Holds(SceneObject? bag, string name)
    {
        if (bag.IsNone()) return false;
        foreach (var child in bag.Children)
            if (child.IsAlive && child.Name == name) return true;
        return false;
    }
}
