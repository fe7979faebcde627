using System.Globalization;
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// The player's bag: the object (tagged and named "Bags") whose direct children carrying
/// <see cref="Goods"/> are the stored items. Storing moves an item under the bag object, hidden, on
/// the "Bags" layer and out of physics; the list view (generated entries in a scroll view) shows one
/// entry per item with its display name. Selecting an entry brings that item out for examination:
/// the examining camera draws it over the view, its description shows, the options panel opens and a
/// drag turns it. From the options the player uses it, drops it back into the world, or talks to it.
/// </summary>
/// <remarks>
/// Every operation acts on the ready object, the one object the bag's operations act on: the list
/// sets it, and so do wired lists (<see cref="setReadyGoods"/> before <see cref="intoBags"/>), a
/// conversation that starts and a laser receiver that a beam stays in; whoever sets it last wins.
/// Children of the bag object without <see cref="Goods"/> (an examining camera placed under it, for
/// example) are the bag's own parts: they are not counted, listed, hidden or stored. A ready object
/// without <see cref="Goods"/> (a conversation's object, a receiver) is not an item: storing and
/// putting back leave it where it is.
/// </remarks>
public sealed class Bags : Behaviour
{
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Color White = new(1f, 1f, 1f, 1f);

    public SceneObject? itemOpts;
    public Camera? bagsCamera;
    public SceneObject? bagScrollViewItem;
    public SceneObject? bagBtn;
    public Text? bagsDescText;
    internal int oldLayer;
    internal SceneObject? readyGoods;
    internal SceneObject? lastItem;
    public SceneObject? laserObj;
    public EventList intoBaged = new();

    /// <summary>Whether the bag's view is open: one value for every bag, kept across scene loads.</summary>
    public bool BagsViewing => Game.ProcessValue<BagsShared>().BagsViewing;

    protected override void OnStarted() => refreshBags();

    /// <summary>Turns the examined item while the examining camera is on at depth 1: a held mouse drag, or a touch drag.</summary>
    protected override void OnFrame()
    {
        if (!bagsCamera.Exists() || !bagsCamera.Enabled || bagsCamera.Depth != 1f || readyGoods.IsNone()) return;
        var t = readyGoods.Transform;
        if (Input.MouseHeld(0)) t.RotateWorld(new Vector3(Input.Axis("Mouse Y"), -Input.Axis("Mouse X"), 0f));
        float xt = Input.Axis("Mouse XT"), yt = Input.Axis("Mouse YT");
        if (xt != 0f || yt != 0f) t.RotateWorld(new Vector3(yt, -xt, 0f));
    }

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

    /// <summary>Marks the bag's view open or closed, for every bag.</summary>
    public void setBagsViewing(bool value) => Game.ProcessValue<BagsShared>().BagsViewing = value;

    /// <summary>Rebuilds the bag button's count and the list view, one entry per stored item, in child order.</summary>
    public void refreshBags()
    {
        var items = StoredItems();
        if (bagBtn.Exists() && bagBtn.FindBelow<Text>(includeInactive: true) is { } count)
            count.Value = items.Count.ToString(CultureInfo.InvariantCulture);

        // A bag without a list view (no entry template) still stores, counts and drops.
        if (bagScrollViewItem.IsNone()) { foreach (var item in items) item.SetActive(false); return; }
        var template = bagScrollViewItem;
        var content = template.Parent ?? throw new InvalidOperationException($"the bag on '{Object.Path}': the list entry template '{template.Path}' must sit in the content area of the list's scroll view");
        foreach (var entry in content.Children)
            if (entry.IsAlive && entry.ActiveSelf) entry.Destroy();

        var templateRect = template.Get<UiRect>() ?? throw new InvalidOperationException($"the bag on '{Object.Path}': the list entry template '{template.Path}' needs a UiRect");
        // Entries stand one under the other from the content area's top, the first centred h/2 below
        // it (the UI's y grows downwards, so "below" is a positive offset).
        float h = templateRect.Size.Y, y = h / 2f, total = 0f;
        foreach (var item in items)
        {
            var entry = Scene.Clone(template, content, keepWorldPose: false);
            entry.Name = template.Name + " " + item.Name; // "Entry Letter": playtests and designers can name it
            var label = Label(entry);
            label.Value = item.Get<Goods>()!.nameText;
            var rect = entry.Get<UiRect>()!;
            rect.Position = new Vector2(rect.Position.X, y);
            label.Color = Grey;
            item.SetActive(false);
            entry.SetActive(true);
            // The list may be closed (its panel hidden) while items are stored, as the label's lookup allows too.
            var button = entry.FindBelow<Button>(includeInactive: true) ?? throw new InvalidOperationException($"the bag on '{Object.Path}': the list entry template '{template.Path}' needs a Button");
            var stored = item;
            button.onClick.AddAction(() => selectEntry(stored, entry));
            total += h;
            y += h;
        }
        if (content.Get<UiRect>() is { } contentRect) contentRect.Size = new Vector2(contentRect.Size.X, total);
    }

    /// <summary>Stores the ready object (when it is an item), then rebuilds the list.</summary>
    public void intoBags()
    {
        if (readyGoods.Exists() && readyGoods.Get<Goods>() is { } goods)
        {
            var o = readyGoods;
            collisionEnable(false);
            Game.ProcessValue<LaserShared>().currentpriority = -1;
            goods.geted();
            oldLayer = o.Layer;
            SetLayer(o, Layers.Bags, includeInactive: false);
            o.SetParent(Object, keepWorldPose: true);
            o.Transform.LocalPosition = Vector3.Zero;
            if (o.Get<RigidBody>() is { } body) body.IsKinematic = true;
            o.SetActive(false);
            intoBaged.Invoke();
            clearReadyGoods();
        }
        refreshBags();
    }

