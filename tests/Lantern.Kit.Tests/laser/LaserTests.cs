/*
 * Tests a sweeping beam, the receivers it strikes, a bar that fills in timed steps and a line
 * drawn between two objects. Each class builds its scene in code, advances the game by a chosen
 * frame length, and compares states and the strings a Probe has logged. Receivers share one
 * current priority, kept by the game: a beam's stay raises it and hands the receiver to the bag,
 * and a leave resets it to -1. Leaves are reported after the stays of the same step, so a reset
 * takes effect in the next one.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class LaserBeamTests
{
    private const float Step = GameTime.FixedDeltaTime; // one physics step per frame

    [Fact]
    public void AFreeBeam_SweepsATenthAFrame_AndStartsAgainAtTwo()
    {
        Laser laser = null!;
        var game = KitHost.Start(s =>
        {
            var beam = s.CreateObject("Beam");
            beam.Transform.LocalScale = new Vector3(0.05f, 0.05f, 0f);
            laser = beam.Add<Laser>();
        });
        var lengths = new List<float>();
        for (int i = 0; i < 21; i++) { game.Step(Step); lengths.Add(laser.Transform.LocalScale.Z); }
        // The first nineteen steps give 0.1 to 1.9. The twentieth would reach 2 and gives exactly
        // 0 instead, and the next one starts the sweep again at 0.1.
        for (int i = 0; i < 19; i++) Assert.Equal(0.1f * (i + 1), lengths[i], 3);
        Assert.Equal(0f, lengths[19]);
        Assert.Equal(0.1f, lengths[20], 3);
        Assert.Equal(0.05f, laser.Transform.LocalScale.X); // only the forward length changes
    }

    [Theory]
    [InlineData("Other", true)]
    [InlineData("Player", false)]
    [InlineData("Visual", false)]
    public void TouchingSomething_HoldsTheLength_AndLettingGoStartsFromNothing(string wallTag, bool holds)
    {
        Laser laser = null!;
        SceneObject wall = null!;
        var game = KitHost.Start(s =>
        {
            var beam = s.CreateObject("Beam");
            beam.Tag = "Laser";
            beam.Transform.LocalScale = new Vector3(1, 1, 0);
            beam.Add<RigidBody>().IsKinematic = true;
            var box = beam.Add<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(0.1f, 0.1f, 1f);
            // A box of length 1 centred at 0.5 spans 0 to 1 along z, so the forward scale is also
            // the distance the beam reaches.
            box.Center = new Vector3(0, 0, 0.5f); // the beam reaches forward from its origin
            laser = beam.Add<Laser>();
            wall = s.CreateObject("Wall");
            wall.Tag = wallTag;
            // The wall is 0.1 thick, so its near face is at z 1.0, where the growing beam first
            // touches it.
            wall.Transform.Position = new Vector3(0, 0, 1.05f);
            wall.Add<BoxCollider>().Size = new Vector3(2, 2, 0.1f);
        });
        game.Frames(30, Step);
        float held = laser.Transform.LocalScale.Z;
        // An unhindered sweep of 0.1 a step with a period of 20 stands at about 1.0 after 30
        // frames and 1.5 after 35, so the two readings can be equal only if the beam is held.
        game.Frames(5, Step);
        if (!holds)
        {
            Assert.True(laser.shoot); // players and visuals never stop the sweep
            Assert.NotEqual(held, laser.Transform.LocalScale.Z);
            return;
        }
        Assert.False(laser.shoot);
        Assert.Equal(held, laser.Transform.LocalScale.Z);
        // The range leaves room for a contact that is reported a few steps after the beam has
        // reached the face at 1.0.
        Assert.InRange(held, 0.95f, 1.3f);

        wall.Transform.Position = new Vector3(0, 0, 10);
        game.Frames(1, Step);
        Assert.True(laser.shoot);
        // Letting go restarts the sweep from 0, not from the held length; the upper bound allows
        // for one step of growth in the same frame.
        Assert.InRange(laser.Transform.LocalScale.Z, 0f, 0.11f);
    }

    [Fact]
    public void StopAndReset_FreezeTheBeamThenStartItAgainFromNothing()
    {
        Laser laser = null!;
        var game = KitHost.Start(s => laser = s.CreateObject("Beam").Add<Laser>());
        laser.Transform.LocalScale = new Vector3(1, 1, 0);
        game.Frames(5, Step);
        laser.stopLaser();
        // These five frames must add nothing: the length stays at the 0.5 reached before the stop.
        game.Frames(5, Step);
        Assert.Equal(0.5f, laser.Transform.LocalScale.Z, 3);
        laser.resetLaser();
        Assert.Equal(0f, laser.Transform.LocalScale.Z);
        game.Frames(1, Step);
        Assert.Equal(0.1f, laser.Transform.LocalScale.Z, 3);
    }
}

public class LaserReceiverTests
{
    private const float Step = GameTime.FixedDeltaTime;

    private sealed class World
    {
        public required Game Game;
        /// <summary>
        /// The beam is a descendant of the player, while Options is the object tagged "LaserOpts"
        /// that is expected to be switched off while a receiver is aimed at.
        /// </summary>
        public required SceneObject Player, Beam, Options;
        public required LaserClick Low, High;
        public required Bags Bag;
        public required Probe Probe;
    }

    /// <summary>
    /// Player/Holder/Beam (tag "Laser", fixed length 3 along +z) with the player's bag under the holder;
    /// two receivers on the beam's line: Low (priority 1) at z 1.5 and High (priority 2) at z 2.5.
    /// </summary>
    private static World Build(int lowPriority = 1, int highPriority = 2, Action<World>? configure = null)
    {
        World w = null!;
        var game = KitHost.Start(("Room", s =>
        {
            var player = s.CreateObject("Player");
            player.Tag = "Player";
            var holder = s.CreateObject("Holder", player);
            var beam = s.CreateObject("Beam", holder);
            beam.Tag = "Laser";
            // There is no Laser component on this beam, so its length changes only when a test
            // sets the scale. It spans z 0 to 3.
            beam.Transform.LocalScale = new Vector3(1, 1, 3);
            beam.Add<RigidBody>().IsKinematic = true;
            var box = beam.Add<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(0.1f, 0.1f, 1f);
            box.Center = new Vector3(0, 0, 0.5f);
            var bagObject = s.CreateObject("Bags", holder);
            bagObject.Tag = "Bags";
            var bag = bagObject.Add<Bags>();
            bag.bagsCamera = s.CreateObject("BagCamera", bagObject).Add<Camera>();
            var options = s.CreateObject("Options");
            options.Tag = "LaserOpts";
            var probe = s.CreateObject("Probe").Add<Probe>();

            LaserClick Receiver(string name, float z, int priority)
            {
                var o = s.CreateObject(name);
                o.Transform.Position = new Vector3(0, 0, z);
                var c = o.Add<BoxCollider>();
                c.IsTrigger = true;
                // With this size Low covers z 1.25 to 1.75 and High 2.25 to 2.75, so a beam of
                // length 3 passes through both.
                c.Size = new Vector3(0.5f, 0.5f, 0.5f);
                var r = o.Add<LaserClick>();
                r.priority = priority;
                r.delayCount = 0.5f;
                foreach (var (list, what) in new[] { (r.laserAEnter, "AEnter"), (r.laserAStay, "AStay"), (r.laserAOut, "AOut"), (r.laserBEnter, "BEnter"),
                             (r.laserBStay, "BStay"), (r.laserBOut, "BOut"), (r.delayStart, "start"), (r.delayEnd, "end"), (r.cancelEvent, "cancel"),
                             (r.checkA, "checkA"), (r.checkB, "checkB") })
                    list.AddWired(probe, "hit", name + "." + what);
                return r;
            }
            var low = Receiver("Low", 1.5f, lowPriority);
            var high = Receiver("High", 2.5f, highPriority);
            // The scene is built while the game is still starting, so there is no Game to store
            // yet. A configure action must not use it; it is filled in after the start returns.
            w = new World { Game = null!, Player = player, Beam = beam, Options = options, Low = low, High = high, Bag = bag, Probe = probe };
            configure?.Invoke(w);
        }), ("Next", _ => { }));
        w.Game = game;
        // One physics step lets the beam meet the receivers, so tests begin with the shared
        // priority already taken.
        game.Frames(1, Step);
        return w;
    }

    /// <summary>
    /// Matches by suffix, so stays of both faces (AStay and BStay) and of both receivers are
    /// counted, in the order they were logged.
    /// </summary>
    private static List<string> Stays(World w) => w.Probe.calls.Where(c => c.EndsWith("Stay", StringComparison.Ordinal)).ToList();

    [Fact]
    public void TwoReceiversOnOneBeam_TheHigherPriorityHoldsTheAim_AndTheLowerTakesNoClick()
    {
        var w = Build();
        Assert.Equal(2, w.High.currentpriority);
        w.Probe.calls.Clear();
        w.Game.Frames(3, Step);
        // Three steps give three entries from High and none from Low, whose priority 1 is below
        // the shared 2.
        Assert.Equal(["High.AStay", "High.AStay", "High.AStay"], Stays(w));
        Assert.Same(w.High.Object, w.Bag.readyGoods);
        Assert.False(w.Options.ActiveSelf);

        w.Low.lasering = true; // even if it had been aimed at before, the shared priority keeps it out
        w.Low.onClick();
        Assert.DoesNotContain("Low.start", w.Probe.calls);
    }

    [Fact]
    public void EqualPriorities_BothFireTheirStays_AndTheLastHandedToTheBagIsReady()
    {
        var w = Build(lowPriority: 1, highPriority: 1);
        w.Probe.calls.Clear();
        w.Game.Frames(2, Step);
        // Two receivers over two steps make four entries. The order within a step is left open, so
        // the last entry is used below to learn which receiver the bag should hold.
        Assert.Equal(4, Stays(w).Count);
        Assert.Contains("Low.AStay", w.Probe.calls);
        Assert.Contains("High.AStay", w.Probe.calls);
        var last = Stays(w)[^1].Split('.')[0];
        Assert.Equal(last, w.Bag.readyGoods!.Name);
    }

    [Fact]
    public void AnyLeave_ResetsTheSharedPriority_SoTheLowerReceiverTakesTheAimNext()
    {
        var w = Build();
        // 1.8 is past Low's near side at 1.25 but short of High's at 2.25.
        w.Beam.Transform.LocalScale = new Vector3(1, 1, 1.8f); // now reaches Low only: the beam leaves High
        w.Probe.calls.Clear();
        w.Game.Frames(1, Step);
        Assert.Contains("High.AOut", w.Probe.calls);
        Assert.Null(w.Bag.readyGoods); // the leave cleared the bag's ready object
        // The leave came after the previous step's stays, so Low needs one more step to find the
        // priority reset and take the aim.
        w.Game.Frames(1, Step);
        Assert.Equal(1, w.Low.currentpriority);
        Assert.Contains("Low.AStay", w.Probe.calls);
        Assert.Same(w.Low.Object, w.Bag.readyGoods);
    }

    [Fact]
    public void ABodyLeavingAReceiver_ResetsTheSharedPriority_WithoutTheReceiversLeaveLists()
    {
        SceneObject crate = null!;
        var w = Build(configure: world =>
        {
            crate = world.Low.Object.Scene.CreateObject("Crate");
            crate.Transform.Position = new Vector3(3, 0, 1.5f);
            crate.Add<RigidBody>().IsKinematic = true;
            crate.Add<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        });
        w.Game.Frames(2, Step);
        // The crate covers x 0.2 to 0.4: it overlaps Low, which reaches to 0.25, but stays clear
        // of the beam, which ends at 0.05.
        crate.Transform.Position = new Vector3(0.3f, 0, 1.5f); // into Low's volume, beside the beam
        w.Game.Frames(2, Step);
        Assert.Equal(2, w.Low.currentpriority);
        w.Probe.calls.Clear();
        crate.Transform.Position = new Vector3(3, 0, 1.5f); // and out again
        w.Game.Frames(1, Step);
        Assert.Equal(-1, w.Low.currentpriority); // leaves are reported after the step's stays
        Assert.DoesNotContain("Low.AOut", w.Probe.calls); // a body is no beam: only the reset happens
        Assert.Same(w.High.Object, w.Bag.readyGoods);
        w.Game.Frames(1, Step);
        Assert.Equal(2, w.Low.currentpriority); // the next stays give the aim back to the higher receiver
    }

    [Fact]
    public void AClickWhileAimed_FiresStartAtOnceAndEndAfterTheDelay_ReleasingFiresCancel()
    {
        var w = Build();
        w.Game.Input.SetButton("Click", true);
        w.Game.Frames(1, Step);
        Assert.Contains("High.start", w.Probe.calls);
        // The click flag goes false for the length of a use and returns to true once the delay of
        // 0.5 s has ended.
        Assert.False(w.High.click);
        w.Game.Input.SetButton("Click", false);
        w.Game.Frames(1, Step);
        Assert.Contains("High.cancel", w.Probe.calls); // still lasering until the end of the use
        w.Game.Seconds(0.5, Step);
        Assert.Contains("High.end", w.Probe.calls);
        Assert.True(w.High.click);
        Assert.DoesNotContain("Low.start", w.Probe.calls);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("mouse")]
    [InlineData("second finger")]
    public void NoClickReachesAReceiver_WhileTheBagIsViewed(string how)
    {
        // The run without viewing is the control: it proves that this way of clicking does reach
        // the receiver, so silence in the other run is due to the bag.
        foreach (bool viewing in new[] { true, false })
        {
            var w = Build();
            w.Bag.setBagsViewing(viewing);
            Click(w.Game, how);
            Assert.Equal(!viewing, w.Probe.calls.Contains("High.start"));
            w.Bag.setBagsViewing(false);
        }
    }

    private static void Click(Game game, string how)
    {
        switch (how)
        {
            case "button": game.Input.SetButton("Click", true); game.Frames(1, Step); break;
            case "mouse": game.Input.SetMouseButton(0, true); game.Frames(1, Step); break;
            // Takes "second finger" and any other string. The first finger stays down while the
            // second is held for a frame and then lifted, so a click on either the touch or the
            // release would show.
            default:
                game.Input.TouchAt(0, new Vector2(100, 100));
                game.Input.TouchAt(1, new Vector2(300, 100));
                game.Frames(1, Step);
                game.Input.TouchUp(1);
                game.Frames(1, Step);
                break;
        }
    }

    [Fact]
    public void WithOneFingerDown_TheMouseIsNotLookedAt()
    {
        var w = Build();
        // The finger goes down a frame before the mouse button, so the touch is already there when
        // the button is read.
        w.Game.Input.TouchAt(0, new Vector2(100, 100));
        w.Game.Frames(1, Step);
        w.Game.Input.SetMouseButton(0, true);
        w.Game.Frames(1, Step);
        Assert.DoesNotContain("High.start", w.Probe.calls);
    }

    [Fact]
    public void Faces_AlternateAThenBWithEachUse_AndSetAbJumps()
    {
        var w = Build();
        w.Game.Frames(1, Step); // the first stay step: aimed at
        for (int i = 0; i < 2; i++)
        {
            // Calls the receiver directly, which works because the stay before it set the aim.
            // Waiting 0.55 s outlasts the delay of 0.5 s, so the next call finds it ready again.
            w.High.onClick();
            w.Game.Seconds(0.55, Step);
        }
        // The first use turns face A to B through checkA and the second turns it back through
        // checkB, so the test goes on from face A.
        Assert.Equal(["High.checkA", "High.checkB"], w.Probe.calls.Where(c => c.StartsWith("High.check", StringComparison.Ordinal)));
        Assert.Contains("High.AStay", w.Probe.calls);
        w.Probe.calls.Clear();
        w.High.setAb(false); // face B, announced by checkA: the list whose firing turns the face to B
        Assert.Equal(["High.checkA"], w.Probe.calls);
        w.Game.Frames(1, Step);
        Assert.Contains("High.BStay", w.Probe.calls); // the face chooses the stay list
        w.Probe.calls.Clear();
        w.High.onClick();
        w.Game.Seconds(0.55, Step);
        Assert.Equal(["High.checkB"], w.Probe.calls.Where(c => c.StartsWith("High.check", StringComparison.Ordinal)));
        // A stay is logged on each step while the beam rests here, so the last entry shows the
        // current face: back to A after checkB.
        Assert.Equal("High.AStay", w.Probe.calls[^1]);
    }

    [Fact]
    public void TheSharedPriority_LastsAcrossSceneLoads()
    {
        var w = Build();
        Assert.Equal(2, w.Game.ProcessValue<LaserShared>().currentpriority);
        w.Game.Scenes.LoadNow("Next");
        w.Game.Frames(1, Step);
        // Unloading the room with the beam still on the receivers does not count as a leave, which
        // would have reset the value to -1.
        Assert.Equal(2, w.Game.ProcessValue<LaserShared>().currentpriority);
    }

    [Fact]
    public void AnInactivePlayer_StopsTheStays()
    {
        var w = Build();
        // Holder, beam and bag all hang below the player, so this one call affects the whole
        // branch.
        w.Player.SetActive(false);
        w.Probe.calls.Clear();
        w.Game.Frames(2, Step);
        Assert.Empty(Stays(w));
    }
}

public class LaserProcessTests
{
    private static (Game Game, LaserProcess Bar, Image Image, Probe Probe) Build()
    {
        LaserProcess bar = null!;
        Image image = null!;
        Probe probe = null!;
        var game = KitHost.Start(s =>
        {
            var o = s.CreateObject("Charge");
            image = o.Add<Image>();
            probe = o.Add<Probe>();
            bar = o.Add<LaserProcess>();
            bar.timeOutEvent.AddWired(probe, "hit", "full");
        });
        game.Frames(1, 0.02f);
        return (game, bar, image, probe);
    }

    // Frames a little over 0.02 s: each 0.1 s fill step comes due after exactly five frames.
    private const float Frame = 0.0201f;

    /// <summary>
    /// Five frames of 0.0201 s make 0.1005 s, just past one step of 0.1 s, while four make only
    /// 0.0804 s. The surplus keeps rounding from pushing a step into the next frame.
    /// </summary>
    private static void Intervals(Game game, int n) => game.Frames(5 * n, Frame);

    [Fact]
    public void runProcess_FillsInFiftySteps_ThenEmptiesAndFiresOnce()
    {
        var (game, bar, image, probe) = Build();
        Assert.Equal(0.02f, bar.fillAmountCount, 5);
        bar.runProcess();
        Assert.Equal(0.02f, image.FillAmount, 4); // the first step at once
        Intervals(game, 1);
        Assert.Equal(0.04f, image.FillAmount, 4);
        // One step at once plus 25 intervals make 26 steps: 26 x 0.02 = 0.52. Another 23 make 49
        // steps, or 0.98, the last value before the bar is full.
        Intervals(game, 24);
        Assert.Equal(0.52f, image.FillAmount, 3);
        Intervals(game, 23);
        Assert.Equal(0.98f, image.FillAmount, 3);
        Assert.Empty(probe.calls);
        Intervals(game, 1); // the fiftieth step fills, empties and fires in one call
        Assert.Equal(["full"], probe.calls);
        Assert.Equal(0f, image.FillAmount);
        Assert.False(bar.run);
        Intervals(game, 10);
        Assert.Single(probe.calls);
        Assert.Equal(0f, image.FillAmount);
    }

    [Fact]
    public void resetProcess_EmptiesAtOnce_AndTheBarNeverFires()
    {
        var (game, bar, image, probe) = Build();
        bar.runProcess();
        Intervals(game, 10);
        bar.resetProcess();
        Assert.Equal(0f, image.FillAmount);
        // Far more than the 49 intervals a full run takes, so a step left pending by the reset
        // would have shown itself by now.
        Intervals(game, 60);
        Assert.Equal(0f, image.FillAmount);
        Assert.Empty(probe.calls);
    }

    [Fact]
    public void ARestartWhileAStepIsPending_RunsOneChain_SoTheBarFillsAtItsOwnPace()
    {
        var (game, bar, image, probe) = Build();
        bar.runProcess();
        // The first chain's next step is due at frame 5. Restarting at frame 3 puts the new
        // chain's step at frame 8.
        game.Frames(3, Frame);
        bar.runProcess(); // the first chain's step is still pending
        Assert.Equal(0.02f, image.FillAmount, 4);
        game.Frames(3, Frame); // the overtaken step came due: it does nothing
        Assert.Equal(0.02f, image.FillAmount, 4);
        // This reaches frame 8, where the new chain takes its second step. If the old chain still
        // ran, the bar would already have moved at frame 5.
        game.Frames(2, Frame);
        Assert.Equal(0.04f, image.FillAmount, 4);
        // Two steps are done, and 47 more make 49, one short of full. Two chains running side by
        // side would have filled the bar and fired well before this.
        Intervals(game, 47);
        Assert.Equal(0.98f, image.FillAmount, 3);
        Assert.Empty(probe.calls);
        Intervals(game, 1);
        Assert.Single(probe.calls);
    }
}

public class LineControllerTests
{
    private static (Game Game, LineController Line, Line Renderer, SceneObject A, SceneObject B) Build()
    {
        LineController line = null!;
        Line renderer = null!;
        SceneObject a = null!, b = null!;
        var game = KitHost.Start(s =>
        {
            a = s.CreateObject("MirrorA");
            a.Transform.Position = new Vector3(1, 2, 3);
            b = s.CreateObject("MirrorB");
            b.Transform.Position = new Vector3(-4, 0, 8);
            var o = s.CreateObject("Beam Line");
            renderer = o.Add<Line>();
            line = o.Add<LineController>();
            // Switched off while the scene is built, so the setters are called on a controller
            // that has not yet run a frame while active, and they must write the points
            // themselves.
            o.SetActive(false);
        });
        game.Frames(1);
        return (game, line, renderer, a, b);
    }

    [Fact]
    public void SettingBothEnds_ShowsTheLine_AndItsPointsFollowTheObjects()
    {
        var (game, line, renderer, a, b) = Build();
        line.setStartObj(a);
        Assert.Equal(a.Transform.Position, renderer.GetPosition(0));
        // One end is not enough: the start's point is written at once, but the line stays hidden
        // until it has an end too.
        Assert.False(line.Object.ActiveSelf);
        line.setEndObj(b);
        Assert.True(line.Object.ActiveSelf);
        Assert.Equal(b.Transform.Position, renderer.GetPosition(1));

        a.Transform.Position = new Vector3(0, 5, 0);
        b.Transform.Position = new Vector3(0, 0, -5);
        // The setters are not called again, so the new positions can reach the line only through
        // the controller's own work in this frame.
        game.Frames(1);
        Assert.Equal((a.Transform.Position, b.Transform.Position), (renderer.GetPosition(0), renderer.GetPosition(1)));
    }

    [Fact]
    public void Clear_CollapsesTheLineOntoItsStartAndHidesIt()
    {
        var (game, line, renderer, a, b) = Build();
        line.setStartObj(a);
        line.setEndObj(b);
        line.clear();
        Assert.Null(line.endObj);
        // Both points now lie on the start object, so the line has no length and shows no stale
        // end when it is next made visible.
        Assert.Equal(a.Transform.Position, renderer.GetPosition(1));
        Assert.False(line.Object.ActiveSelf);
    }

    [Fact]
    public void NoneGiven_IsStoredAndLeavesThePointsAndVisibilityAlone()
    {
        var (_, line, renderer, a, b) = Build();
        line.setStartObj(a);
        line.setEndObj(b);
        line.setEndObj(null);
        Assert.Null(line.endObj);
        // Storing null leaves the point at its last position. Hiding the line is the work of
        // clear, not of the setters.
        Assert.Equal(b.Transform.Position, renderer.GetPosition(1));
        Assert.True(line.Object.ActiveSelf);
        line.setStartObj(null);
        // Without a start there is no position to collapse onto, yet the line must still be
        // hidden.
        line.clear(); // no start: point 1 stays where it is
        Assert.Equal(b.Transform.Position, renderer.GetPosition(1));
        Assert.False(line.Object.ActiveSelf);
    }
}
