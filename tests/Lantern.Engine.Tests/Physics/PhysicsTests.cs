/*
 * Runs small scenes through the engine's physics and checks what game code gets from it:
 * transforms, trigger and contact callbacks, ray hits, character movement and the bytes a step
 * allocates. A test usually builds its objects in the callback given to TestHost.Start, advances
 * time, then changes something and asserts again. Several ContactLog behaviours can write to one
 * list, so its order is the order of the callbacks across objects. The allocation tests count in
 * plain integers instead, and play their scene once before they measure.
 */
using System.Numerics;

namespace Lantern.Engine.Tests.Physics;

/// <summary>Writes every contact it hears into a shared log, as "label:Kind:otherName".</summary>
internal sealed class ContactLog : Behaviour
{
    /// <summary>
    /// Tests replace this list with their own right after adding the component. Anything heard
    /// before that would go to this private list and be missed by the assertions.
    /// </summary>
    public List<string> log = [];
    public string label = "";
    /// <summary>
    /// The entry is added before the throw, so the log still shows that the failing handler was
    /// called.
    /// </summary>
    public bool throwOnEnter;

    protected internal override void OnVolumeEntered(Collider other)
    {
        log.Add($"{label}:Enter:{other.Name}");
        if (throwOnEnter) throw new InvalidOperationException("broken on purpose");
    }

    /// <summary>
    /// Adds an entry per call, so the number of Stay entries tells for how many steps the overlap
    /// went on after its first.
    /// </summary>
    protected internal override void OnVolumeStayed(Collider other) => log.Add($"{label}:Stay:{other.Name}");
    protected internal override void OnVolumeLeft(Collider other) => log.Add($"{label}:Exit:{other.Name}");
    /// <summary>
    /// The collision's Collider is the other party, not the listener's own: a log on the floor
    /// writes the ball's name.
    /// </summary>
    protected internal override void OnContactBegan(Collision collision) => log.Add($"{label}:Collision:{collision.Collider.Name}");
}

/// <summary>Moves its object along x by a fixed amount every physics step.</summary>
internal sealed class Slider : Behaviour
{
    /// <summary>
    /// A distance per step, not a speed: how far the object gets depends on the number of steps and
    /// not on their length.
    /// </summary>
    public float perStep = 0.1f;
    protected internal override void OnPhysicsStep() => Transform.Position += new Vector3(perStep, 0, 0);
}

public class PhysicsTests
{
    /// <summary>
    /// The box is 1 m thick and centred half a metre below top, so its upper face lies at top: with
    /// top = 0 the centre is at y = -0.5. It is 40 m wide, so it ends at x = 20, which the
    /// character test relies on.
    /// </summary>
    private static SceneObject Floor(Scene s, float top = 0f)
    {
        var floor = s.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, top - 0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        return floor;
    }

