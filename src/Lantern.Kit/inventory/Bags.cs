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

    // The list's entries, copied from the template once and kept: each rebuild re-labels them, and
    // those not needed wait, switched off, under a holder beside the content area (so the content
    // area's children stay the template and the entries that show).
    private readonly List<Entry> _entries = [];
    private SceneObject? _spareEntries;
    private List<SceneObject>? _storedBuffer = [];
    private readonly List<Collider> _colliders = [];
    private readonly Dictionary<SceneObject, (string ItemName, string TemplateName, string EntryName)> _entryNames = new(ReferenceEqualityComparer.Instance);
    private BagsShared? _bagsShared;
    private LaserShared? _laserShared;

    /// <summary>Whether the bag's view is open: one value for every bag, kept across scene loads.</summary>
    public bool BagsViewing => BagsState.BagsViewing;

    private BagsShared BagsState => _bagsShared ??= Game.ProcessValue<BagsShared>();
    private LaserShared LaserState => _laserShared ??= Game.ProcessValue<LaserShared>();

    protected override void OnAttached()
    {
        _ = BagsState;
        _ = LaserState;
    }

    protected override void OnStarted()
    {
        PrepareEntries();
        refreshBags();
    }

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
    public void setBagsViewing(bool value) => BagsState.BagsViewing = value;

    /// <summary>Rebuilds the bag button's count and the list view, one entry per stored item, in child order.</summary>
    public void refreshBags()
    {
        var items = StoredItems();
        if (bagBtn.Exists() && bagBtn.FindBelow<Text>(includeInactive: true) is { } count)
            count.Value = items.Count.ToString(CultureInfo.InvariantCulture);

        // A bag without a list view (no entry template) still stores, counts and drops.
        if (bagScrollViewItem.IsNone()) { foreach (var item in items) item.SetActive(false); Return(items); return; }
        var template = bagScrollViewItem;
        var content = ContentOf(template);
        // Whatever else shows in the content area goes; the template, being switched off, stays.
        foreach (var child in content.Children)
            if (child.IsAlive && child.ActiveSelf && !IsEntry(child)) child.Destroy();

        var templateRect = RectOf(template, template);
        // Entries stand one under the other from the content area's top, the first centred h/2 below
        // it (the UI's y grows downwards, so "below" is a positive offset).
        float h = templateRect.Size.Y, y = h / 2f, total = 0f;
        DropLostEntries();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var entry = i < _entries.Count ? _entries[i] : AddEntry(template, content);
            var o = entry.Object;
            if (o.Parent != content) o.SetParent(content, keepWorldPose: false);
            o.Name = EntryName(template, item); // "Entry Letter": playtests and designers can name it
            entry.Item = item;
            entry.Label.Value = item.Get<Goods>()!.nameText;
            entry.Rect.Position = new Vector2(entry.Rect.Position.X, y);
            entry.Label.Color = Grey;
            item.SetActive(false);
            o.SetActive(true);
            total += h;
            y += h;
        }
        for (int i = items.Count; i < _entries.Count; i++) PutAway(_entries[i], content);
        if (content.Get<UiRect>() is { } contentRect) contentRect.Size = new Vector2(contentRect.Size.X, total);
        Return(items);
    }

    /// <summary>Stores the ready object (when it is an item), then rebuilds the list.</summary>
    public void intoBags()
    {
        if (readyGoods.Exists() && readyGoods.Get<Goods>() is { } goods)
        {
            var o = readyGoods;
            collisionEnable(false);
            LaserState.currentpriority = -1;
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
            LaserState.currentpriority = -1;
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
        var stored = StoredItems();
        foreach (var other in stored) other.SetActive(false);
        Return(stored);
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
        LaserState.currentpriority = -1;
        if (readyGoods.IsNone() || readyGoods.Get<Goods>() is not { } goods) return false;
        goods.use();
        CloseExamination();
        return true;
    }

    private void ForwardToTalk(Action<Talk> call)
    {
        setBagsViewing(false);
        LaserState.currentpriority = -1;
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
        o.GetAll(_colliders);
        foreach (var c in _colliders) c.Enabled = enable;
        _colliders.Clear();
        o.FindAllBelow(_colliders, includeInactive: enable);
        foreach (var c in _colliders) c.Enabled = enable;
        _colliders.Clear();
    }

    /// <summary>The stored items: the bag object's live direct children that carry <see cref="Goods"/>, in child order; the caller hands the list back (<see cref="Return"/>).</summary>
    private List<SceneObject> StoredItems()
    {
        // One list serves; a rebuild reached from inside another (through a switch-off hook) gets its own.
        var list = _storedBuffer ?? [];
        _storedBuffer = null;
        foreach (var child in Object.Children)
            if (child.IsAlive && child.Get<Goods>() is not null) list.Add(child);
        return list;
    }

    private void Return(List<SceneObject> items)
    {
        items.Clear();
        _storedBuffer = items;
    }

    private SceneObject ContentOf(SceneObject template) => template.Parent
        ?? throw new InvalidOperationException($"the bag on '{Object.Path}': the list entry template '{template.Path}' must sit in the content area of the list's scroll view");

    // As many entries as the scene has items, made while it loads: storing one in play then copies nothing.
    // Also has the colliders' list hold those of the item with the most, for storing and dropping in play.
    private void PrepareEntries()
    {
        var template = bagScrollViewItem;
        int items = 0;
        foreach (var root in Scene.Roots)
            foreach (var goods in root.FindAllBelow<Goods>(includeInactive: true))
            {
                items++;
                goods.Object.FindAllBelow(_colliders, includeInactive: true);
                _colliders.Clear();
                if (template.Exists()) EntryName(template, goods.Object);
            }
        // Room for every item of the scene in the bag, and in the list of those stored.
        Object.MakeRoomForChildren(Object.Children.Count + items);
        _storedBuffer?.EnsureCapacity(items);
        if (template.IsNone()) return;
        var content = ContentOf(template);
        while (_entries.Count < items) PutAway(AddEntry(template, content), content);
    }

    private Entry AddEntry(SceneObject template, SceneObject content)
    {
        var copy = Scene.Clone(template, content, keepWorldPose: false);
        // The list may be closed (its panel hidden) while items are stored, as the label's lookup allows too.
        var button = copy.FindBelow<Button>(includeInactive: true) ?? throw new InvalidOperationException($"the bag on '{Object.Path}': the list entry template '{template.Path}' needs a Button");
        var rect = RectOf(copy, template);
        var entry = new Entry(this, copy, Label(copy), rect);
        button.onClick.AddAction(entry.Click);
        _entries.Add(entry);
        return entry;
    }

    private void PutAway(Entry entry, SceneObject content)
    {
        var o = entry.Object;
        o.SetActive(false);
        entry.Item = null;
        if (!_spareEntries.Exists())
        {
            _spareEntries = Scene.CreateObject(bagScrollViewItem!.Name + " (spare)", content.Parent ?? Object);
            _spareEntries.SetActive(false);
        }
        if (o.Parent != _spareEntries) o.SetParent(_spareEntries, keepWorldPose: false);
    }

    // An entry that something else destroyed is copied afresh when it is needed again.
    private void DropLostEntries()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
            if (!_entries[i].Object.Exists()) _entries.RemoveAt(i);
    }

    private bool IsEntry(SceneObject o)
    {
        foreach (var e in _entries) if (e.Object == o) return true;
        return false;
    }

    // "Entry Letter", made once per item (and again only when the item or the template was renamed).
    private string EntryName(SceneObject template, SceneObject item)
    {
        if (_entryNames.TryGetValue(item, out var known) && known.ItemName == item.Name && known.TemplateName == template.Name)
            return known.EntryName;
        var name = template.Name + " " + item.Name;
        _entryNames[item] = (item.Name, template.Name, name);
        return name;
    }

    /// <summary>One list entry: a copy of the template, kept across rebuilds; its click selects the item it shows now.</summary>
    private sealed class Entry
    {
        public readonly SceneObject Object;
        public readonly Text Label;
        public readonly UiRect Rect;
        public readonly Action Click;
        public SceneObject? Item;

        public Entry(Bags bag, SceneObject copy, Text label, UiRect rect)
        {
            Object = copy;
            Label = label;
            Rect = rect;
            Click = () => { if (Item is { } item) bag.selectEntry(item, Object); };
        }
    }

    private UiRect RectOf(SceneObject o, SceneObject template) => o.Get<UiRect>()
        ?? throw new InvalidOperationException($"the bag on '{Object.Path}': the list entry template '{template.Path}' needs a UiRect");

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
