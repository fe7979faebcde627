/*
 * Compares colliders that were switched off and on again with ones that never were, and checks
 * that a switched-off collider is neither hit by rays nor touched by bodies. Rays ask the physics
 * world directly and must see a switch at once, whereas volume events arrive only as frames run,
 * so the tests choose with care where they step the game. The used and parked body counts show
 * where a collider's body is kept, and removing the collider has to remove that body too. Both
 * ContactLog components of a scene write to one list, so the order between objects is tested as
 * well.
 */
using System.Numerics;

namespace Lantern.Engine.Tests.Physics;

/// <summary>
/// A collider switched off keeps its shapes and its own body for its next switch-on: what comes back
/// must behave as a fresh collider, and what is kept aside must take part in nothing.
/// </summary>
public class ColliderReuseTests
{
    /// <summary>
    /// A trigger zone at the origin and a kinematic crate at x = -3 whose box is on a child ("Bumper");
    /// <paramref name="meanwhile"/> runs with the crate still, then it slides through the zone.
    /// </summary>
    private static (List<string> Log, string Rays) ZoneAndCrate(Action<Game, Scene>? meanwhile)
    {
        var log = new List<string>();
        Scene scene = null!;
        Slider slider = null!;
        var game = TestHost.Start(s =>
        {
            scene = s;
            var zone = s.CreateObject("Zone");
            var box = zone.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            var zl = zone.AddComponent<ContactLog>(); zl.log = log; zl.label = "zone";
            var crate = s.CreateObject("Crate");
            crate.Transform.Position = new Vector3(-3, 0, 0);
            crate.AddComponent<RigidBody>().IsKinematic = true;
            slider = crate.AddComponent<Slider>();
            slider.perStep = 0f;
            var cl = crate.AddComponent<ContactLog>(); cl.log = log; cl.label = "crate";
            // The box is on a child while the rigid body is on the crate. The zone therefore logs
            // the name Bumper, and the crate still gets the events of its child's collider.
            s.CreateObject("Bumper", crate).AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        });
        game.Frames(2, 0.02f);
        meanwhile?.Invoke(game, scene);
        // Lets the world settle after the switching, with the crate still outside the zone, so
        // these extra frames add nothing to the log.
        game.Frames(2, 0.02f);
        var rays = Rays(scene.Physics, -3f, 0f);
        // Forty frames of 0.25 carry the crate 10 units, from x = -3 through the zone at 0 to x =
        // 7, where the last ray looks for it.
        slider.perStep = 0.25f;
        game.Frames(40, 0.02f);
        return (log, rays + " | " + Rays(scene.Physics, 7f, 0f));
    }

    /// <summary>What rays cast straight down at each x find: the object and the distance.</summary>
    private static string Rays(PhysicsWorld physics, params float[] xs)
        => string.Join(", ", xs.Select(x => physics.Raycast(new Vector3(x, 5, 0), -MathX.Up, out var hit) ? $"{hit.Object.Name}@{hit.Distance:0.000}" : "none"));

    /// <summary>
    /// Zone is a trigger without a rigid body, and Bumper is a solid box that belongs to its
    /// parent's body.
    /// </summary>
    public static TheoryData<string> Toggled => new() { "Zone", "Bumper" };

    [Theory]
    [MemberData(nameof(Toggled))]
    public void ColliderSwitchedOffAndOnTwice_IsHitAndReportsVolumesAsAFreshOne(string name)
    {
        var fresh = ZoneAndCrate(null);
        Assert.Equal(["zone:Enter:Bumper", "crate:Enter:Zone"], fresh.Log.Take(2));
        Assert.Contains("crate:Exit:Zone", fresh.Log);
        // Rays start at y = 5. The bumper is 0.5 high, so its top is at 0.25 and the distance is
        // 4.75; the zone's top is at 0.5, which gives 4.5.
        Assert.Equal("Bumper@4.750, Zone@4.500 | Bumper@4.750, Zone@4.500", fresh.Rays);

        var reused = ZoneAndCrate((game, scene) =>
        {
            var collider = scene.FindByName(name)!.Get<BoxCollider>()!;
            // The second round switches on a collider that has already been reused once.
            for (int round = 0; round < 2; round++)
            {
                collider.Enabled = false;
                // No frame runs between the switch and the ray, here or after switching on, so
                // both changes must reach the physics world immediately.
                Assert.DoesNotContain(name, Rays(scene.Physics, -3f, 0f));
                game.Frames(2, 0.02f);
                collider.Enabled = true;
                Assert.Contains(name, Rays(scene.Physics, -3f, 0f));
                game.Frames(2, 0.02f);
            }
        });
        Assert.Equal(fresh.Log, reused.Log);
        Assert.Equal(fresh.Rays, reused.Rays);
    }