    /// <summary>A trigger box of <paramref name="size"/> on every axis at <paramref name="at"/>; with a log, a <see cref="ContactLog"/> labelled "zone" on it.</summary>
    private static SceneObject Zone(Scene s, float size = 1f, Vector3 at = default, List<string>? log = null)
    {
        var zone = s.CreateObject("Zone");
        zone.Transform.Position = at;
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size);
        // Without a log the zone gets no behaviour at all. The test of late listeners needs that,
        // since it begins with nobody listening on either side.
        if (log is not null) { var zl = zone.AddComponent<ContactLog>(); zl.log = log; zl.label = "zone"; }
        return zone;
    }

    [Fact]
    public void DroppedBall_FallsAndComesToRestOnTheFloor()
    {
        RigidBody body = null!;
        var game = TestHost.Start(s =>
        {
            Floor(s);
            var ball = s.CreateObject("Ball");
            ball.Transform.Position = new Vector3(0, 3, 0);
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
            body = ball.AddComponent<RigidBody>();
        });
        game.Seconds(0.3);
        // The ball starts at 3 and rests at 0.5, so a height between 0.6 and 2.9 means it has left
        // its start and not yet landed.
        Assert.InRange(body.Transform.Position.Y, 0.6f, 2.9f); // falling, written back to the transform
        game.Seconds(3);
        // The floor's top is at 0, so the centre comes to rest one radius above it.
        Assert.Equal(0.5f, body.Transform.Position.Y, 0.05f);
        Assert.Equal(0f, body.Velocity.Length(), 0.05f);
    }

    [Fact]
    public void KinematicBodyPassingAStaticTrigger_EntersStaysAndLeaves_ReportedToBothSides()
    {
        var log = new List<string>();
        var game = TestHost.Start(s =>
        {
            Zone(s, log: log);

            var mover = s.CreateObject("Crate");
            mover.Transform.Position = new Vector3(-2, 0, 0);
            mover.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            mover.AddComponent<RigidBody>().IsKinematic = true;
            mover.AddComponent<Slider>().perStep = 0.25f;
            var ml = mover.AddComponent<ContactLog>(); ml.log = log; ml.label = "crate";
        });
        // Step n puts the crate at x = -2 + 0.25n. At step 5 it is at -0.75, where the faces just
        // touch; steps 6 to 10 (-0.5 to 0.5) overlap, and the rest of the 60 frames carry it far
        // beyond the zone.
        game.Frames(60, 0.02f);
        // Both enters come from the same step, and the trigger's object is told before the object
        // that moved into it.
        Assert.Equal("zone:Enter:Crate", log[0]);
        Assert.Equal("crate:Enter:Zone", log[1]);
        Assert.Contains("zone:Stay:Crate", log);
        // Counting exact entries catches a repeated enter or leave, which a plain Contains would
        // let through.
        Assert.Equal(1, log.Count(l => l == "zone:Enter:Crate"));
        Assert.Equal(1, log.Count(l => l == "zone:Exit:Crate"));
        Assert.Equal(1, log.Count(l => l == "crate:Exit:Zone"));
        // the boxes overlap while |x| < 0.75: five steps of 0.25, the first of them the enter
        Assert.Equal(4, log.Count(l => l == "zone:Stay:Crate"));
        Assert.True(log.IndexOf("zone:Exit:Crate") > log.LastIndexOf("zone:Stay:Crate"));
    }

    /// <summary>
    /// These strings are also the keys of the switches and comparisons in the test. A text changed
    /// here but not there still runs, but falls into a default branch and tests another case.
    /// </summary>
    public static TheoryData<string> WaysToABallAsleep => new() { "volume moved onto it", "volume switched on over it", "volume grown over it", "volume made over it", "ball put in the volume" };

    [Theory]
    [MemberData(nameof(WaysToABallAsleep))]
    public void VolumeAndABallAsleep_MetWithoutEitherMoving_EntersStaysAsLongAsTheyMeetAndLeaves(string how)
    {
        // A ball asleep on the floor, and a volume away from it, off or small; then one of them is put
        // where the other is, by a script, not by the simulation.
        var log = new List<string>();
        SceneObject ball = null!, zone = null!;
        var game = TestHost.Start(s =>
        {
            Floor(s);
            ball = s.CreateObject("Ball");
            // This is the ball's resting height on the floor, so it has no distance to fall before
            // it can go to sleep.
            ball.Transform.Position = new Vector3(0, 0.5f, 0);
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<RigidBody>();
            // In the "made over it" case zone stays null until the switch below creates it. The
            // two cases that move something start 10 m apart on x, still above the 40 m floor.
            if (how != "volume made over it") zone = Zone(s, 2, log: log, at: how switch
            {
                "volume moved onto it" => new Vector3(10, 0.5f, 0),
                "ball put in the volume" => new Vector3(-10, 0.5f, 0),
                "volume grown over it" => new Vector3(1.2f, 0.5f, 0), // a small box beside the ball first
                _ => new Vector3(0, 0.5f, 0),
            });
            if (how == "volume switched on over it") zone.Get<BoxCollider>()!.Enabled = false;
            // At full size the box would span x from 0.2 to 2.2 and overlap the ball, which
            // reaches x = 0.5. At 0.1 m it begins at 1.15 and leaves a gap.
            if (how == "volume grown over it") zone.Get<BoxCollider>()!.Size = new Vector3(0.1f, 0.1f, 0.1f);
        });
        game.Seconds(3, 0.02f);
        // Confirms the starting state: if the ball were still awake, the rest would pass without
        // testing a sleeping body.
        Assert.True(ball.Get<RigidBody>()!.IsSleeping, "the ball went to sleep");
        Assert.Empty(log);
        // The changes are made between frames by plain property writes, so the next step has to
        // notice the overlap without a moving body to lead it there.
        switch (how)
        {
            case "volume moved onto it": zone.Transform.Position = new Vector3(0, 0.5f, 0); break;
            case "volume switched on over it": zone.Get<BoxCollider>()!.Enabled = true; break;
            case "volume grown over it": zone.Get<BoxCollider>()!.Size = new Vector3(2, 2, 2); break;
            case "volume made over it": zone = Zone(game.ActiveScene, 2, new Vector3(0, 0.5f, 0), log); break;
            default: ball.Transform.Position = new Vector3(-10, 0.5f, 0); break;
        }
        // Two seconds: past the library's second before what was moved (or woken) goes to sleep again.
        game.Frames(100, 0.02f);
        // A hundred frames of 0.02 s give a hundred steps: one enter and 99 stays. A sleeping ball
        // must not end the stays or cause a second enter.
        Assert.Equal(["zone:Enter:Ball", .. Enumerable.Repeat("zone:Stay:Ball", 99)], log);
        // Where the ball itself was put elsewhere, its sleep is not checked; in the other cases
        // the volume's arrival must not leave it awake.
        if (how != "ball put in the volume") Assert.True(ball.Get<RigidBody>()!.IsSleeping, "the ball slept through it");
        log.Clear();
        // Raised to y = 5 the volume spans 4 to 6, clear of the ball. Two frames are run to show
        // that the leave comes once and no stay follows it.
        zone.Transform.Position = new Vector3(0, 5, 0);
        game.Frames(2, 0.02f);
        Assert.Equal(["zone:Exit:Ball"], log);
    }

    [Theory]
    // Box of 2 m turned about y (its body's turn plus its own in the body), ball of 0.1 m.
    // Straight, the face is 1 m out and the corner at (1, 1); turned 45 degrees, the corner is 1.414 m out along x.
    [InlineData(0f, 0f, 1.3f, 0f, false, false)]
    [InlineData(45f, 0f, 1.3f, 0f, true, false)]
    [InlineData(0f, 45f, 1.3f, 0f, true, false)]
    [InlineData(30f, 15f, 1.3f, 0f, true, true)]
    [InlineData(0f, 0f, 1f, 1f, true, false)]
    [InlineData(20f, 25f, 1f, 1f, false, false)]
    [InlineData(45f, 0f, 1.6f, 0f, false, true)]
    [InlineData(0f, 0f, 1.05f, 0.5f, true, true)]
    [InlineData(90f, 0f, 0.5f, 1.15f, false, false)]
    public void BallAndTurnedBox_OneOfThemAVolume_MeetWhereTheBoxsFacesAndCornersAre(float bodyYaw, float boxYaw, float x, float z, bool meets, bool ballIsTheVolume)
    {
        // Traced through two rows: with turns of 30 and 15 the corner points along x and reaches
        // 1.414, past the ball's near side at 1.3 - 0.1 = 1.2, so they meet. With turns of 20 and
        // 25 and the ball at (1, 1), the ball's centre is 1.414 out along a face normal, 0.414
        // from the face and more than its radius, so they miss.
        var log = new List<string>();
        var game = TestHost.Start(s =>
        {
            // The box sits 0.5 m off its body's centre (the body 0.5 m the other way), so its place in the body counts too.
            var holder = s.CreateObject("Holder");
            var bodyTurn = Quaternion.CreateFromAxisAngle(MathX.Up, bodyYaw * MathF.PI / 180);
            holder.Transform.Rotation = bodyTurn;
            // The body is moved back by the box's offset, turned the same way. The two cancel, and
            // the box's centre lands on the world origin whatever bodyYaw is.
            holder.Transform.Position = -Vector3.Transform(new Vector3(0.5f, 0, 0), bodyTurn);
            holder.AddComponent<RigidBody>().IsKinematic = true;
            var box = s.CreateObject("Box", holder);
            box.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
            // The box is a child of the turned body, so the two yaws add up: 30 and 15 make 45
            // degrees.
            box.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(MathX.Up, boxYaw * MathF.PI / 180);
            var bc = box.AddComponent<BoxCollider>();
            bc.Size = new Vector3(2, 2, 2);
            // Exactly one of the two is the trigger, so each row also fixes which side plays the
            // volume.
            bc.IsTrigger = !ballIsTheVolume;
            // The ball is a member of a turned body too, a metre from its centre.
            var carrier = s.CreateObject("Carrier");
            var carrierTurn = Quaternion.CreateFromAxisAngle(MathX.Up, MathF.PI / 2);
            carrier.Transform.Rotation = carrierTurn;
            // Subtracting the turned offset puts the ball's centre at exactly (x, 0, z), although
            // its carrier stands a metre away and is turned by 90 degrees.
            carrier.Transform.Position = new Vector3(x, 0, z) - Vector3.Transform(new Vector3(0, 0, -1), carrierTurn);
            carrier.AddComponent<RigidBody>().IsKinematic = true;
            var ball = s.CreateObject("Ball", carrier);
            ball.Transform.LocalPosition = new Vector3(0, 0, -1);
            var sc = ball.AddComponent<SphereCollider>();
            sc.Radius = 0.1f;
            sc.IsTrigger = ballIsTheVolume;
            // The listener sits on the ball's own object and not on the carrier with the rigid
            // body. As both sides of an overlap are told, the same label serves whether the ball
            // or the box is the volume.
            var bl = ball.AddComponent<ContactLog>(); bl.log = log; bl.label = "ball";
        });
        game.Frames(3, 0.02f);
        // Three steps over an unmoving overlap give one enter and two stays; a miss must leave the
        // log empty.
        Assert.Equal(meets ? ["ball:Enter:Box", "ball:Stay:Box", "ball:Stay:Box"] : [], log);
    }

    [Fact]
    public void StaticColliderInsideStaticTrigger_IsNotReported()
    {
        var log = new List<string>();
        var game = TestHost.Start(s =>
        {
            Zone(s, log: log);
            // The wall is left at the origin, right inside the zone. Neither has a rigid body, so
            // the overlap is there from the start and still must not be reported.
            s.CreateObject("Wall").AddComponent<BoxCollider>();
        });
        game.Frames(10, 0.02f);
        Assert.Empty(log);
    }

    public static TheoryData<string> WaysOut => new() { "switch off", "deactivate", "destroy", "remove component" };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void ColliderTakenOutWhileInside_GivesTheLeaveOnTheNextStep(string how)
    {
        var log = new List<string>();
        SceneObject crate = null!;
        var game = TestHost.Start(s =>
        {
            // The crate floats without gravity in the middle of a 4 m zone, so nothing but its
            // removal can end the overlap.
            Zone(s, 4, log: log);
            crate = s.CreateObject("Crate");
            crate.AddComponent<SphereCollider>();
            crate.AddComponent<RigidBody>().UseGravity = false;
        });
        game.Frames(3, 0.02f);
        Assert.Equal(["zone:Enter:Crate", "zone:Stay:Crate", "zone:Stay:Crate"], log);
        log.Clear();
        // The first three ways act at once, while DestroyComponent takes effect at the end of a
        // frame. The expected log below differs for that reason.
        switch (how)
        {
            case "switch off": crate.Get<SphereCollider>()!.Enabled = false; break;
            case "deactivate": crate.SetActive(false); break;
            case "destroy": crate.Destroy(); break;
            default: crate.Get<SphereCollider>()!.DestroyComponent(); break;
        }
        // A ray no longer finds it at once (except for the deferred component removal).
        if (how != "remove component") Assert.False(game.ActiveScene.Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out var hit, hitTriggers: false), "still hit " + hit.Collider);
        game.Frames(3, 0.02f);
        // Removing a component waits for the end of the frame, so this frame's step still sees it.
        Assert.Equal(how == "remove component" ? ["zone:Stay:Crate", "zone:Exit:Crate"] : ["zone:Exit:Crate"], log);
        // The pair itself must be gone too: a silent leftover would not show in the log.
        Assert.Equal(0, game.ActiveScene.Physics.TriggerPairCount);
    }

    [Fact]
    public void ListenersAddedAndRemovedDuringAnOverlap_HearItWhileTheyAreThere()
    {
        var log = new List<string>();
        SceneObject ball = null!;
        var game = TestHost.Start(s =>
        {
            Zone(s, 2);
            ball = s.CreateObject("Ball");
            ball.AddComponent<SphereCollider>().Radius = 0.2f;
            ball.AddComponent<RigidBody>().UseGravity = false;
        });
        game.Frames(2, 0.02f);
        Assert.Empty(log); // no one listens on either side yet

        // The overlap began two steps ago, so a listener that arrives now gets stays and no enter
        // made up for it.
        var first = ball.AddComponent<ContactLog>(); first.log = log; first.label = "first";
        game.Frames(2, 0.02f);
        Assert.Equal(["first:Stay:Zone", "first:Stay:Zone"], log);

        first.DestroyComponent();
        // The removal is carried out during this frame, and the component may still hear its step.
        // The log is therefore cleared after the frame and not before it.
        game.Frames(1, 0.02f);
        log.Clear();
        game.Frames(2, 0.02f);
        Assert.Empty(log); // the ball has no behaviour again

        var second = ball.AddComponent<ContactLog>(); second.log = log; second.label = "second";
        game.Frames(1, 0.02f);
        // After a stretch with no listeners the pair is still known as an ongoing overlap, so the
        // newcomer hears a stay at its very first step.
        Assert.Equal(["second:Stay:Zone"], log);
    }

    [Fact]
    public void ThrowingContactHandler_IsReportedAndTheOthersStillHear()
    {
        var log = new List<string>();
        var catalog = new SceneCatalog().Add("T", s =>
        {
            var zone = Zone(s);
            // The failing handler is added before the good one and so is called first; added the
            // other way round, the good one would have been heard before the throw and the test
            // would prove nothing.
            var bad = zone.AddComponent<ContactLog>(); bad.log = log; bad.label = "bad"; bad.throwOnEnter = true;
            var good = zone.AddComponent<ContactLog>(); good.log = log; good.label = "good";
            var ball = s.CreateObject("Ball");
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<RigidBody>().UseGravity = false;
        });
        // The game is built by hand here to set Strict to false. The thrown exception is then
        // counted in ErrorCount and the frame goes on to the end.
        var game = new Game(new GameOptions { Catalog = catalog, Strict = false });
        game.Scenes.LoadNow("T");
        game.Frames(1, 0.02f);
        Assert.Equal(["bad:Enter:Ball", "good:Enter:Ball"], log);
        Assert.Equal(1, game.ErrorCount);
    }

    [Fact]
    public void BallLandingOnFloor_ReportsOneCollisionBeginToEachSide()
    {
        var log = new List<string>();
        var game = TestHost.Start(s =>
        {
            var floor = Floor(s);
            var fl = floor.AddComponent<ContactLog>(); fl.log = log; fl.label = "floor";
            var ball = s.CreateObject("Ball");
            ball.Transform.Position = new Vector3(0, 1, 0);
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<RigidBody>();
            var bl = ball.AddComponent<ContactLog>(); bl.log = log; bl.label = "ball";
        });
        game.Seconds(2);
        // Sorting leaves open which side is told first. Two entries after two seconds mean that
        // resting on the floor does not report further begins.
        Assert.Equal(["ball:Collision:Floor", "floor:Collision:Ball"], log.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Raycast_ReportsTheNearestCollider_WithLayersTriggersAndStartInside()
    {
        Scene scene = null!;
        var game = TestHost.Start(s =>
        {
            scene = s;
            // Boxes are 1 m wide by default, so the faces towards the ray are at z = 2.5 for Near,
            // 5.5 for Far and 1 for Ghost.
            var near = s.CreateObject("Near"); near.Transform.Position = new Vector3(0, 0, 3); near.AddComponent<BoxCollider>();
            var far = s.CreateObject("Far"); far.Transform.Position = new Vector3(0, 0, 6); far.AddComponent<BoxCollider>();
            var ghost = s.CreateObject("Ghost"); ghost.Transform.Position = new Vector3(0, 0, 1.5f); ghost.AddComponent<BoxCollider>().IsTrigger = true;
            var shell = s.CreateObject("Shell"); shell.AddComponent<SphereCollider>().Radius = 0.3f; // the ray starts inside it
            // Set after the collider was added, so the ray's layer mask has to go by the object's
            // present layer.
            near.Layer = 4;
        });
        game.Frames(1);
        var physics = scene.Physics;
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // Triggers count as hits unless hitTriggers is false. The shell around the start point is
        // passed over, as the ray begins inside it.
        Assert.Equal("Ghost", hit.Object.Name);
        Assert.Equal(1f, hit.Distance, 1e-3f);

        // The direction has length 2, yet the distance expected below is 2.5 and not 1.25:
        // distances are in metres and not in multiples of the direction.
        Assert.True(physics.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out hit, hitTriggers: false));
        Assert.Equal("Near", hit.Object.Name);
        Assert.Equal(2.5f, hit.Distance, 1e-3f);
        Assert.Equal(new Vector3(0, 0, 2.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 1e-3f);

        // The mask has every bit but bit 4, Near's layer, so the ray goes on through Near to Far.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: ~(1u << 4), hitTriggers: false));
        Assert.Equal("Far", hit.Object.Name);
        // The limit of 2.4 ends just before Near's face at 2.5.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 2.4f, hitTriggers: false));
        // A zero vector has no direction to search along, and is refused with an exception instead
        // of being reported as a miss.
        Assert.Throws<ArgumentException>(() => physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
    }

    [Fact]
    public void StaticCollider_FollowsItsTransformAndItsParents()
    {
        SceneObject parent = null!;
        Scene scene = null!;
        var game = TestHost.Start(s =>
        {
            scene = s;
            parent = s.CreateObject("Cart");
            var box = s.CreateObject("Box", parent);
            box.Transform.LocalPosition = new Vector3(0, 0, 5);
            box.AddComponent<BoxCollider>();
        });
        game.Frames(1);
        Assert.True(scene.Physics.Raycast(new Vector3(0, 5, 5), -MathX.Up, out _));
        // No frame runs between this move and the rays below, so a query has to see the new place
        // of a child collider at once.
        parent.Transform.Position = new Vector3(10, 0, 0);
        Assert.False(scene.Physics.Raycast(new Vector3(0, 5, 5), -MathX.Up, out _));
        Assert.True(scene.Physics.Raycast(new Vector3(10, 5, 5), -MathX.Up, out var hit));
        // From y = 5 down to the box's top at 0.5 is 4.5 m.
        Assert.Equal(4.5f, hit.Distance, 1e-3f);
        // Four times the height puts the top at y = 2, so the distance becomes 3. The parent's
        // scale must reach the collider's shape and not just its position.
        parent.Transform.LocalScale = new Vector3(1, 4, 1);
        Assert.True(scene.Physics.Raycast(new Vector3(10, 5, 5), -MathX.Up, out hit));
        Assert.Equal(3f, hit.Distance, 1e-3f);
    }

    [Fact]
    public void ColliderSwitchedOffAndPutUnderAnotherParent_IsWhereThatParentMovedItWhenSwitchedOn()
    {
        SceneObject cart = null!, box = null!;
        var game = TestHost.Start(s =>
        {
            cart = s.CreateObject("Cart");
            box = s.CreateObject("Box");
            box.Transform.Position = new Vector3(0, 0, 5);
            box.AddComponent<BoxCollider>();
        });
        game.Frames(1);
        var physics = game.ActiveScene.Physics;
        // The order matters: the collider is off while its object changes parent and the parent
        // moves, so it must pick up both changes when it is switched on again.
        box.Get<BoxCollider>()!.Enabled = false;
        box.SetParent(cart);
        // The box was 5 m along z from the cart, which stood at the origin, so it is now at (10,
        // 0, 5).
        cart.Transform.Position = new Vector3(10, 0, 0);
        game.Frames(1);
        Assert.False(physics.Raycast(new Vector3(10, 5, 5), -MathX.Up, out _));
        box.Get<BoxCollider>()!.Enabled = true;
        // Cast without a frame in between: switching on must put the collider at its new place
        // immediately.
        Assert.True(physics.Raycast(new Vector3(10, 5, 5), -MathX.Up, out var hit));
        Assert.Equal("Box", hit.Object.Name);
        Assert.False(physics.Raycast(new Vector3(0, 5, 5), -MathX.Up, out _));
        // Moved on by the new parent once on, and no longer by anything it was under before.
        cart.Transform.Position = new Vector3(20, 0, 0);
        Assert.True(physics.Raycast(new Vector3(20, 5, 5), -MathX.Up, out _));
    }

    [Fact]
    public void HeldKinematicItem_FollowsItsNewParent_AndFallsWhenReleased()
    {
        SceneObject hand = null!, item = null!;
        var game = TestHost.Start(s =>
        {
            Floor(s);
            hand = s.CreateObject("Hand");
            hand.Transform.Position = new Vector3(0, 2, 0);
            item = s.CreateObject("Key");
            item.Transform.Position = new Vector3(5, 0.25f, 0);
            item.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            item.AddComponent<RigidBody>();
        });
        game.Seconds(0.5);
        var body = item.Get<RigidBody>()!;
        // Once kinematic, the body follows its transform instead of falling, which lets the hand
        // carry it.
        body.IsKinematic = true;
        item.SetParent(hand);
        // Puts the item exactly at the hand, so moving the hand moves it by the same amount.
        item.Transform.LocalPosition = Vector3.Zero;
        hand.Transform.Position = new Vector3(-3, 2, 0);
        game.Seconds(1);
        // Compared without a tolerance: a second of simulation must not shift a held item at all.
        Assert.Equal(new Vector3(-3, 2, 0), item.Transform.Position);
        Assert.True(game.ActiveScene.Physics.Raycast(new Vector3(-3, 5, 0), -MathX.Up, out var hit));
        Assert.Equal("Key", hit.Object.Name);

        // Letting go keeps the item where the hand held it, as the x of -3 checked below shows. It
        // drops from y = 2 to half its height, 0.25.
        item.SetParent(null);
        body.IsKinematic = false;
        game.Seconds(2);
        Assert.Equal(0.25f, item.Transform.Position.Y, 0.05f);
        Assert.Equal(-3f, item.Transform.Position.X, 0.05f);
    }

    [Fact]
    public void ChildCollidersOfARigidBody_MoveWithIt_AndReportThroughIt()
    {
        var log = new List<string>();
        SceneObject cart = null!;
        var game = TestHost.Start(s =>
        {
            Zone(s);
            cart = s.CreateObject("Cart");
            cart.Transform.Position = new Vector3(-5, 0, 0);
            cart.AddComponent<RigidBody>().UseGravity = false;
            var bumper = s.CreateObject("Bumper", cart);
            // The bumper starts at x = -5 + 2 = -3, ahead of the cart on the side of the zone.
            bumper.Transform.LocalPosition = new Vector3(2, 0, 0);
            bumper.AddComponent<SphereCollider>().Radius = 0.25f;
            var cl = cart.AddComponent<ContactLog>(); cl.log = log; cl.label = "cart";
        });
        game.Frames(1, 0.02f);
        Assert.Equal(2, game.ActiveScene.Physics.BodyCount); // the zone's own body and the cart's: the bumper has none of its own
        cart.Get<RigidBody>()!.Velocity = new Vector3(5, 0, 0);
        // At 5 m/s the cart covers 2.5 m, to x = -2.5, with the bumper at -0.5. The bumper meets
        // the zone's face at -0.5 once its centre passes -0.75, after 2.25 m or 0.45 s, shortly
        // before the time is up.
        game.Seconds(0.5, 0.02f);
        Assert.Equal("cart:Enter:Zone", log.FirstOrDefault()); // the bumper entered; its rigid body's object hears it
        Assert.InRange(cart.Transform.Position.X, -2.7f, -2.3f);
        Assert.InRange(cart.Find("Bumper")!.Transform.Position.X, -0.7f, -0.3f);
    }

    [Fact]
    public void CharacterMover_StopsAtWalls_SlidesAlongThem_AndStandsOnTheFloor()
    {
        CharacterMover mover = null!;
        var game = TestHost.Start(s =>
        {
            Floor(s);
            var wall = s.CreateObject("Wall");
            wall.Transform.Position = new Vector3(0, 1, 3);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20, 2, 1);
            var player = s.CreateObject("Player");
            // Standing height is 1, so the player starts 5 cm above the floor and is not grounded
            // at first.
            player.Transform.Position = new Vector3(0, 1.05f, 0);
            mover = player.AddComponent<CharacterMover>();
        });
        game.Frames(1);
        Assert.False(mover.IsGrounded);
        // Asks for 0.2 m down where 0.05 m is free: the floor must cut the move short and set
        // IsGrounded, with no frame in between.
        mover.Move(new Vector3(0, -0.2f, 0));
        Assert.True(mover.IsGrounded);
        Assert.Equal(1f, mover.Transform.Position.Y, 0.03f);

        // straight at the wall: stops with its radius before the wall's face at z = 2.5
        for (int i = 0; i < 20; i++) mover.Move(new Vector3(0, 0, 0.25f));
        // The moves add up to 5 m, far more than the 2 m that are free.
        Assert.Equal(2f, mover.Transform.Position.Z, 0.03f);
        // at an angle: slides along it
        for (int i = 0; i < 10; i++) mover.Move(new Vector3(0.3f, -0.05f, 0.3f));
        // Ten moves of 0.3 give the full 3 m along x, while the z part is lost to the wall. The
        // small downward part presses the mover to the floor, so it can still be grounded at the
        // end.
        Assert.Equal(3f, mover.Transform.Position.X, 0.05f);
        Assert.Equal(2f, mover.Transform.Position.Z, 0.03f);
        Assert.Equal(1f, mover.Transform.Position.Y, 0.03f);
        Assert.True(mover.IsGrounded);

        // off the edge of the floor at x = 20 it falls
        mover.Transform.Position = new Vector3(25, 1, 0);
        mover.Move(new Vector3(0, -0.5f, 0));
        Assert.False(mover.IsGrounded);
        // Nothing lies below x = 25, so the whole 0.5 m is travelled.
        Assert.Equal(0.5f, mover.Transform.Position.Y, 1e-3f);

        mover.Enabled = false;
        // A disabled mover ignores Move: the height stays at 0.5.
        mover.Move(new Vector3(0, -0.5f, 0));
        Assert.Equal(0.5f, mover.Transform.Position.Y, 1e-3f);
    }

    [Fact]
    public void CharacterMoverWalkingThroughATrigger_EntersAndLeaves()
    {
        var log = new List<string>();
        CharacterMover mover = null!;
        var game = TestHost.Start(s =>
        {
            Floor(s);
            var zone = s.CreateObject("Doorway");
            zone.Transform.Position = new Vector3(0, 1, 3);
            zone.AddComponent<BoxCollider>().IsTrigger = true;
            var zl = zone.AddComponent<ContactLog>(); zl.log = log; zl.label = "door";
            var player = s.CreateObject("Player");
            player.Transform.Position = new Vector3(0, 1.02f, 0);
            mover = player.AddComponent<CharacterMover>();
        });
        // Moving first and stepping after lets each step see the new position. Sixty moves of 0.1
        // make 6 m, through the doorway that spans z from 2.5 to 3.5; the downward part is taken
        // up by the floor.
        for (int i = 0; i < 60; i++) { mover.Move(new Vector3(0, -0.01f, 0.1f)); game.Step(0.02f); }
        Assert.Equal(6f, mover.Transform.Position.Z, 0.01f); // the trigger did not stop it
        // The player has no rigid body of its own here, and its mover still counts as something
        // that can enter a trigger.
        Assert.Equal("door:Enter:Player", log.First());
        Assert.Equal("door:Exit:Player", log.Last());
        Assert.Equal(1, log.Count(l => l.Contains("Enter")));
    }

    [Fact]
    public void ColliderReparentedUnderARigidBody_JoinsItsCompound()
    {
        SceneObject cart = null!, bumper = null!;
        var game = TestHost.Start(s =>
        {
            cart = s.CreateObject("Cart");
            cart.AddComponent<RigidBody>().UseGravity = false;
            cart.AddComponent<SphereCollider>();
            bumper = s.CreateObject("Bumper");
            bumper.Transform.Position = new Vector3(3, 0, 0);
            bumper.AddComponent<BoxCollider>();
        });
        game.Frames(1);
        Assert.Null(bumper.Get<BoxCollider>()!.AttachedRigidBody);
        bumper.SetParent(cart);
        // Checked before a frame has run: SetParent itself has to attach the collider to the rigid
        // body above it.
        Assert.Same(cart.Get<RigidBody>(), bumper.Get<BoxCollider>()!.AttachedRigidBody);
        cart.Get<RigidBody>()!.Velocity = new Vector3(0, 0, 2);
        game.Seconds(1, 0.02f);
        // The cart moves at 2 m/s for a second, and the bumper must come along as part of it. The
        // ray then confirms that the collider is there as well as the transform.
        Assert.Equal(2f, bumper.Transform.Position.Z, 0.1f);
        Assert.True(game.ActiveScene.Physics.Raycast(new Vector3(3, 5, bumper.Transform.Position.Z), -MathX.Up, out var hit));
        Assert.Equal("Bumper", hit.Object.Name);
    }

    [Fact]
    public void RelativeTorque_TurnsTheBodyAboutItsOwnAxis()
    {
        RigidBody body = null!;
        var game = TestHost.Start(s =>
        {
            var o = s.CreateObject("Wheel");
            o.Transform.Rotation = MathX.Euler(0, 0, 90); // its own y axis now points along world -x
            o.AddComponent<BoxCollider>();
            body = o.AddComponent<RigidBody>();
            body.UseGravity = false;
        });
        game.Frames(1, 0.02f);
        // The torque is given anew before each step, and is turned by the body's rotation as it is
        // at that moment.
        for (int i = 0; i < 5; i++) { body.AddRelativeTorque(new Vector3(0, 1, 0)); game.Step(0.02f); }
        var w = body.AngularVelocity;
        // The body's y axis is the world's -x, so the spin must show as a negative x. Torque taken
        // in world axes would show up in y instead.
        Assert.True(w.X < -0.01f, $"angular velocity {w}");
        Assert.Equal(0f, w.Y, 1e-3f);
        Assert.Equal(0f, w.Z, 1e-3f);
    }
}

/// <summary>
/// Takes colliders away while bodies rest on them, then checks that the remaining bodies still
/// behave and that the number of bodies is right.
/// </summary>
public class PhysicsRemovalTests
{
    [Fact]
    public void RestingBall_DestroyedOrLosingItsFloor_LeavesTheWorldConsistent()
    {
        SceneObject floor = null!, ball = null!, second = null!;
        var game = TestHost.Start(s =>
        {
            floor = s.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
            ball = s.CreateObject("Ball");
            ball.Transform.Position = new Vector3(0, 0.5f, 0);
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<RigidBody>();
            second = s.CreateObject("Second");
            second.Transform.Position = new Vector3(3, 0.5f, 0);
            second.AddComponent<SphereCollider>();
            second.AddComponent<RigidBody>();
        });
        game.Seconds(1);
        // Destroyed while in contact with the floor. The steps that follow must cope with the
        // contact's end, and the second ball must not be disturbed by it.
        ball.Destroy();
        game.Seconds(0.5);
        Assert.Equal(0.5f, second.Transform.Position.Y, 0.05f);
        // Nothing pushes the second ball, so losing its support is all that can set it moving,
        // even if it has fallen asleep by now.
        floor.Get<BoxCollider>()!.Enabled = false;
        game.Seconds(0.5);
        // A centre below 0 is lower than the floor's top, where the ball could not be if the floor
        // still held it.
        Assert.True(second.Transform.Position.Y < 0f, "falls once its floor is switched off");
        floor.Get<BoxCollider>()!.Enabled = true;
        game.Seconds(0.2);
        // The floor and the second ball have a body each. One more would mean the destroyed ball's
        // was left behind or the floor was added twice.
        Assert.Equal(2, game.ActiveScene.Physics.BodyCount);
    }
}

/// <summary>
/// Measures with a counter that covers the current thread alone, so the steps under test must run
/// on the test's own thread. xUnit does not run tests of one collection in parallel with each
/// other.
/// </summary>
[Collection(QuietProcess.Name)]
public class PhysicsSteadyStateTests
{
    /// <summary>Counts the enters and leaves it hears (without allocating, unlike the log).</summary>
    private sealed class VolumeCounter : Behaviour
    {
        /// <summary>
        /// These add up over the whole life of the scene, so tests compare them with an earlier
        /// reading or expect running totals.
        /// </summary>
        public int enters, leaves;
        protected internal override void OnVolumeEntered(Collider other) => enters++;
        protected internal override void OnVolumeLeft(Collider other) => leaves++;
    }

    [Fact]
    public void StepsOfASettledWorldWithTriggerOverlaps_AndABodyComingAndGoing_AllocateNothing()
    {
        var log = new List<string>();
        SceneObject pusher = null!, shuttle = null!;
        VolumeCounter counter = null!;
        var game = TestHost.Start(s =>
        {
            var floor = s.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
            for (int i = 0; i < 5; i++)
            {
                var ball = s.CreateObject("Ball" + i);
                // Places the balls at x = -3, -1.5, 0, 1.5 and 3: far enough apart not to touch,
                // and all inside the zone, which spans -5 to 5.
                ball.Transform.Position = new Vector3(i * 1.5f - 3, 0.5f, 0);
                ball.AddComponent<SphereCollider>();
                ball.AddComponent<RigidBody>();
            }
            var zone = s.CreateObject("Zone");
            zone.AddComponent<BoxCollider>().Size = new Vector3(10, 2, 2);
            zone.Get<BoxCollider>()!.IsTrigger = true;
            zone.AddComponent<Idle>();
            counter = zone.AddComponent<VolumeCounter>();
            shuttle = s.CreateObject("Shuttle"); // passes in and out of the zone above the balls
            // At x = 8 it is outside the zone. Its height and z offset keep it clear of the balls
            // when it jumps to x = 0.
            shuttle.Transform.Position = new Vector3(8, 0.9f, 0.8f);
            shuttle.AddComponent<SphereCollider>().Radius = 0.1f;
            shuttle.AddComponent<RigidBody>().IsKinematic = true;
            pusher = s.CreateObject("Pusher");
            pusher.Transform.Position = new Vector3(0, 0.5f, 5);
            pusher.AddComponent<BoxCollider>();
            pusher.AddComponent<RigidBody>().IsKinematic = true;
        });
        game.Seconds(3, 0.02f);
        var physics = game.ActiveScene.Physics;
        // One pair for each resting ball; the shuttle is still outside.
        Assert.Equal(5, physics.TriggerPairCount);
        void Run()
        {
            for (int i = 0; i < 50; i++)
            {
                pusher.Transform.Position = new Vector3(MathF.Sin(i * 0.1f), 0.5f, 5); // a kinematic body that follows its transform
                // Five steps inside, then five outside: 50 steps make five enters and five leaves.
                // The run ends outside, where it began, so it can be repeated with the same
                // result.
                shuttle.Transform.Position = new Vector3(i % 10 < 5 ? 0f : 8f, 0.9f, 0.8f);
                // Steps the physics directly, so the rest of the game's frame is not part of the
                // measurement.
                physics.Step(0.02f);
            }
        }
        Run(); // every path taken once
        int enters = counter.enters, leaves = counter.leaves;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Shows that the measured run really had overlaps coming and going; zero bytes in an idle
        // world would say little.
        Assert.Equal((5, 5), (counter.enters - enters, counter.leaves - leaves));
    }

    /// <summary>Counts the contacts it hears begin (without allocating, unlike the log).</summary>
    private sealed class ContactCounter : Behaviour
    {
        public int began;
        protected internal override void OnContactBegan(Collision collision) => began++;
    }

    [Theory]
    [InlineData(0.5f, 0.5, 0, 0)] // on the floor as the room loads, settled (and still short of the library's second before sleep)
    [InlineData(3.5f, 0.1, 0, 0)] // still falling: the world's first contacts of all come in play
    [InlineData(0.5f, 0.5, 2, 0)] // the first ball joins a group of three resting together, as a fourth
    [InlineData(3.5f, 0.1, 2, 0)] // the same, with the group still falling
    [InlineData(0.5f, 0.5, 2, 150)] // the same, in a room with more colliders than the world made ready for as it was made
    public void FirstContactsInPlay_BetweenTwoBodiesAndWithAWallNotTouchedBefore_AllocateNothing(float height, double wait, int beside, int posts)
    {
        // Two balls apart above a floor; the first is thrown at the second, which goes on into a wall:
        // the bodies' first touch of another moving body, and the wall's first touch of anything.
        // Balls beside the second, touching it in a row across the throw, make one group with it;
        // posts, made before the balls, stand out of the way.
        SceneObject first = null!, second = null!, wall = null!;
        var game = TestHost.Start(s =>
        {
            var floor = s.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
            for (int i = 0; i < posts; i++)
            {
                var post = s.CreateObject("Post" + i);
                // The posts stand in a row at z = 30, beyond the floor's edge at z = 10. With 150
                // of them x runs from -150 to 148.
                post.Transform.Position = new Vector3(i * 2 - posts, 1, 30);
                post.AddComponent<BoxCollider>();
            }
            first = s.CreateObject("First");
            first.Transform.Position = new Vector3(-3, height, 0);
            first.AddComponent<SphereCollider>();
            first.AddComponent<RigidBody>();
            second = s.CreateObject("Second");
            second.Transform.Position = new Vector3(0, height, 0);
            second.AddComponent<SphereCollider>();
            second.AddComponent<RigidBody>();
            second.AddComponent<ContactCounter>();
            for (int i = 0; i < beside; i++)
            {
                var ball = s.CreateObject("Beside" + i);
                // Even and odd numbers go to opposite sides, and i / 2 is an integer division, so
                // the first two sit at z = 0.98 and -0.98. That is a little less than the 1 m
                // diameter, so they touch the second ball.
                ball.Transform.Position = new Vector3(0, height, (i % 2 == 0 ? 0.98f : -0.98f) * (1 + i / 2));
                ball.AddComponent<SphereCollider>();
                ball.AddComponent<RigidBody>();
            }
            wall = s.CreateObject("Wall");
            // The wall's near face is at x = 2.5, so the second ball touches it when its centre
            // reaches x = 2.
            wall.Transform.Position = new Vector3(3, 1, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 4);
            wall.AddComponent<ContactCounter>();
        });
        // Bytes allocated from the push on, and the contacts the second ball and the wall heard begin.
        (long Bytes, int Second, int Wall) Play()
        {
            game.Seconds(wait, 0.02f);
            var physics = game.ActiveScene.Physics;
            // Read before the velocity is set, so that whatever setting it causes is counted as
            // well.
            long before = GC.GetAllocatedBytesForCurrentThread();
            first.Get<RigidBody>()!.Velocity = new Vector3(8, 0, 0);
            for (int i = 0; i < 75; i++) physics.Step(0.02f);
            // The tuple is evaluated from left to right: the bytes are read first, and the
            // component lookups after them stay out of the count.
            return (GC.GetAllocatedBytesForCurrentThread() - before, second.Get<ContactCounter>()!.began, wall.Get<ContactCounter>()!.began);
        }
        Play(); // every path taken once, in a world of its own
        // Loading the scene again runs the building callback anew and points first, second and
        // wall at new objects. The second run thus has a fresh world with no contacts yet, and its
        // counters start at zero.
        game.Scenes.LoadNow("Test");
        var (allocated, secondBegan, wallBegan) = Play();
        // Makes sure the contacts took place before the byte count is judged; a throw that missed
        // would allocate nothing either.
        Assert.True(secondBegan >= 2 && wallBegan >= 1, $"the second ball heard {secondBegan} contacts begin (the first ball's, the wall's), the wall {wallBegan}");
        Assert.True(second.Transform.Position.X > 1, "the second ball was pushed to the wall");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void TriggerBoxThatGrowsEachStep_ReachesABody_ReportsItsEnterAndLeave_AndGrowsWithoutAllocating()
    {
        // A beam: a trigger box on a moving emitter, stretched along z each step until it reaches a
        // crate 5 m away, then shrunk back; its shapes are resized in place, not built anew.
        SceneObject beam = null!;
        VolumeCounter counter = null!;
        var game = TestHost.Start(s =>
        {
            var emitter = s.CreateObject("Emitter");
            // The crate has no rigid body, and overlaps between two static colliders are not
            // reported, so the beam needs this one to be heard.
            emitter.AddComponent<RigidBody>().IsKinematic = true;
            beam = s.CreateObject("Beam", emitter);
            var box = beam.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // The box spans 0 to 1 along its own z, so scaling z moves the far end and leaves the
            // near end at the emitter.
            box.Center = new Vector3(0, 0, 0.5f);
            beam.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.5f);
            counter = beam.AddComponent<VolumeCounter>();
            var crate = s.CreateObject("Crate");
            crate.Transform.Position = new Vector3(0, 0, 5.25f);
            crate.AddComponent<BoxCollider>();
        });
        game.Frames(2, 0.02f);
        var physics = game.ActiveScene.Physics;
        // Keeps the step of the first enter; -1 means none so far, and the second run does not
        // overwrite it.
        int reachedAt = -1;
        void Run()
        {
            for (int i = 1; i <= 20; i++)
            {
                // The length grows from 1 m at i = 1 to 5.5 m at i = 10, then shrinks to 0.5 m at
                // i = 20. That is the starting length, so a second run repeats the first. At i =
                // 12 it is back to 4.5 m, short of the crate.
                beam.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.5f + (i <= 10 ? i : 20 - i) * 0.5f);
                int before = counter.enters;
                physics.Step(0.02f);
                if (counter.enters > before && reachedAt < 0) reachedAt = i;
            }
        }
        Run();
        // The beam's far end passes the crate's near face (4.75 m) at step 9 (5 m long; 4.5 m before).
        Assert.Equal(9, reachedAt);
        Assert.Equal((1, 1), (counter.enters, counter.leaves));
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        Run();
        // The variable held the reading from before the run and now becomes the difference.
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        // The totals have gone from one to two, so the measured run had an enter and a leave of
        // its own.
        Assert.Equal((2, 2), (counter.enters, counter.leaves));
        Assert.Equal(0, allocated);
    }
}
