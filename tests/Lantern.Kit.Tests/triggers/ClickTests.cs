/*
 * Checks three click behaviours: a delayed click with reach and A/B alternation, a two-state
 * toggle with a delay, and a hub that runs the object it currently holds. Each class has a builder
 * that wires the behaviour's lists to a Probe under short labels and runs one frame. Tests then
 * click through simulated input or a direct call, advance time past or just short of the delay,
 * and compare the recorded labels. The order of the labels is therefore part of what is tested.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

/// <summary>
/// The targets keep their default reach of 6 units and delay of about one second, so distances and
/// waiting times in these tests are chosen around those two numbers.
/// </summary>
public class DelayClickTests
{
    /// <summary>A click target <paramref name="z"/> units in front of the camera, its lists wired to a probe.</summary>
    private static (DelayClick Click, Probe Probe) Target(Scene s, Camera cam, string name, float z)
    {
        var o = s.CreateObject(name);
        // The camera is at y = 1 + 0.6 = 1.6 with x and z at 0, so at this height the distance to
        // the target is exactly the absolute value of z.
        o.Transform.Position = new Vector3(0, 1.6f, z);
        o.Add<BoxCollider>().Size = new Vector3(0.5f);
        var probe = o.Add<Probe>();
        var c = o.Add<DelayClick>();
        c.mainCamera = cam;
        c.delayObjStart.AddWired(probe, "hit", "obj");
        c.delayStart.AddWired(probe, "hit", "start");
        c.delayEnd.AddWired(probe, "hit", "end");
        c.aCheck.AddWired(probe, "hit", "A");
        c.bCheck.AddWired(probe, "hit", "B");
        return (c, probe);
    }

    private static Game Room(out Camera cam, params (string Name, float Z)[] targets) => Room(out cam, out _, targets);

    private static Game Room(out Camera cam, out List<(DelayClick Click, Probe Probe)> made, params (string Name, float Z)[] targets)
    {
        Camera c = null!;
        var list = new List<(DelayClick, Probe)>();
        var game = KitHost.Start(s =>
        {
            // The floor's top is y = 0 and the player's feet are at 1 - 1 = 0, so the player
            // starts out standing on it.
            Rig.Floor(s);
            (_, c) = Rig.Player(s, new Vector3(0, 1, 0));
            foreach (var (name, z) in targets) list.Add(Target(s, c, name, z));
        });
        cam = c;
        made = list;
        game.Frames(1);
        return game;
    }

    [Theory]
    [InlineData(5.99f, true)]
    [InlineData(6f, false)]   // a distance equal to the reach is out of reach
    [InlineData(7f, false)]
    public void Reach_IsStrictlyBelowTheOperateDistance(float distance, bool fires)
    {
        var game = Room(out _, out var made, ("Switch", distance));
        game.Tap("Click");
        Assert.Equal(fires ? ["start"] : [], made[0].Probe.calls);
    }

    [Fact]
    public void OneReleaseOfClick_ReachesEveryDelayClickWithinReach()
    {
        var game = Room(out _, out var made, ("A", 2), ("B", -3), ("C", 5), ("Far", 9));
        made[1].Click.Transform.Position = new Vector3(0, 1.6f, -3); // behind the player: pointing does not matter
        game.Tap("Click");
        // Counts follow creation order for distances 2, 3, 5 and 9. Each is 1 and not 2 because a
        // tap lasts two frames, too short for the end list to fire.
        Assert.Equal([1, 1, 1, 0], made.Select(m => m.Probe.calls.Count));
    }

    [Fact]
    public void SecondClickDuringTheDelay_DoesNothing_AndAlternationGoesAB()
    {
        var game = Room(out _, out var made, ("Lamp", 2));
        var (click, probe) = made[0];
        // With alternation on, each accepted click fires A or B ahead of the start list. The
        // ignored click below must not use up a turn, or the next accepted one would give A again
        // and not B.
        click.abcheck = true;
        game.Tap("Click");
        game.Seconds(0.5);
        game.Tap("Click");
        Assert.Equal(["A", "start"], probe.calls);
        Assert.True(click.check);
        // Together with the 0.5 s above this makes 1.1 s since the first click, just past the
        // delay.
        game.Seconds(0.6);
        Assert.Equal(["A", "start", "end"], probe.calls);
        game.Tap("Click");
        game.Seconds(1.1);
        game.Tap("Click");
        Assert.Equal(["A", "start", "end", "B", "start", "end", "A", "start"], probe.calls);
    }

    [Fact]
    public void SetAbCheckTrue_ThenAClick_FiresB()
    {
        var game = Room(out _, out var made, ("Lamp", 2));
        var (click, probe) = made[0];
        click.setAbCheck(true);
        Assert.Empty(probe.calls); // alternation off: nothing at all
        click.abcheck = true;
        // Fires A at once and leaves B for the next click. It starts no delay, otherwise the tap
        // that follows would be ignored.
        click.setAbCheck(true);
        game.Tap("Click");
        Assert.Equal(["A", "B", "start"], probe.calls);
    }

    /// <summary>
    /// Only a held item whose name equals a non-empty objname selects the object list. A different
    /// item, an empty hand or an empty objname all take the ordinary start path.
    /// </summary>
    [Theory]
    [InlineData("Key", "Key", "obj")]
    [InlineData("Key", "Coin", "start")]
    [InlineData("Key", null, "start")]
    [InlineData("", "Key", "start")]
    public void HeldItemNamedObjname_SelectsTheObjectStartList(string objname, string? held, string expected)
    {
        DelayClick click = null!;
        Probe probe = null!;
        SceneObject hand = null!;
        var game = KitHost.Start(s =>
        {
            var (_, cam) = Rig.Player(s, new Vector3(0, 1, 0));
            // The item counts as held because it is a child of the hand anchor "Bags" and carries
            // a GoodsController.
            hand = cam.Object.Find("Bags")!;
            (click, probe) = Target(s, cam, "Lock", 2);
            click.objname = objname;
            click.abcheck = true;
            if (held is not null)
            {
                var item = s.CreateObject(held, hand);
                item.Add<GoodsController>();
            }
        });
        game.Frames(1);
        click.clickMe();
        game.Seconds(1.1);
        // Alternation is on, so the ordinary path shows A first, while the object path skips both
        // A and start. The end list fires after the delay on either path.
        Assert.Equal(expected == "obj" ? ["obj", "end"] : ["A", "start", "end"], probe.calls);
    }

    [Fact]
    public void PointerClickOnTheTarget_ClicksIt_AndAnInactiveTargetNeverFires()
    {
        var game = Room(out var cam, out var made, ("Note", 3));
        // The ray through the view's centre runs along z at the camera's height and meets the
        // target 3 units ahead.
        var centre = new Vector2(640, 360);
        game.Input.SetMousePosition(centre);
        game.Input.SetMouseButton(0, true);
        game.Step(KitHost.Dt);
        game.Input.SetMouseButton(0, false);
        game.Step(KitHost.Dt);
        Assert.Equal(["start"], made[0].Probe.calls);
        // Lets the delay run out first, so that the later clickMe can only be ignored because the
        // object is inactive and not because a click is still pending.
        game.Seconds(1.1);
        made[0].Click.Object.SetActive(false);
        made[0].Click.clickMe();
        Assert.Equal(["start", "end"], made[0].Probe.calls);
        Assert.NotNull(cam);
    }

    [Fact]
    public void NoCamera_CountsAsDistanceZero()
    {
        // At 30 units the target is far beyond the reach of 6, so it can fire only if the missing
        // camera makes the distance 0.
        var game = Room(out _, out var made, ("Far", 30));
        made[0].Click.mainCamera = null;
        made[0].Click.clickMe();
        Assert.Equal(["start"], made[0].Probe.calls);
    }
}

/// <summary>
/// The toggle starts with click true, and click names the state whose lists fire next: the first
/// click gives preTrue, then true after the delay, and only then does click become false.
/// </summary>
public class BoolClickTests
{
    private static (Game, BoolClick, Probe) Start(float delay = 0.5f)
    {
        BoolClick toggle = null!;
        Probe probe = null!;
        var game = KitHost.Start(s =>
        {
            var eye = s.CreateObject("Eye");
            eye.Add<Camera>();
            eye.Add<PhysicsPointerRaycaster>();
            var o = s.CreateObject("Toggle");
            // Straight ahead of the camera, which stays at the origin, so a pointer at the view's
            // centre hits it.
            o.Transform.Position = new Vector3(0, 0, 3);
            o.Add<BoxCollider>();
            probe = o.Add<Probe>();
            toggle = o.Add<BoolClick>();
            toggle.delay = delay;
            toggle.precClickBoolTrue.AddWired(probe, "hit", "preTrue");
            toggle.precClickBoolFalse.AddWired(probe, "hit", "preFalse");
            toggle.clickBoolTrue.AddWired(probe, "hit", "true");
            toggle.clickBoolFalse.AddWired(probe, "hit", "false");
        });
        game.Frames(1);
        return (game, toggle, probe);
    }

    /// <summary>
    /// Press and release take one frame each, so two calls in a row still fall within the default
    /// 0.5 s delay.
    /// </summary>
    private static void PointerClick(Game game)
    {
        game.Input.SetMousePosition(new Vector2(640, 360));
        game.Input.SetMouseButton(0, true);
        game.Step(KitHost.Dt);
        game.Input.SetMouseButton(0, false);
        game.Step(KitHost.Dt);
    }

    [Fact]
    public void Clicks_RunBeforeListThenStateListThenFlip_AndClicksDuringTheDelayAreIgnored()
    {
        var (game, toggle, probe) = Start();
        PointerClick(game);
        PointerClick(game);
        Assert.Equal(["preTrue"], probe.calls);
        game.Seconds(0.5);
        Assert.Equal(["preTrue", "true"], probe.calls);
        Assert.False(toggle.click);
        PointerClick(game);
        game.Seconds(0.6);
        Assert.Equal(["preTrue", "true", "preFalse", "false"], probe.calls);
        Assert.True(toggle.click);
    }

    [Fact]
    public void NotClickable_IgnoresThePointer_ButClickRunStillToggles()
    {
        var (game, toggle, probe) = Start(delay: 0f);
        // Blocks only the pointer path; clickRun does not look at this flag.
        toggle.clickable = false;
        PointerClick(game);
        Assert.Empty(probe.calls);
        toggle.clickRun();
        // Even with a delay of 0 the second half of the click is given a frame to run before the
        // lists are compared.
        game.Frames(1);
        Assert.Equal(["preTrue", "true"], probe.calls);
    }

    [Fact]
    public void SetCheckFalseWhileAClickIsPending_MakesThePendingHalfFireFalse_AndFlipToTrue()
    {
        var (game, toggle, probe) = Start();
        toggle.clickRun();
        // Fires the true list at once and sets click to false. The pending half reads click only
        // when the delay ends, so it then fires false and flips click back to true.
        toggle.setCheck(false);
        Assert.Equal(["preTrue", "true"], probe.calls); // setCheck(false) fires the list that leads into false
        game.Seconds(0.6);
        Assert.Equal(["preTrue", "true", "false"], probe.calls);
        Assert.True(toggle.click);
        Assert.False(toggle.delaying);
    }
}

/// <summary>
/// The hub runs whichever object it currently holds: both start lists fire at once, hub first, and
/// both end lists fire after that object's own delay.
/// </summary>
public class InteractiveControllerTests
{
    private static (Game, InteractiveController Hub, InteractiveController Part, Probe) Start()
    {
        InteractiveController hub = null!, part = null!;
        Probe probe = null!;
        var game = KitHost.Start(s =>
        {
            var h = s.CreateObject("Hub");
            probe = h.Add<Probe>();
            hub = h.Add<InteractiveController>();
            // With 10 here and 3 on the part, end lists that fire by 3.1 s prove that the part's
            // delay is the one used.
            hub.delayCount = 10f; // plays no part in its own runs
            hub.interactiveStart.AddWired(probe, "hit", "hubStart");
            hub.interactiveDelay.AddWired(probe, "hit", "hubEnd");
            var p = s.CreateObject("Part");
            part = p.Add<InteractiveController>();
            part.delayCount = 3f;
            part.interactiveStart.AddWired(probe, "hit", "partStart");
            part.interactiveDelay.AddWired(probe, "hit", "partEnd");
            // Has no InteractiveController, so it serves both as a replacement to be refused
            // during a run and as a current object without a delay.
            s.CreateObject("Plain");
        });
        game.Frames(1);
        return (game, hub, part, probe);
    }

    [Fact]
    public void Run_EndsAfterTheCurrentObjectsDelay_AndLetsGoOfIt()
    {
        var (game, hub, part, probe) = Start();
        hub.setCurrentObj(part.Object);
        hub.runInteractive();
        Assert.Equal(["hubStart", "partStart"], probe.calls);
        hub.setCurrentObj(game.ActiveScene.FindByName("Plain")!); // ignored during the run
        hub.runInteractive();                                      // so is a second run
        // Checks both sides of the 3 s delay: still running at 2.9 s, finished at 3.1 s.
        game.Seconds(2.9);
        Assert.True(hub.running);
        game.Seconds(0.2);
        Assert.Equal(["hubStart", "partStart", "hubEnd", "partEnd"], probe.calls);
        Assert.False(hub.running);
        Assert.Null(hub.currentObj);
        hub.runInteractive();
        Assert.Equal(4, probe.calls.Count); // no current object: nothing
    }

    [Fact]
    public void CurrentObjectWithoutAController_RunsOnlyTheHubsStartList()
    {
        var (game, hub, _, probe) = Start();
        hub.setCurrentObj(game.ActiveScene.FindByName("Plain")!);
        hub.runInteractive();
        // Longer than the part's 3 s delay, so an end list fired by mistake would have shown up by
        // now.
        game.Seconds(4);
        Assert.Equal(["hubStart"], probe.calls);
        Assert.False(hub.running);
    }
}