    [Fact]
    public void ZoneSwitchedOffAndOnWhileABodyIsInside_LeavesAndIsEnteredAgain_EachTime()
    {
        var log = new List<string>();
        BoxCollider zone = null!;
        var game = TestHost.Start(s =>
        {
            zone = s.CreateObject("Zone").AddComponent<BoxCollider>();
            zone.IsTrigger = true;
            // Large enough to hold the ball at the origin, which has no gravity and so never
            // leaves by itself: each Exit and Enter comes from the switching.
            zone.Size = new Vector3(4, 4, 4);
            var zl = zone.Object.AddComponent<ContactLog>(); zl.log = log; zl.label = "zone";
            var ball = s.CreateObject("Ball");
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<RigidBody>().UseGravity = false;
        });
        game.Frames(2, 0.02f);
        for (int round = 0; round < 2; round++)
        {
            // Drops the first entry and the Stay entries from before, so that each round is
            // compared with the same three events.
            log.Clear();
            zone.Enabled = false;
            game.Frames(2, 0.02f);
            zone.Enabled = true;
            game.Frames(2, 0.02f);
            Assert.Equal(["zone:Exit:Ball", "zone:Enter:Ball", "zone:Stay:Ball"], log);
        }
    }

    [Fact]
    public void SwitchedOffColliders_AreNeverHit_AndNeverTouchAnything()
    {
        var log = new List<string>();
        SceneObject ball = null!;
        var game = TestHost.Start(s =>
        {
            var floor = s.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            var solid = floor.AddComponent<BoxCollider>();
            solid.Size = new Vector3(20, 1, 20);
            solid.Enabled = false; // off from the start
            var zone = s.CreateObject("Zone");
            zone.Transform.Position = new Vector3(0, 2, 0);
            var trigger = zone.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(3, 3, 3);
            var zl = zone.AddComponent<ContactLog>(); zl.log = log; zl.label = "zone";
            ball = s.CreateObject("Ball");
            ball.Transform.Position = new Vector3(0, 2, 0);
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<RigidBody>();
            var bl = ball.AddComponent<ContactLog>(); bl.log = log; bl.label = "ball";
        });
        var physics = game.ActiveScene.Physics;
        // The floor was off from the start and this one goes off later, so both ways into the
        // parked state are covered before the first frame.
        game.ActiveScene.FindByName("Zone")!.Get<BoxCollider>()!.Enabled = false; // switched off in play
        Assert.Equal((1, 2), (physics.BodyCount, physics.ParkedBodyCount)); // the ball's in use; the floor's and the zone's kept empty
        game.Seconds(1, 0.02f);
        // The floor spans y = -1 to 0, so a ball below -2 has passed right through it.
        Assert.True(ball.Transform.Position.Y < -2f, $"the ball fell through the switched-off floor (at {ball.Transform.Position.Y})");
        Assert.Empty(log);
        // The ray ends at y = -0.5. It passes the zone's place, 0.5 to 3.5, and the floor's top at
        // 0, but stops above the fallen ball, whose own collider is still on and would be a hit.
        Assert.False(physics.Raycast(new Vector3(0, 10, 0), -MathX.Up, out var hit, maxDistance: 10.5f), "hit " + hit.Collider?.Name);
        Assert.False(physics.Raycast(new Vector3(0, 2, 0), MathX.Up, out _)); // from inside the zone, where the ball started
    }

