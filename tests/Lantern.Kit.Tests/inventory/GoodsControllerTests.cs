/*
 * Tests picking up, examining, using and dropping items, and locks that compare the held item with
 * a name. The start methods build a scene with a player and its camera, and wire event lists to a
 * Probe that logs one string per firing; tests then tap buttons, let time pass and compare the log
 * and the objects' state. An item in the hand is a child of the camera's child "Bags". Reach is
 * measured from the camera, and a distance of exactly 3 is already out of reach.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class GoodsControllerTests
{
    private sealed class Room
    {
        public Game Game = null!;
        public PlayerController Player = null!;
        public Camera Camera = null!;
        /// <summary>
        /// Looked up anew on each read, as a child of the camera, so it follows what is in the
        /// scene at that moment.
        /// </summary>
        public SceneObject Hand => Camera.Object.Find("Bags")!;
        public List<GoodsController> Items = [];
        public Probe Probe = null!;
    }

    /// <summary>The player at the origin (camera at y 1.6), a table, and items at the given places.</summary>
    private static Room Start(params (string Name, Vector3 At)[] items)
    {
        var room = new Room();
        room.Game = KitHost.Start(s =>
        {
            Rig.Floor(s);
            var table = s.CreateObject("Table");
            table.Transform.Position = new Vector3(0, 0.5f, 2);
            table.Add<BoxCollider>().Size = new Vector3(2, 1, 1);
            (room.Player, room.Camera) = Rig.Player(s, new Vector3(0, 1.02f, 0));
            var probeObj = s.CreateObject("Log");
            room.Probe = probeObj.Add<Probe>();
            foreach (var (name, at) in items)
            {
                var g = Rig.Item(s, name, at);
                foreach (var list in new[] { "onGet", "onDrop", "onClick", "onCenter", "onHand", "onUse" })
                    ((EventList)typeof(GoodsController).GetField(list)!.GetValue(g)!).AddWired(room.Probe, "hit", name + "." + list);
                room.Items.Add(g);
            }
        });
        room.Game.Seconds(0.5); // items settle
        // Drops whatever was logged while the items settled, so that tests start from an empty
        // log.
        room.Probe.calls.Clear();
        return room;
    }

    [Fact]
    public void OneReleaseOfClick_PicksUpEveryItemWithinReach_StrictlyBelowTheDistance()
    {
        // The camera is at (0, 1.62, 0); the items rest with their centres 1.47 below it.
        var r = Start(("Near", new Vector3(-1.5f, 0.15f, 1.5f)), ("Edge", new Vector3(2.65f, 0.15f, 0)), ("Far", new Vector3(0, 0.15f, -5)));
        var camPos = r.Camera.Transform.Position;
        var edge = r.Items[1];
        // Hold the edge item exactly at the reach from the camera.
        float dy = edge.Transform.Position.Y - camPos.Y;
        // Made kinematic first, or physics could move the item off the exact distance during the
        // next frame.
        edge.Object.Get<RigidBody>()!.IsKinematic = true;
        // Solves the distance for x: with dy = -1.47 the offset is sqrt(9 - 2.16) = 2.62, which
        // gives a length of 3 together with dy.
        edge.Transform.Position = new Vector3(camPos.X + MathF.Sqrt(9f - dy * dy), edge.Transform.Position.Y, camPos.Z);
        r.Game.Frames(1);
        Assert.Equal(3f, Vector3.Distance(edge.Transform.Position, r.Camera.Transform.Position), 1e-4f);

        r.Game.Tap("Click");
        // Exact equality also proves that Edge and Far fired nothing, and that onClick comes
        // before onGet.
        Assert.Equal(["Near.onClick", "Near.onGet"], r.Probe.calls);
        var item = r.Items[0];
        Assert.Same(r.Hand, item.Object.Parent);
        Assert.Equal(new Vector3(-1.04f, -0.78f, 1.08f), item.Transform.LocalPosition);
        Assert.Equal(12, item.Object.Layer);
        Assert.True(item.Object.Get<RigidBody>()!.IsKinematic);
        Assert.Same(item, HeldItem.Find(r.Game.ActiveScene));
    }

    [Fact]
    public void PickUp_ScalesTheItemAndSetsTheLayerOfActiveDescendantsOnly()
    {
        var r = Start(("Lens", new Vector3(0, 0.15f, 1.5f)));
        var item = r.Items[0];
        item.scale = 0.5f;
        item.Transform.LocalScale = new Vector3(2, 2, 2);
        item.Object.Layer = 3;
        var glass = r.Game.ActiveScene.CreateObject("Glass", item.Object);
        var hidden = r.Game.ActiveScene.CreateObject("Hidden", item.Object);
        hidden.Layer = 5;
        // Switched off before the pick-up, because the layer change is expected to pass over
        // inactive descendants: Hidden keeps 5 through both the pick-up and the drop.
        hidden.SetActive(false);
        r.Game.Frames(1);
        r.Game.Tap("Click");
        Assert.Equal((12, 12, 5), (item.Object.Layer, glass.Layer, hidden.Layer));
        Assert.Equal(Vector3.One, item.Transform.LocalScale, new Vec3Near()); // 2 x 0.5, the hand being unscaled
        r.Game.Tap("DropGoods");
        // Glass follows the item both ways: 12 in the hand, then the item's earlier layer 3 after
        // the drop.
        Assert.Equal((3, 3, 5), (item.Object.Layer, glass.Layer, hidden.Layer));
        Assert.Equal(new Vector3(2, 2, 2), item.Transform.LocalScale, new Vec3Near()); // the scale remembered, not the hand's
    }

    [Fact]
    public void ClickOrLookWhileHeld_CentresTheItemForExamination_AndBack()
    {
        var r = Start(("Letter", new Vector3(0, 0.15f, 1.5f)));
        var item = r.Items[0];
        var bloom = r.Camera.Get<Bloom>()!;
        r.Game.Tap("Click");
        // Clears the pick-up's own onClick and onGet, so the next tap is judged by itself: on a
        // held item it must log onCenter and no second onClick.
        r.Probe.calls.Clear();
        r.Game.Tap("Click");
        Assert.Equal(["Letter.onCenter"], r.Probe.calls);
        Assert.True(r.Player.stop);
        // 4096 is 1 << 12, the bit of layer 12 that the item was given on pick-up, so the camera
        // draws that layer alone during the examination.
        Assert.Equal(4096u, r.Camera.CullingMask);
        Assert.False(bloom.Enabled);
        Assert.Equal(new Vector3(0, 0, 1), item.Transform.LocalPosition);

        r.Game.Tap("DropGoods"); // ignored while centred
        Assert.Same(r.Hand, item.Object.Parent);

        // turned by dragging with the primary button held
        r.Game.Input.SetMouseButton(0, true);
        r.Game.Input.SetAxis("Mouse X", 1f);
        // A single step with the axis at 1, then the axis goes back to 0, so the turn is that of
        // one frame. The expected 350 degrees is -10 wrapped into the range 0 to 360.
        r.Game.Step(KitHost.Dt);
        r.Game.Input.SetAxis("Mouse X", 0f);
        r.Game.Input.SetMouseButton(0, false);
        Assert.Equal(350f, item.Transform.Angles.Y, 0.5f);

        r.Game.Tap("Look");
        Assert.Equal(["Letter.onCenter", "Letter.onHand"], r.Probe.calls);
        Assert.False(r.Player.stop);
        Assert.Equal(uint.MaxValue, r.Camera.CullingMask);
        Assert.True(bloom.Enabled);
        Assert.Equal(new Vector3(-1.04f, -0.78f, 1.08f), item.Transform.LocalPosition);
    }

    [Fact]
    public void DroppedItem_FallsFromTheHandAndComesToRestOnTheTable()
    {
        // The table is 1 high and centred at y 0.5, so its top is at y 1. An item centre at 1.15
        // is therefore resting on it, which is also the height expected after the fall.
        var r = Start(("Key", new Vector3(0.3f, 1.15f, 2)));
        var item = r.Items[0];
        r.Game.Tap("Click");
        r.Player.Transform.Rotation = MathX.Euler(0, 0, 0);
        item.Transform.Position = new Vector3(0.3f, 1.6f, 2f); // held above the table
        r.Game.Tap("DropGoods");
        Assert.Null(item.Object.Parent); // the player's parent: the scene root
        Assert.Contains("Key.onDrop", r.Probe.calls);
        Assert.False(item.Object.Get<RigidBody>()!.IsKinematic);
        r.Game.Seconds(2);
        Assert.Equal(1.15f, item.Transform.Position.Y, 0.03f);
        Assert.Equal(2f, item.Transform.Position.Z, 0.05f);
        Assert.Null(HeldItem.Find(r.Game.ActiveScene));
    }

    [Fact]
    public void UseOnACentredItem_RestoresPlayerMaskAndBloom_ThenDestroysIt()
    {
        var r = Start(("Key", new Vector3(0, 0.15f, 1.5f)));
        var item = r.Items[0];
        r.Game.Tap("Click");
        // The first tap picks the item up and this one centres it, so use() starts from the
        // examination state.
        r.Game.Tap("Click");
        r.Probe.calls.Clear();
        item.use();
        // The order matters: the item goes back to the hand first, which undoes the examination,
        // then it is used, then dropped. The object is already gone when use() returns.
        Assert.Equal(["Key.onHand", "Key.onUse", "Key.onDrop"], r.Probe.calls);
        Assert.False(r.Player.stop);
        Assert.Equal(uint.MaxValue, r.Camera.CullingMask);
        Assert.True(r.Camera.Get<Bloom>()!.Enabled);
        Assert.True(item.Object.IsNone());
    }

    [Fact]
    public void DelayedPickUp_FiresOnClickAtOnce_AndPicksUpLaterEvenFromAfar()
    {
        var r = Start(("Gem", new Vector3(0, 0.15f, 1.5f)));
        var item = r.Items[0];
        item.delayGoods = 1f;
        r.Game.Tap("Click");
        Assert.Equal(["Gem.onClick"], r.Probe.calls);
        // About 14 away, far beyond the reach. The pick-up still happens, so the distance counts
        // at the click and not when the delay runs out.
        r.Player.Transform.Position = new Vector3(10, 1.02f, 10);
        r.Game.Seconds(1.1);
        Assert.Equal(["Gem.onClick", "Gem.onGet"], r.Probe.calls);
        Assert.Same(r.Hand, item.Object.Parent);
    }

    [Fact]
    public void PickingUpWhileAnotherIsCentred_LeavesBothInTheHand_OtherwiseTheFirstIsDropped()
    {
        var r = Start(("A", new Vector3(0, 0.15f, 1.5f)), ("B", new Vector3(0.6f, 0.15f, 1.5f)));
        var (a, b) = (r.Items[0], r.Items[1]);
        // Different delays make one tap start two pick-ups that land apart, so that A can be
        // centred before B arrives.
        a.delayGoods = 0.01f; b.delayGoods = 0.5f;
        r.Game.Tap("Click");              // A comes at once-ish, B later
        r.Game.Frames(2);
        r.Game.Tap("Click");              // A held: centres it (B not reachable? it is: its pick-up is still pending)
        Assert.True(a.center);
        // Long enough for B's 0.5 s to run out while A is still centred; a centred item is not
        // dropped to make room.
        r.Game.Seconds(0.6);
        Assert.Same(r.Hand, a.Object.Parent);
        Assert.Same(r.Hand, b.Object.Parent);

        var r2 = Start(("A", new Vector3(0, 0.15f, 1.5f)), ("B", new Vector3(0.6f, 0.15f, 1.5f)));
        // A keeps its default delay here and is not centred, so B's later arrival drops it.
        r2.Items[1].delayGoods = 0.5f;
        r2.Game.Tap("Click");
        r2.Game.Seconds(0.6);
        Assert.Null(r2.Items[0].Object.Parent); // dropped when B was picked up
        Assert.Same(r2.Hand, r2.Items[1].Object.Parent);
    }

    [Fact]
    public void DropGoodsOnAnItemNeverPickedUp_KeepsItsOwnScaleAndLayer()
    {
        var r = Start(("Vase", new Vector3(3, 0.15f, 3)));
        var item = r.Items[0];
        item.Object.Layer = 7;
        // Called directly with no pick-up before it, so there is no remembered scale or layer to
        // restore. The item must keep its own layer 7 and scale 1.
        item.dropGoods();
        Assert.Equal(["Vase.onDrop"], r.Probe.calls);
        Assert.Equal(Vector3.One, item.Transform.LocalScale);
        Assert.Equal(7, item.Object.Layer);
        Assert.False(item.Object.Get<RigidBody>()!.IsKinematic);
    }

    [Fact]
    public void MissingHandAnchor_StopsThePickUpWithAClearError()
    {
        var r = Start(("Key", new Vector3(0, 0.15f, 1.5f)));
        r.Hand.Destroy();
        r.Game.Frames(1);
        // The exception comes out through Tap, so an error raised inside a frame reaches the
        // caller.
        var e = Assert.Throws<InvalidOperationException>(() => r.Game.Tap("Click"));
        Assert.Contains("no child named \"Bags\"", e.Message);
    }

    private sealed class Vec3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Two vectors within the tolerance count as equal, and equal values must share a hash
        /// code. A constant is a simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

public class GoodClickTests
{
    private static (Game, GoodClick, Probe, SceneObject Hand) Start(float z)
    {
        GoodClick lockObj = null!;
        Probe probe = null!;
        SceneObject hand = null!;
        var game = KitHost.Start(s =>
        {
            var (_, cam) = Rig.Player(s, new Vector3(0, 1, 0));
            hand = cam.Object.Find("Bags")!;
            var o = s.CreateObject("Lock");
            // The camera sits 0.6 above the player's position, at y 1.6, so the lock is level with
            // it and z is the distance itself.
            o.Transform.Position = new Vector3(0, 1.6f, z);
            probe = o.Add<Probe>();
            lockObj = o.Add<GoodClick>();
            lockObj.objname = "Key";
            lockObj.right.AddWired(probe, "hit", "right");
            lockObj.wrong.AddWired(probe, "hit", "wrong");
            lockObj.delayEnd.AddWired(probe, "hit", "end");
        });
        game.Frames(1);
        return (game, lockObj, probe, hand);
    }

    [Theory]
    [InlineData(2.99f, null, "wrong")]
    [InlineData(2.99f, "Key", "right")]
    [InlineData(2.99f, "Coin", "wrong")]
    [InlineData(3f, "Key", "")]          // exactly at the reach: nothing, still armed
    public void Click_ComparesTheHeldItem_WithinReach(float z, string? held, string expected)
    {
        var (game, lockObj, probe, hand) = Start(z);
        // A held item that is switched off still counts as held, and does not answer "Click" itself.
        if (held is not null) game.ActiveScene.CreateObject(held, hand).AddComponent<GoodsController>().Enabled = false;
        game.Tap("Click");
        Assert.Equal(expected.Length == 0 ? [] : [expected], probe.calls);
        // The click flag is true while the lock is armed. A right or a wrong answer clears it,
        // while a click out of reach leaves it set.
        Assert.Equal(expected.Length == 0, lockObj.click);
    }

    [Fact]
    public void ClickWhileLocked_DoesNothing_ThenDelayEndRearms()
    {
        var (game, _, probe, _) = Start(2);
        game.Tap("Click");
        // Still inside the lock's delay, so the second tap must add nothing to the log. The
        // further 0.6 s takes the time past the delay's end, which logs "end" and arms the lock
        // again.
        game.Seconds(0.5);
        game.Tap("Click");
        Assert.Equal(["wrong"], probe.calls);
        game.Seconds(0.6);
        game.Tap("Click");
        Assert.Equal(["wrong", "end", "wrong"], probe.calls);
    }
}

public class CarryingTests
{
    [Fact]
    public void PlayerHoldingAnItem_WalksForwardFreely_AndTheItemComesAlong()
    {
        PlayerController player = null!;
        GoodsController key = null!;
        var game = KitHost.Start(s =>
        {
            Rig.Floor(s);
            (player, _) = Rig.Player(s, new Vector3(0, 1.02f, 0));
            key = Rig.Item(s, "Key", new Vector3(0, 0.8f, 1.5f), size: 1.6f); // big enough to be in the mover's way in the hand
        });
        game.Seconds(0.3);
        game.Tap("Click");
        Assert.True(key.geted);
        game.Input.SetAxis("Vertical", 1f);
        game.Seconds(1);
        // One second of full forward input carries the player about 5 units, which a blocking item
        // would prevent.
        Assert.Equal(5f, player.Transform.Position.Z, 0.2f);
        // Starts 2 above the item's centre, outside a cube of half-size 0.8, and looks down. The
        // first hit is the item itself if its collider moved along with it.
        Assert.True(game.ActiveScene.Physics.Raycast(key.Transform.Position + new Vector3(0, 2, 0), -MathX.Up, out var hit));
        Assert.Equal("Key", hit.Object.Name); // its collider followed the hand
    }
}
