/*
 * Tests a trigger volume that fires a start list on contact and an end list after a delay, with a
 * second pair for leaving and two more lists for watching an object's distance. Volume builds the
 * trigger with its six lists wired to a Probe, and Visitor builds a small ball that tests move in
 * and out by setting its position. Moves take effect only once frames run, so each test alternates
 * between changing the scene, advancing time and comparing the Probe's calls in order. The flags
 * triger and trigerexit tell whether the enter and leave sides are armed, and targetObj holds the
 * object that was accepted.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class DelayTrigerTests
{
    /// <summary>A 2 x 2 x 2 volume at the origin whose four lists report to a probe.</summary>
    private static (DelayTriger Volume, Probe Probe) Volume(Scene s, string name = "Volume")
    {
        var o = s.CreateObject(name);
        var box = o.Add<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2, 2, 2);
        var probe = o.Add<Probe>();
        var v = o.Add<DelayTriger>();
        v.delayStart.AddWired(probe, "hit", "start");
        v.delayEnd.AddWired(probe, "hit", "end");
        v.delayExitStart.AddWired(probe, "hit", "exitStart");
        v.delayExitEnd.AddWired(probe, "hit", "exitEnd");
        // The two distance lists stay silent until a test sets distanceObj, so the contact tests
        // can compare the whole list of calls.
        v.distancedIn.AddWired(probe, "hit", "in");
        v.distancedOut.AddWired(probe, "hit", "out");
        return (v, probe);
    }

    /// <summary>A small kinematic ball (it moves, so its overlaps count) at <paramref name="at"/>.</summary>
    private static SceneObject Visitor(Scene s, string name, Vector3 at, string tag = "Other")
    {
        var o = s.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = at;
        // A ball of this size centred on the origin lies well inside the volume, which reaches 1
        // unit each way, while one at z = -10 is far clear of it.
        o.Add<SphereCollider>().Radius = 0.25f;
        o.Add<RigidBody>().IsKinematic = true;
        return o;
    }

    [Fact]
    public void PlayerWalkingThroughTheVolume_FiresEnterThenLeavePairs_AndRemembersThePlayer()
    {
        DelayTriger volume = null!;
        Probe probe = null!;
        PlayerController player = null!;
        var game = KitHost.Start(s =>
        {
            Rig.Floor(s);
            (volume, probe) = Volume(s, "Doorway");
            // The volume spans z = 3 to 5. Contact is expected with the player's centre half a
            // unit from a face, so the player enters at z = 2.5 and is out past 5.5.
            volume.Transform.Position = new Vector3(0, 1, 4);
            volume.delayCount = 0.5f;
            (player, _) = Rig.Player(s, new Vector3(0, 1.02f, 0));
        });
        game.Input.SetAxis("Vertical", 1f);
        game.Seconds(0.5);
        Assert.Empty(probe.calls); // 2.5 units to go at 5 units a second
        game.Seconds(0.3);
        Assert.Equal(["start"], probe.calls);
        Assert.Same(player.Object, volume.targetObj);
        game.Seconds(0.5); // out past z = 5.5 at 1.1 s
        // Now at 1.3 s: the enter came at about 0.5 s, so its end was due near 1.0 s, before the
        // leave at 1.1 s. The leave's own half second runs until about 1.6 s.
        Assert.Equal(["start", "end", "exitStart"], probe.calls);
        game.Seconds(0.5);
        Assert.Equal(["start", "end", "exitStart", "exitEnd"], probe.calls);
        // The four waits add up to 1.8 s, and 1.8 s at 5 units a second is 9 units, so the volume
        // did not hold the player up.
        Assert.Equal(9f, player.Transform.Position.Z, 0.1f);
    }

    public static TheoryData<string, string, string, string?, string, bool> Filters => new()
    {
        // tagname, names, saverkey=savervalue, stored value, goodsname held, fires
        { "", "", "", null, "", true },
        { "Player", "", "", null, "", true },
        { "Enemy", "", "", null, "", false },
        { "", "Ball", "", null, "", true },
        { "", "ball", "", null, "", false },          // names are case-sensitive
        { "", "", "door=open", "open", "", true },
        { "", "", "door=open", "shut", "", false },
        { "", "", "door=", null, "", true },          // an absent key reads as ""
        { "", "", "door=", "open", "", false },
        { "", "", "", null, "Key", false },           // nothing held
        { "Player", "Ball", "door=open", "open", "Key", false },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Filters_MustAllPass(string tag, string names, string saver, string? stored, string goods, bool fires)
    {
        var store = SavedValues.InMemory();
        // A null leaves the key absent instead of storing an empty value, which keeps those two
        // cases apart in the rows.
        if (stored is not null) store.SetString("door", stored);
        Probe probe = null!;
        DelayTriger volume = null!;
        var game = KitHost.Start(store, ("S", s =>
        {
            (volume, probe) = Volume(s);
            volume.tagname = tag;
            volume.names = names;
            // Splits at the first equals sign: door=open gives the key door and the value open,
            // while door= gives an empty value that is still compared. With no text at all the
            // saver filter stays unset.
            if (saver.Length > 0) { volume.saverkey = saver[..saver.IndexOf('=')]; volume.savervalue = saver[(saver.IndexOf('=') + 1)..]; }
            volume.goodsname = goods;
            // This one visitor is both named Ball and tagged Player, so a row passes or fails by
            // its filters alone. It starts inside the volume, which counts as entering.
            Visitor(s, "Ball", Vector3.Zero, "Player");
        }));
        game.Frames(3);
        Assert.Equal(fires ? ["start"] : [], probe.calls);
        Assert.Equal(fires, volume.targetObj is not null);
        // A rejected contact must leave the volume armed, or a wrong visitor would block the right
        // one. An accepted contact disarms it until the delay ends.
        Assert.Equal(!fires, volume.triger);
    }

    [Fact]
    public void HeldItemFilter_ComparesTheHeldItemsName_AtTheMomentOfContact()
    {
        Probe probe = null!;
        DelayTriger volume = null!;
        SceneObject ball = null!;
        GoodsController key = null!;
        var game = KitHost.Start(s =>
        {
            (volume, probe) = Volume(s);
            volume.goodsname = "Key";
            volume.delayCount = 0.1f;
            // The player stands at z = -6, outside the volume, so only the ball makes contact; the
            // key hangs one unit ahead within reach of the click.
            Rig.Player(s, new Vector3(0, 1, -6));
            key = Rig.Item(s, "Key", new Vector3(0, 1.6f, -5));
            ball = Visitor(s, "Ball", new Vector3(0, 0, -10));
        });
        game.Frames(2);
        ball.Transform.Position = Vector3.Zero;
        game.Frames(3);
        Assert.Empty(probe.calls);          // not held yet
        game.Tap("Click");                   // picks the key up
        game.Frames(10);
        Assert.Empty(probe.calls);          // the ball, already inside, does not fire it now
        ball.Transform.Position = new Vector3(0, 0, -10);
        game.Frames(3);
        ball.Transform.Position = Vector3.Zero;
        game.Frames(3);
        // The end calls are filtered out because with a delay of 0.1 s their place depends on the
        // frame length. The first exitStart is the ball leaving after its rejected entry, and the
        // start comes from its return with the key now held.
        Assert.Equal(["exitStart", "start"], probe.calls.Where(c => c is "start" or "exitStart"));
    }

    [Fact]
    public void SecondVisitorDuringTheDelay_IsIgnored_AndDoesNotFireOnceRearmed()
    {
        Probe probe = null!;
        DelayTriger volume = null!;
        SceneObject first = null!, second = null!;
        var game = KitHost.Start(s =>
        {
            (volume, probe) = Volume(s);
            first = Visitor(s, "First", Vector3.Zero);
            second = Visitor(s, "Second", new Vector3(0, 0, -10));
        });
        game.Frames(2);
        // The second ball enters while the first one's end is still pending, so the volume is
        // disarmed at this contact.
        second.Transform.Position = new Vector3(0.5f, 0, 0);
        game.Seconds(0.5);
        Assert.Equal(["start"], probe.calls);
        Assert.Same(first, volume.targetObj);
        game.Seconds(1);
        Assert.Equal(["start", "end"], probe.calls);
        Assert.True(volume.triger);
        // The second ball has been inside since before the volume was armed again. Only a new
        // entry fires, so another second of plain overlap adds nothing.
        game.Seconds(1);
        Assert.Equal(["start", "end"], probe.calls);
    }

    [Fact]
    public void EnterAndLeaveWithinTheDelay_FireInTheOrderStartExitStartEndExitEnd()
    {
        Probe probe = null!;
        SceneObject ball = null!;
        var game = KitHost.Start(s =>
        {
            (_, probe) = Volume(s);
            ball = Visitor(s, "Ball", Vector3.Zero);
        });
        game.Frames(3);
        ball.Transform.Position = new Vector3(0, 0, -10);
        game.Seconds(2);
        // Entering and leaving are armed separately, so the leave is accepted while the enter's
        // end is pending. Each end waits its own delay from its own start, which is why the two
        // pairs interleave.
        Assert.Equal(["start", "exitStart", "end", "exitEnd"], probe.calls);
    }

    [Fact]
    public void SwitchedOffVolume_IgnoresContacts_ButItsPendingEndStillFiresAndRearms()
    {
        Probe probe = null!;
        DelayTriger volume = null!;
        SceneObject ball = null!;
        var game = KitHost.Start(s =>
        {
            (volume, probe) = Volume(s);
            ball = Visitor(s, "Ball", Vector3.Zero);
        });
        game.Frames(2);
        // Switched off only after the start has fired, so that a delayed end is already scheduled,
        // and before the ball moves, so that the leave meets a volume that is off.
        volume.Enabled = false;
        ball.Transform.Position = new Vector3(0, 0, -10);
        game.Seconds(1.5);
        Assert.Equal(["start", "end"], probe.calls); // the leave was ignored; the end still came
        Assert.True(volume.triger);
        Assert.True(volume.trigerexit);
    }

    [Fact]
    public void DistanceWatching_CountsTheRadiusAsInside_AndPausesOneSecondAfterEachCrossing()
    {
        Probe probe = null!;
        DelayTriger volume = null!;
        SceneObject watched = null!;
        var game = KitHost.Start(s =>
        {
            (volume, probe) = Volume(s);
            watched = s.CreateObject("Watched");
            watched.Transform.Position = new Vector3(3, 0, 0);
            volume.distanceObj = watched;
            volume.distance = 3f;
        });
        game.Frames(1);
        Assert.Equal(["in"], probe.calls);         // exactly at the radius is inside
        watched.Transform.Position = new Vector3(3.5f, 0, 0);
        game.Seconds(0.5);
        Assert.Equal(["in"], probe.calls);         // paused
        // This makes 1.1 s since the first crossing, just past the one-second pause. The object
        // has been at 3.5, outside the radius of 3, all that time, so the crossing is noticed late
        // rather than lost.
        game.Seconds(0.6);
        Assert.Equal(["in", "out"], probe.calls);
        watched.Destroy();
        // Two seconds outlast the pause that followed the second crossing, so the silence is not
        // merely that pause.
        game.Seconds(2);
        Assert.Equal(["in", "out"], probe.calls);  // a destroyed object turns watching off
    }

    [Fact]
    public void DistanceZero_FiresOnlyWhenThePositionsCoincide()
    {
        Probe probe = null!;
        DelayTriger volume = null!;
        SceneObject watched = null!;
        var game = KitHost.Start(s =>
        {
            (volume, probe) = Volume(s);
            watched = s.CreateObject("Watched");
            watched.Transform.Position = new Vector3(0.001f, 0, 0);
            // The radius is not set here and is expected to start at 0. An offset of 0.001 is then
            // still outside, while equal positions count as inside because the radius itself does.
            volume.distanceObj = watched;
        });
        game.Frames(3);
        Assert.Empty(probe.calls);
        watched.Transform.Position = Vector3.Zero;
        game.Frames(1);
        Assert.Equal(["in"], probe.calls);
    }

    [Fact]
    public void DestoryTarget_DestroysWhatCameIn_AndDebugWritesOneLogLine()
    {
        var log = new MemoryLog();
        DelayTriger volume = null!;
        SceneObject ball = null!;
        var catalog = new SceneCatalog().Add("S", s =>
        {
            (volume, _) = Volume(s);
            ball = Visitor(s, "Ball", Vector3.Zero);
        });
        // The game is built by hand here so that the test can pass in its own log and read it
        // back.
        var game = new Game(new GameOptions { Catalog = catalog, Strict = true, Log = log });
        game.Scenes.LoadNow("S");
        volume.destoryTarget(); // nothing held yet: nothing happens
        game.Frames(2);
        Assert.Same(ball, volume.targetObj);
        volume.destoryTarget();
        // No frame has run since the call, so the ball must count as gone at once.
        Assert.True(ball.IsNone());
        // The form that takes an argument must accept null without throwing.
        volume.destoryTarget(null!);
        volume.debug("door opened");
        Assert.Equal("door opened", log.Lines[^1]);
    }
}