    public static TheoryData<string> WaysToRemove => new() { "destroy", "remove component", "destroy while inactive" };

    [Theory]
    [MemberData(nameof(WaysToRemove))]
    public void RemovingASwitchedOffCollider_TakesItsKeptBodyOutOfTheWorld(string how)
    {
        SceneObject wall = null!;
        var game = TestHost.Start(s =>
        {
            s.CreateObject("Floor").AddComponent<BoxCollider>();
            wall = s.CreateObject("Wall");
            wall.AddComponent<BoxCollider>();
        });
        var physics = game.ActiveScene.Physics;
        // Counted while both colliders are on and compared only as a difference, so bodies the
        // world may hold for itself do not matter.
        int bodies = physics.World.RigidBodies.Count;
        // Deactivating the object and disabling the component must both park the body: one in use
        // for the floor, one kept for the wall.
        if (how == "destroy while inactive") wall.SetActive(false);
        else wall.Get<BoxCollider>()!.Enabled = false;
        game.Frames(1);
        Assert.Equal((1, 1), (physics.BodyCount, physics.ParkedBodyCount));
        if (how == "remove component") wall.Get<BoxCollider>()!.DestroyComponent();
        else wall.Destroy();
        game.Frames(1);
        Assert.Equal((1, 0), (physics.BodyCount, physics.ParkedBodyCount));
        // The counts above are the wrapper's own, so this also checks that the body has left the
        // underlying world.
        Assert.Equal(bodies - 1, physics.World.RigidBodies.Count);
    }

    [Fact]
    public void ColliderThatStartedOff_ChangedAndMovedWhileOff_IsWhereItsObjectIsWhenSwitchedOn()
    {
        SceneObject cart = null!, box = null!, shelf = null!;
        var game = TestHost.Start(s =>
        {
            cart = s.CreateObject("Cart");
            box = s.CreateObject("Box", cart);
            box.AddComponent<BoxCollider>().Enabled = false;
            shelf = s.CreateObject("Shelf");
            shelf.Transform.Position = new Vector3(-20, 0, 0);
        });
        var physics = game.ActiveScene.Physics;
        Assert.Equal(1, physics.ParkedBodyCount); // made while the scene loaded
        var collider = box.Get<BoxCollider>()!;
        // Position and size both change while the collider is off. At switch-on the box must be at
        // x = 5 and 2 units high, so its top is at y = 1 and a ray from 5 travels 4; the old place
        // at x = 0 must be empty.
        cart.Transform.Position = new Vector3(5, 0, 0);
        collider.Size = new Vector3(2, 2, 2);
        game.Frames(1);
        collider.Enabled = true;
        Assert.Equal("none, Box@4.000", Rays(physics, 0f, 5f));

        // Moved to another parent while off: it follows that one from then on.
        collider.Enabled = false;
        // The local pose is kept instead of the world pose, so the box jumps to the shelf at x =
        // -20.
        box.SetParent(shelf, keepWorldPose: false);
        collider.Enabled = true;
        Assert.Equal("Box@4.000, none", Rays(physics, -20f, 5f));
        shelf.Transform.Position = new Vector3(-10, 0, 0);
        // The old parent moves to the place the box has just left, so a body still following the
        // cart would be hit at x = -20.
        cart.Transform.Position = new Vector3(-20, 0, 0);
        Assert.Equal("none, Box@4.000", Rays(physics, -20f, -10f));
        collider.Enabled = false;
        collider.IsTrigger = true; // a trigger from its next switch-on
        collider.Enabled = true;
        // The ray that ignores triggers misses, and the default one below still hits at the same
        // place, so the box has become a trigger and has not simply vanished.
        Assert.False(physics.Raycast(new Vector3(-10, 5, 0), -MathX.Up, out _, hitTriggers: false));
        Assert.Equal("none, Box@4.000", Rays(physics, -20f, -10f));
    }
}