    /// <summary>Uses the ready item and hides it at once; it stays the ready object.</summary>
    public void useInbag()
    {
        if (UseReady()) { if (readyGoods.Exists()) readyGoods.SetActive(false); }
    }

    /// <summary>Uses the ready item; it stays out, and ready, until the next rebuild or selection.</summary>
    public void use() => UseReady();

    /// <summary>Starts the conversation of the ready object, then closes the examination.</summary>
    public void talk() => ForwardToTalk(static t => t.talk());

    /// <summary>Advances or ends the conversation of the ready object, then closes the examination.</summary>
    public void talkEnd() => ForwardToTalk(static t => t.talkEnd());

    /// <summary>Makes <paramref name="goods"/> the ready object and drops it back into the world; none only clears the ready object.</summary>
    public void drop(SceneObject? goods)
    {
        readyGoods = goods;
        if (goods.IsNone()) return;
        DropReady();
    }

    /// <summary>Drops the ready object back into the world, colliders on.</summary>
    public void drop()
    {
        if (readyGoods.IsNone()) return;
        DropReady();
    }

    /// <summary>Puts the ready item back into the world where the bag is (colliders as they are), then rebuilds the list.</summary>
    public void dropGoods()
    {
        if (readyGoods.Exists() && readyGoods.Get<Goods>() is { } goods)
        {
            var o = readyGoods;
            setBagsViewing(false);
            Game.ProcessValue<LaserShared>().currentpriority = -1;
            goods.drop();
            SetLayer(o, oldLayer, includeInactive: true);
            o.SetParent(null, keepWorldPose: true);
            if (o.Get<RigidBody>() is { } body) body.IsKinematic = false;
            o.SetActive(true);
            clearReadyGoods();
        }
        refreshBags();
    }

    /// <summary>What an entry's click does: brings its item out for examination.</summary>
    internal void selectEntry(SceneObject item, SceneObject entry)
    {
        if (readyGoods.Exists()) readyGoods.SetActive(false);
        foreach (var other in StoredItems()) other.SetActive(false);
        item.SetActive(true);
        readyGoods = item;
        if (lastItem.Exists()) Label(lastItem).Color = Grey;
        var goods = item.Get<Goods>()!;
        goods.view();
        var desc = bagsDescText.Exists() ? bagsDescText : throw new InvalidOperationException($"the bag on '{Object.Path}' has no description label (bagsDescText)");
        desc.Value = goods.descText;
        if (itemOpts.Exists()) itemOpts.SetActive(true);
        Label(entry).Color = White;
        var cam = bagsCamera.Exists() ? bagsCamera : throw new InvalidOperationException($"the bag on '{Object.Path}' has no examining camera (bagsCamera)");
        cam.Depth = 1f;
        cam.Enabled = true;
        lastItem = entry;
    }

    private void DropReady()
    {
        collisionEnable(true);
        CloseExamination();
        dropGoods();
    }

    private bool UseReady()
    {
        setBagsViewing(false);
        Game.ProcessValue<LaserShared>().currentpriority = -1;
        if (readyGoods.IsNone() || readyGoods.Get<Goods>() is not { } goods) return false;
        goods.use();
        CloseExamination();
        return true;
    }

    private void ForwardToTalk(Action<Talk> call)
    {
        setBagsViewing(false);
        Game.ProcessValue<LaserShared>().currentpriority = -1;
        if (readyGoods.IsNone() || readyGoods.Get<Talk>() is not { } conversation) return;
        call(conversation);
        CloseExamination();
    }

    // A bag without an options panel or an examining camera has no examination to close.
    private void CloseExamination()
    {
        if (itemOpts.Exists()) itemOpts.SetActive(false);
        if (bagsCamera.Exists()) { bagsCamera.Depth = 0f; bagsCamera.Enabled = false; }
    }

    // Storing changes the item's active descendants; the item is stored switched off, so giving it
    // back restores every descendant, active or not, or its parts would stay off and in the bag's layer.
    private void collisionEnable(bool enable)
    {
        var o = readyGoods!;
        foreach (var c in o.GetAll<Collider>()) c.Enabled = enable;
        foreach (var c in o.FindAllBelow<Collider>(includeInactive: enable)) c.Enabled = enable;
    }

    /// <summary>The stored items: the bag object's live direct children that carry <see cref="Goods"/>, in child order.</summary>
    private List<SceneObject> StoredItems()
    {
        var list = new List<SceneObject>();
        foreach (var child in Object.Children)
            if (child.IsAlive && child.Get<Goods>() is not null) list.Add(child);
        return list;
    }

    private Text Label(SceneObject entry) =>
        entry.FindBelow<Text>(includeInactive: true) ?? throw new InvalidOperationException($"the bag on '{Object.Path}': the list entry '{entry.Path}' needs a Text label");

    private static void SetLayer(SceneObject o, int layer, bool includeInactive)
    {
        o.Layer = layer;
        SetLayerBelow(o, layer, includeInactive);
    }

    // Every descendant, walked without an iterator (an item is put away and taken out often).
    private static void SetLayerBelow(SceneObject o, int layer, bool includeInactive)
    {
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var d = children[i];
            if (d.IsAlive && (includeInactive || d.ActiveInHierarchy)) d.Layer = layer;
            SetLayerBelow(d, layer, includeInactive);
        }
    }

    /// <summary>True when <paramref name="bag"/> has a direct child named exactly <paramref name="name"/>, active or not.</summary>
    internal static bool Holds(SceneObject? bag, string name)
    {
        if (bag.IsNone()) return false;
        foreach (var child in bag.Children)
            if (child.IsAlive && child.Name == name) return true;
        return false;
    }
}
