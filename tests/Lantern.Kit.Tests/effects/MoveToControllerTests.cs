/*
 * Checks placing one object at another's position, along with what surrounds that: colliders, the
 * player, parenting, bag items and the two events. Mover builds a mover with a target at Spot, and
 * a Probe that records both events in one list, so their order can be checked. moveEnd fires
 * during the call and moveDelayEnd after delayCount seconds, so tests let time pass to see the
 * second. The object to move is set by the test or taken from a trigger volume.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class MoveToControllerTests
{
    private static readonly Vector3 Spot = new(4, 2, 6);

    private static (Game, MoveToController, Probe) Mover(Action<Scene, MoveToController> build)
    {
        MoveToController m = null!;
        Probe p = null!;
        var game = KitHost.Start(s =>
        {
            var o = s.CreateObject("Mover");
            m = o.Add<MoveToController>();
            p = o.Add<Probe>();
            m.moveEnd.AddWired(p, "hit", "moveEnd");
            m.moveDelayEnd.AddWired(p, "hit", "moveDelayEnd");
            var target = s.CreateObject("Spot");
            target.Transform.Position = Spot;
            m.targetObj = target;
            // Runs last, so a test can override the default target or delay before the first
            // frame.
            build(s, m);
        });
        game.Frames(1);
        return (game, m, p);
    }

    [Fact]
    public void Move_PlacesAProp_WithAllItsCollidersOnAfterwards_ThenFiresBothLists()
    {
        BoxCollider own = null!, childOff = null!;
        // The callback's own m is the same component that Mover returns; the outer one is not yet
        // assigned while the scene is being built.
        var (game, m, p) = Mover((s, m) =>
        {
            var prop = s.CreateObject("Vase");
            prop.Transform.Rotation = Quaternion.CreateFromAxisAngle(MathX.Up, 0.5f);
            own = prop.Add<BoxCollider>();
            childOff = s.CreateObject("Handle", prop).Add<BoxCollider>();
            // Switched off beforehand, so that finding it on after the move shows that colliders
            // are switched on rather than put back as they were, children included.
            childOff.Enabled = false;
            m.sourceObj = prop;
            m.delayCount = 0.5f;
        });
        var rotation = m.sourceObj!.Transform.Rotation;
        m.move();
        // Read with no frame between, so the placement happens inside the call. Only the position
        // is taken from the target; the rotation stays.
        Assert.Equal(Spot, m.sourceObj.Transform.Position);
        Assert.Equal(rotation, m.sourceObj.Transform.Rotation);
        Assert.True(own.Enabled);
        Assert.True(childOff.Enabled);
        Assert.Equal(["moveEnd"], p.calls);
        // The delay is 0.5, so 0.45 seconds is still too early and 0.55 is past it.
        game.Seconds(0.45);
        Assert.Equal(["moveEnd"], p.calls);
        game.Seconds(0.1);
        Assert.Equal(["moveEnd", "moveDelayEnd"], p.calls);
    }

    [Fact]
    public void Move_TeleportsThePlayer_WithoutTouchingItsColliders()
    {
        PlayerController player = null!;
        var (game, m, _) = Mover((s, m) =>
        {
            Rig.Floor(s);
            (player, _) = Rig.Player(s, new Vector3(0, 1, 0));
            m.sourceObj = player.Object;
            // The target is lowered from Spot to height 1, the player's own starting height.
            m.targetObj!.Transform.Position = new Vector3(5, 1, 5);
        });
        var mover = player.Get<CharacterMover>()!;
        mover.Enabled = false; // a switched-off collider stays off: the player's colliders are not touched
        m.move();
        Assert.Equal(new Vector3(5, 1, 5), player.Transform.Position);
        Assert.False(mover.Enabled);
    }

    [Fact]
    public void Move_OfThePlayer_Stays_WhenPhysicsStepsOn()
    {
        PlayerController player = null!;
        var (game, m, _) = Mover((s, m) =>
        {
            Rig.Floor(s);
            (player, _) = Rig.Player(s, new Vector3(0, 1, 0));
            m.sourceObj = player.Object;
            m.targetObj!.Transform.Position = new Vector3(5, 1, 5);
        });
        // Lets physics run with the player at its old place first, so a stale position held there
        // would pull it back after the move.
        game.Seconds(0.3);
        m.move();
        game.Seconds(0.5);
        Assert.Equal(5f, player.Transform.Position.X, 0.01f);
        // Height is not compared; only a sideways return to the old place would fail here.
        Assert.Equal(5f, player.Transform.Position.Z, 0.01f);
        Assert.True(player.Get<CharacterMover>()!.Enabled);
    }

    [Fact]
    public void TwoMoves_FireTheDelayedListTwice()
    {
        var (game, m, p) = Mover((s, m) => m.sourceObj = s.CreateObject("Box"));
        m.move();
        // The second move comes while the first delay is still running and neither cancels nor
        // merges with it, so two delayed calls follow the two immediate ones.
        m.move();
        game.Seconds(1.1);
        Assert.Equal(["moveEnd", "moveEnd", "moveDelayEnd", "moveDelayEnd"], p.calls);
    }

    [Fact]
    public void TrigerMove_MovesWhatFellIntoTheVolume()
    {
        SceneObject ball = null!;
        var (game, m, p) = Mover((s, m) =>
        {
            var volume = s.CreateObject("Chute");
            volume.Add<BoxCollider>().IsTrigger = true;
            var triger = volume.Add<DelayTriger>();
            // The volume passes itself as the argument, which is how trigerMove learns what fell
            // in.
            triger.delayStart.AddWired(m, "trigerMove", triger);
            ball = s.CreateObject("Ball");
            // Starts above the volume at the origin, so it enters by falling and not by
            // overlapping from the start.
            ball.Transform.Position = new Vector3(0, 1.5f, 0);
            ball.Add<SphereCollider>();
            ball.Add<RigidBody>();
        });
        game.Seconds(1);
        // trigerMove stores the object it took from the volume in sourceObj, where it remains
        // after the move.
        Assert.Same(ball, m.sourceObj);
        Assert.Contains("moveEnd", p.calls);
        // It was put at the spot when it fell in, and has been falling from there since.
        Assert.Equal(Spot.X, ball.Transform.Position.X, 0.01f);
        Assert.True(ball.Transform.Position.Y < Spot.Y);
    }

    [Fact]
    public void TrigerMove_WithAnEmptyVolume_MovesNothing_ButFiresBothLists()
    {
        var (game, m, p) = Mover((s, m) =>
        {
            // A source is set beforehand to show that trigerMove overwrites it even with nothing,
            // instead of falling back on it.
            m.sourceObj = s.CreateObject("Stays");
            s.CreateObject("Chute").Add<DelayTriger>();
        });
        var triger = m.Scene.FindByName("Chute")!.Get<DelayTriger>()!;
        var stays = m.sourceObj!;
        m.trigerMove(triger);
        Assert.Null(m.sourceObj);
        Assert.Equal(Vector3.Zero, stays.Transform.Position);
        game.Seconds(1.1);
        // Listeners are told of a move even though none took place, so a handler cannot take the
        // event as proof that something was moved.
        Assert.Equal(["moveEnd", "moveDelayEnd"], p.calls);
    }

    [Fact]
    public void SetParent_KeepsTheWorldPose_AndNeedsBothObjects()
    {
        var (_, m, _) = Mover((s, m) =>
        {
            var lift = s.CreateObject("Lift");
            lift.Transform.Position = new Vector3(1, 1, 1);
            // A scaled and shifted parent makes local and world values differ: to keep world scale
            // 1 under a scale of 2, the crate's local scale has to become 0.5.
            lift.Transform.LocalScale = new Vector3(2, 2, 2);
            var crate = s.CreateObject("Crate");
            crate.Transform.Position = new Vector3(3, 0, 0);
            m.sourceObj = crate;
            m.targetObj = lift;
        });
        m.setParent();
        Assert.Same(m.targetObj, m.sourceObj!.Parent);
        Assert.Equal(new Vector3(3, 0, 0), m.sourceObj.Transform.Position);
        Assert.Equal(new Vector3(1, 1, 1), m.sourceObj.Transform.WorldScale);
        // The source is still set, so the throw is due to the missing target alone.
        m.targetObj = null;
        Assert.Throws<InvalidOperationException>(m.setParent);
    }

    [Fact]
    public void Move_OfAnItemInTheBag_DropsItFromTheBagFirst_ThenPlacesIt()
    {
        SceneObject letter = null!;
        Bags bag = null!;
        var (_, m, p) = Mover((s, m) =>
        {
            var bagObj = s.CreateObject("Bags");
            bagObj.Tag = "Bags";
            bag = bagObj.Add<Bags>();
            bag.bagsCamera = s.CreateObject("Examine Camera").Add<Camera>();
            // Being a child of the bag object with a Goods component is what makes the letter a
            // stored item here.
            letter = s.CreateObject("Letter", bagObj);
            // Off while stored, so the later check shows that it comes out of the bag with its
            // collider on.
            letter.Add<BoxCollider>().Enabled = false;
            letter.Add<Goods>();
            m.sourceObj = letter;
        });
        Assert.False(letter.ActiveSelf); // stored: hidden by the bag's first rebuild
        m.move();
        // Dropping detaches and shows the letter, and it must come before the placement for the
        // letter to end up at Spot as a visible root object.
        Assert.Null(letter.Parent);
        Assert.True(letter.ActiveSelf);
        Assert.True(letter.Get<BoxCollider>()!.Enabled);
        Assert.Equal(Spot, letter.Transform.Position);
        Assert.Null(bag.readyGoods);
        // No time has passed since the move, so the delayed event has not fired yet.
        Assert.Equal(["moveEnd"], p.calls);
    }
}
