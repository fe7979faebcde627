/*
 * Tests the bag: storing items, listing them, examining one, using it and dropping it. Build sets
 * up a scene with the bag, its list, camera and two items, and hands it back as a Room after one
 * frame. An item goes in through setReadyGoods and then intoBags, comes out for viewing when its
 * list entry is pressed, and leaves through drop or dropGoods. The tests compare bag state, list
 * entries, camera and the item's own physics, and Calls records the order in which the events
 * fire.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class BagListTests
{
    private sealed class Room
    {
        public Game Game = null!;
        public Bags Bag = null!;
        public Camera Examine = null!;
        public SceneObject Content = null!, Template = null!, Options = null!;
        public Text Count = null!, Desc = null!;
        public Goods Letter = null!, Lens = null!;
        public List<string> Calls = [];

        /// <summary>
        /// Leaves out the template, which is switched off, and entries that were put away or
        /// destroyed, so an index here is a position in the visible list.
        /// </summary>
        public List<SceneObject> Entries => Content.Children.Where(c => c.IsAlive && c.ActiveSelf).ToList();
        public Text LabelOf(SceneObject entry) => entry.FindBelow<Text>()!;
        public void Select(int index) => Entries[index].Get<Button>()!.Press();
        /// <summary>
        /// Order matters: intoBags stores whatever is ready at that moment.
        /// </summary>
        public void Store(Goods g) { Bag.setReadyGoods(g.Object); Bag.intoBags(); }
    }

    /// <summary>
    /// The more callback runs inside scene setup, after everything else is built and before the
    /// first frame, so the bag starts with its additions in place.
    /// </summary>
    private static Room Build(Action<Scene, Room>? more = null)
    {
        var r = new Room();
        r.Game = KitHost.Start(s =>
        {
            Rig.Floor(s);
            var bagObj = s.CreateObject("Bags");
            bagObj.Tag = "Bags";
            bagObj.Transform.Position = new Vector3(2, 1, 0);
            r.Bag = bagObj.Add<Bags>();
            r.Examine = s.CreateObject("Examine Camera").Add<Camera>();
            r.Examine.Enabled = false;
            r.Bag.bagsCamera = r.Examine;
            r.Bag.intoBaged.AddAction(() => r.Calls.Add("intoBaged"));

            var canvas = s.CreateObject("UiRoot");
            canvas.Add<UiRoot>();
            var list = s.CreateObject("List", canvas);
            list.Add<UiRect>().Size = new Vector2(320, 200);
            var view = list.Add<ScrollView>();
            r.Content = s.CreateObject("Content", list);
            var contentRect = r.Content.Add<UiRect>();
            // An obviously wrong height, so a test can see that the bag computes it: 0 when empty,
            // 80 for two entries of 40.
            contentRect.Size = new Vector2(300, 999);
            view.Content = contentRect;
            r.Template = s.CreateObject("Entry", r.Content);
            var entryRect = r.Template.Add<UiRect>();
            entryRect.Size = new Vector2(300, 40);
            // Entries keep this X of 5, while their Y comes from their place in the list.
            entryRect.Position = new Vector2(5, 0);
            r.Template.Add<Image>();
            r.Template.Add<Button>();
            var label = s.CreateObject("Label", r.Template);
            label.Add<UiRect>();
            label.Add<Text>().Value = "name";
            r.Template.SetActive(false);
            r.Bag.bagScrollViewItem = r.Template;

            var bagBtn = s.CreateObject("BagsBtn", canvas);
            bagBtn.Add<UiRect>();
            bagBtn.Add<Button>();
            r.Count = s.CreateObject("Count", bagBtn).Add<Text>();
            r.Bag.bagBtn = bagBtn;
            r.Desc = s.CreateObject("Desc", canvas).Add<Text>();
            r.Bag.bagsDescText = r.Desc;
            r.Options = s.CreateObject("Options", canvas);
            r.Options.SetActive(false);
            r.Bag.itemOpts = r.Options;

            // Different layers for the two items let a test see whose layer is given back after a
            // drop.
            r.Letter = Item(s, r, "Letter", "A letter", "Signed by the keeper.", new Vector3(-1, 0.15f, 0), layer: 3);
            r.Lens = Item(s, r, "Lens", "A lens", "Polished glass.", new Vector3(1, 0.15f, 0), layer: 7);
            more?.Invoke(s, r);
        });
        r.Game.Frames(1);
        return r;
    }

    /// <summary>
    /// The Seal child carries its own collider and is given no layer here, to show whether the bag
    /// treats an item's parts along with its root.
    /// </summary>
    private static Goods Item(Scene s, Room r, string name, string title, string desc, Vector3 at, int layer)
    {
        var o = s.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = at;
        o.Add<BoxCollider>().Size = new Vector3(0.3f);
        o.Add<RigidBody>();
        var part = s.CreateObject("Seal", o);
        part.Add<SphereCollider>().Radius = 0.05f;
        var g = o.Add<Goods>();
        g.nameText = title;
        g.descText = desc;
        g.onGet.AddAction(() => r.Calls.Add("get " + name));
        g.onView.AddAction(() => r.Calls.Add("view " + name));
        g.onUse.AddAction(() => r.Calls.Add("use " + name));
        return g;
    }

    [Fact]
    public void AnEmptyBag_ShowsZero_AnEmptyList_AndAContentAreaOfHeightZero()
    {
        var r = Build();
        Assert.Equal("0", r.Count.Value);
        Assert.Empty(r.Entries);
        Assert.Equal(new Vector2(300, 0), r.Content.Get<UiRect>()!.Size);
        Assert.False(r.Template.ActiveSelf);
    }

    [Fact]
    public void intoBags_StoresTheReadyItemHiddenAtTheBagsOrigin_OutOfPhysics_AndListsIt()
    {
        var r = Build();
        // Any value other than -1 would do; storing must reset it, and must switch off the camera
        // enabled on the next line.
        r.Game.ProcessValue<LaserShared>().currentpriority = 4;
        r.Examine.Enabled = true;
        r.Store(r.Letter);
        var o = r.Letter.Object;
        Assert.Same(r.Bag.Object, o.Parent);
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        Assert.False(o.ActiveSelf);
        Assert.Equal(Layers.Bags, o.Layer);
        Assert.Equal(3, r.Bag.oldLayer);
        Assert.True(o.Get<RigidBody>()!.IsKinematic);
        Assert.False(o.Get<BoxCollider>()!.Enabled);
        Assert.False(o.Find("Seal")!.Get<SphereCollider>()!.Enabled);
        Assert.Equal(Layers.Bags, o.Find("Seal")!.Layer);
        // The item's own onGet fires before the bag's intoBaged.
        Assert.Equal(["get Letter", "intoBaged"], r.Calls);
        Assert.Null(r.Bag.readyGoods);
        Assert.False(r.Examine.Enabled);
        Assert.Equal(-1, r.Game.ProcessValue<LaserShared>().currentpriority);

        r.Store(r.Lens);
        r.Game.Frames(1);
        Assert.Equal("2", r.Count.Value);
        var entries = r.Entries;
        Assert.Equal(["A letter", "A lens"], entries.Select(e => r.LabelOf(e).Value));
        // Entry height 40 gives 0 * 40 + 20 = 20 and 1 * 40 + 20 = 60, and two entries fill the 80
        // checked below.
        Assert.Equal([new Vector2(5, 20), new Vector2(5, 60)], entries.Select(e => e.Get<UiRect>()!.Position));
        // Grey marks an entry that is not selected; the selected one turns white.
        Assert.All(entries, e => Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), r.LabelOf(e).Color));
        Assert.Equal(80f, r.Content.Get<UiRect>()!.Size.Y);
    }

    [Fact]
    public void intoBagsAndDropGoods_RebuildTheListEvenWithNothingReady()
    {
        // The letter is put under the bag before the first frame, without intoBags, and is still
        // counted: membership follows from the parent.
        var r = Build((s, room) => room.Letter.Object.SetParent(s.FindByName("Bags")));
        Assert.Equal("1", r.Count.Value);
        Assert.False(r.Letter.Object.ActiveSelf); // hidden by the first rebuild
        // What only a rebuild undoes: the item out for examination, its label white and changed.
        void Examine()
        {
            r.Select(0);
            // With null ready, the calls under test have nothing to store or drop, so the rebuild
            // is what remains to be seen.
            r.Bag.setReadyGoods(null);
            r.LabelOf(r.Entries.Single()).Value = "stale";
            Assert.True(r.Letter.Object.ActiveSelf);
        }
        void AssertRebuilt()
        {
            r.Game.Frames(1);
            var entry = r.Entries.Single();
            Assert.False(r.Letter.Object.ActiveSelf);
            Assert.Equal(("A letter", new Color(0.5f, 0.5f, 0.5f, 1f)), (r.LabelOf(entry).Value, r.LabelOf(entry).Color));
            Assert.Equal("1", r.Count.Value);
        }
        Examine();
        r.Bag.intoBags();
        AssertRebuilt();
        Examine();
        r.Bag.dropGoods();
        AssertRebuilt();
    }

    [Fact]
    public void AfterItemsWentOutAndCameBack_TheListShowsExactlyTheStoredItems_EachEntrySelectingItsOwn()
    {
        var r = Build();
        r.Store(r.Letter);
        r.Store(r.Lens);
        // Kept to find the entry that gets put away, since Entries no longer shows it afterwards.
        var before = r.Entries;
        r.Select(0);
        r.Bag.drop(); // the letter goes back into the world
        // At once, not at the end of the frame: the routing counts the content area's children.
        Assert.Equal(["Entry", "Entry Lens"], r.Content.Children.Where(c => c.IsAlive).Select(c => c.Name));
        var putAway = before.Single(e => !e.ActiveSelf);
        putAway.Get<Button>()!.onClick.Invoke(); // as the menu's routing fires an entry, shown or not
        // An entry put away must have let go of its item, or this press would bring the dropped
        // letter out again.
        Assert.Null(r.Bag.readyGoods);
        Assert.False(r.Examine.Enabled);

        r.Game.Frames(1);
        r.Store(r.Lens.Object.Parent == r.Bag.Object ? r.Letter : r.Lens); // the letter comes back, after the lens
        r.Game.Frames(1);
        // Two entries again and no leftover third, so entries do not pile up as items go out and
        // come back.
        Assert.Equal(["Entry", "Entry Lens", "Entry Letter"], r.Content.Children.Where(c => c.IsAlive).Select(c => c.Name));
        var entries = r.Entries;
        Assert.Equal(["A lens", "A letter"], entries.Select(e => r.LabelOf(e).Value));
        Assert.Equal([new Vector2(5, 20), new Vector2(5, 60)], entries.Select(e => e.Get<UiRect>()!.Position));
        Assert.Equal("2", r.Count.Value);
        Assert.Equal(80f, r.Content.Get<UiRect>()!.Size.Y);
        // Goes back to index 1 at the end, so each entry is also selected right after the other
        // one was.
        foreach (var (index, item) in new[] { (1, r.Letter), (0, r.Lens), (1, r.Letter) })
        {
            r.Select(index);
            Assert.Same(item.Object, r.Bag.readyGoods);
            Assert.Equal(item.descText, r.Desc.Value);
            Assert.Equal(Color.White, r.LabelOf(entries[index]).Color);
            // With two entries, 1 - index is the other one, whose label must have gone back to
            // grey.
            Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), r.LabelOf(entries[1 - index]).Color);
        }
    }

    [Fact]
    public void AnEntryDestroyedByAnotherHand_IsCopiedAfresh_AndTheListStaysWhole()
    {
        var r = Build();
        r.Store(r.Letter);
        r.Store(r.Lens);
        // Destroyed without the bag's doing; the letter is still stored, so refreshBags has to
        // make a new entry for it.
        r.Entries[0].Destroy();
        r.Game.Frames(1);
        r.Bag.refreshBags();
        r.Game.Frames(1);
        Assert.Equal(["A letter", "A lens"], r.Entries.Select(e => r.LabelOf(e).Value));
        // The template plus two entries.
        Assert.Equal(3, r.Content.Children.Count(c => c.IsAlive));
        r.Select(0);
        Assert.Same(r.Letter.Object, r.Bag.readyGoods);
        r.Select(1);
        Assert.Same(r.Lens.Object, r.Bag.readyGoods);
    }

    [Fact]
    public void SelectingAnEntry_BringsItsItemOutForExamination()
    {
        var keeper = (SceneObject)null!;
        var r = Build((s, _) => keeper = s.CreateObject("Keeper"));
        r.Store(r.Letter);
        r.Store(r.Lens);
        r.Calls.Clear();
        r.Bag.setReadyGoods(keeper); // a conversation that ended left its object ready
        r.Select(0);
        // Selecting hides whatever was ready before, item or not.
        Assert.False(keeper.ActiveSelf);
        Assert.True(r.Letter.Object.ActiveSelf);
        Assert.False(r.Lens.Object.ActiveSelf);
        Assert.Same(r.Letter.Object, r.Bag.readyGoods);
        Assert.Equal(["view Letter"], r.Calls);
        Assert.Equal("Signed by the keeper.", r.Desc.Value);
        Assert.True(r.Options.ActiveSelf);
        Assert.True(r.Examine.Enabled);
        // Turning the item depends on this exact depth, as the next test shows.
        Assert.Equal(1f, r.Examine.Depth);
        Assert.Equal(Color.White, r.LabelOf(r.Entries[0]).Color);

        r.Select(1);
        Assert.False(r.Letter.Object.ActiveSelf);
        Assert.True(r.Lens.Object.ActiveSelf);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), r.LabelOf(r.Entries[0]).Color);
        Assert.Equal(Color.White, r.LabelOf(r.Entries[1]).Color);

        r.Bag.refreshBags(); // hides every stored item, the examined one too, but leaves the camera
        Assert.False(r.Lens.Object.ActiveSelf);
        Assert.True(r.Examine.Enabled);
    }

    /// <summary>
    /// The rows change one condition at a time: both met, wrong depth, camera off.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, true)]
    [InlineData(true, 0.5f, false)]
    [InlineData(false, 1f, false)]
    public void TheExaminedItemTurns_OnlyWhileTheExaminingCameraIsOnAtDepthExactly1(bool on, float depth, bool turns)
    {
        var r = Build();
        r.Store(r.Letter);
        r.Select(0);
        r.Examine.Enabled = on;
        r.Examine.Depth = depth;
        // Two frames, one per way of dragging: mouse with the button held, then touch without it.
        // The mouse axis is zeroed in between so the first turn is not applied twice.
        r.Game.Input.SetMouseButton(0, true);
        r.Game.Input.SetAxis("Mouse X", -30f); // y: +30
        r.Game.Frames(1);
        r.Game.Input.SetMouseButton(0, false);
        r.Game.Input.SetAxis("Mouse X", 0f);
        r.Game.Input.SetAxis("Mouse YT", 20f); // a touch drag without the button: x: +20
        r.Game.Frames(1);
        r.Game.Input.SetAxis("Mouse YT", 0f);
        // In System.Numerics the right-hand factor acts first, so this is 30 about Y followed by
        // 20 about the fixed X axis, not the item's own.
        var expected = turns ? MathX.Euler(new Vector3(20, 0, 0)) * MathX.Euler(new Vector3(0, 30, 0)) : Quaternion.Identity;
        Assert.True(MathF.Abs(Quaternion.Dot(expected, r.Letter.Transform.Rotation)) > 0.9999f, $"rotation {r.Letter.Transform.Angles}");
    }

    [Fact]
    public void drop_OfAnItemStillStoredSwitchedOff_GivesItsPartsBackTheirCollidersAndLayer()
    {
        // As a motion action drops it: the item is still in the bag, switched off, with its parts.
        var r = Build();
        r.Store(r.Letter);
        var o = r.Letter.Object;
        Assert.False(o.ActiveSelf);
        // The item was never selected, so drop has to reach the colliders of parts under an object
        // that is switched off.
        r.Bag.drop(o);
        var seal = o.Find("Seal")!;
        Assert.True(o.ActiveSelf);
        Assert.True(seal.Get<SphereCollider>()!.Enabled);
        // The part ends on the letter's layer 3, though Item never set one on it.
        Assert.Equal(3, seal.Layer);
        Assert.Equal(3, o.Layer);
    }

    [Fact]
    public void drop_PutsTheExaminedItemBackAtTheBagsPlace_TurnedAsItWas_CollidersOn_AndItFalls()
    {
        var r = Build();
        r.Store(r.Letter);
        r.Select(0);
        // A turn made during the examination, which must survive the drop.
        r.Letter.Transform.RotateWorld(new Vector3(0, 45, 0));
        r.Bag.setBagsViewing(true);
        r.Bag.drop();
        var o = r.Letter.Object;
        Assert.Null(o.Parent);
        Assert.True(o.ActiveSelf);
        // Read before another frame runs, so gravity has not yet moved it from the bag's position.
        Assert.Equal(new Vector3(2, 1, 0), o.Transform.Position);
        Assert.Equal(45f, o.Transform.Angles.Y, 0.01f);
        Assert.Equal(3, o.Layer);
        Assert.Equal(3, o.Find("Seal")!.Layer);
        Assert.True(o.Get<BoxCollider>()!.Enabled);
        Assert.False(o.Get<RigidBody>()!.IsKinematic);
        Assert.False(r.Options.ActiveSelf);
        Assert.False(r.Examine.Enabled);
        Assert.Equal(0f, r.Examine.Depth);
        Assert.False(r.Bag.BagsViewing);
        Assert.Null(r.Bag.readyGoods);
        r.Game.Frames(1);
        Assert.Equal("0", r.Count.Value);
        Assert.Empty(r.Entries);
        r.Game.Seconds(2);
        // Half of the 0.3 box height, with a margin for the physics.
        Assert.Equal(0.15f, o.Transform.Position.Y, 0.05f); // fell onto the floor
    }

    [Fact]
    public void dropGoods_CalledDirectly_LeavesTheCollidersOff_AndGivesTheLayerOfTheLastStoredObject()
    {
        var r = Build();
        r.Store(r.Letter); // layer 3
        r.Store(r.Lens);   // layer 7: the one value the bag remembers
        r.Bag.setReadyGoods(r.Letter.Object);
        r.Bag.dropGoods();
        var o = r.Letter.Object;
        Assert.Null(o.Parent);
        Assert.True(o.ActiveSelf);
        // 7 is the lens's layer, not the letter's 3, because storing the lens overwrote oldLayer.
        Assert.Equal(7, o.Layer);
        // drop is the call that switches colliders back on; dropGoods alone does not.
        Assert.False(o.Get<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void dropOfNone_ClearsTheReadyObject_AndDoesNothingElse()
    {
        var r = Build();
        r.Store(r.Letter);
        r.Select(0);
        r.Game.Frames(1);
        var entry = r.Entries.Single();
        // An explicit null is not the same as drop() with no argument, which takes the ready item.
        r.Bag.drop(null);
        r.Game.Frames(1);
        Assert.Null(r.Bag.readyGoods);
        Assert.Same(entry, r.Entries.Single());
        // No rebuild: the examined item still shows and its entry stays white.
        Assert.True(r.Letter.Object.ActiveSelf);
        Assert.Equal(Color.White, r.LabelOf(entry).Color);
        Assert.True(r.Examine.Enabled);
        Assert.True(r.Options.ActiveSelf);
        Assert.Same(r.Bag.Object, r.Letter.Object.Parent);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void useAndUseInbag_UseTheItem_CloseTheExamination_AndKeepItReady(bool inBag)
    {
        var r = Build();
        r.Store(r.Letter);
        r.Select(0);
        r.Bag.setBagsViewing(true);
        r.Game.ProcessValue<LaserShared>().currentpriority = 2;
        // Both calls do the clean-up checked below; the last assertion shows the difference, that
        // useInbag hides the item and use leaves it visible.
        if (inBag) r.Bag.useInbag(); else r.Bag.use();
        Assert.Contains("use Letter", r.Calls);
        Assert.False(r.Options.ActiveSelf);
        Assert.False(r.Examine.Enabled);
        Assert.False(r.Bag.BagsViewing);
        Assert.Equal(-1, r.Game.ProcessValue<LaserShared>().currentpriority);
        Assert.Same(r.Letter.Object, r.Bag.readyGoods);
        Assert.Equal(!inBag, r.Letter.Object.ActiveSelf);
    }

    [Fact]
    public void use_OfAReadyObjectWithoutAnItem_OnlyResetsTheFlags()
    {
        var r = Build();
        // Has no Goods component, so there is nothing to use or store.
        var keeper = r.Game.ActiveScene.CreateObject("Keeper");
        r.Examine.Enabled = true;
        r.Examine.Depth = 1f;
        r.Bag.setBagsViewing(true);
        r.Bag.setReadyGoods(keeper);
        r.Bag.useInbag();
        Assert.False(r.Bag.BagsViewing);
        // The camera was on and stays on: switching it off belongs to using a real item.
        Assert.True(r.Examine.Enabled);
        Assert.True(keeper.ActiveSelf);
        r.Bag.intoBags(); // not an item: it stays in the world
        Assert.Null(keeper.Parent);
        // After a real store readyGoods is null; here it stays, as nothing was taken.
        Assert.Same(keeper, r.Bag.readyGoods);
    }

    [Fact]
    public void TheBagsOwnPartsUnderItsObject_AreNeitherCountedNorHidden()
    {
        SceneObject camObj = null!;
        var r = Build((s, room) =>
        {
            camObj = room.Examine.Object;
            // Puts the camera under the bag, next to the stored items; being a child of the bag is
            // not enough to be counted or hidden.
            camObj.SetParent(s.FindByName("Bags"));
        });
        r.Store(r.Letter);
        r.Select(0);
        Assert.Equal("1", r.Count.Value);
        Assert.True(camObj.ActiveSelf);
    }
}
