/*
 * Tests four small components that pass a call on: one fires when the camera gains or loses sight
 * of an object, one the first time an object comes within the view's height, one on its first call
 * only, and one picks a list at random. Scenes are built in code around a Clock, where times
 * matter, or a Probe, where only the calls do. The last two classes load the random picker from
 * scene text instead, to check how its nested lists are named and how a wrong call is reported.
 * Timed tests use quarter-second frames and have already run one when their helper returns, so
 * they begin at 0.25.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class CameraTrigerTests
{
    private const float Quarter = CountControllerTests.Quarter;

    /// <summary>The main camera at the origin looking along +Z, and a door 5 units ahead with a renderer and a camera trigger.</summary>
    private static (Game Game, Camera Camera, CameraTriger Door, Clock Clock) Hall()
    {
        Camera cam = null!;
        CameraTriger door = null!;
        Clock clock = null!;
        var game = KitHost.Start(s =>
        {
            var c = s.CreateObject("Main Camera");
            c.Tag = "MainView";
            // Were the door in view from the start, the helper's own frame would record a call
            // before the test had done anything.
            c.Transform.Rotation = MathX.Euler(0, 180, 0);     // starts facing away
            cam = c.Add<Camera>();
            var o = s.CreateObject("Door");
            o.Transform.Position = new Vector3(0, 0, 5);
            o.Add<Shape>();
            clock = o.Add<Clock>();
            door = o.Add<CameraTriger>();
            door.delayStart.AddWired(clock, "hit", "seen");
            door.delayEnd.AddWired(clock, "hit", "seenEnd");
            door.delayExitStart.AddWired(clock, "hit", "lost");
            door.delayExitEnd.AddWired(clock, "hit", "lostEnd");
        });
        game.Frames(1, Quarter);
        return (game, cam, door, clock);
    }

    /// <summary>
    /// Turns the camera and runs one frame, because a change of view is only noticed as a frame
    /// runs. With the door straight ahead along +Z, yaws of 0 and 10 bring it into view, while 170
    /// and 180 lose it.
    /// </summary>
    private static void Face(Game game, Camera cam, float yaw)
    {
        cam.Transform.Rotation = MathX.Euler(0, yaw, 0);
        game.Frames(1, Quarter);
    }

    [Fact]
    public void LookingAtTheDoorAndAway_FiresEachPair_AndQuickGlancesOverlapThem()
    {
        var (game, cam, _, clock) = Hall();
        Assert.Empty(clock.calls);
        Face(game, cam, 0);                      // 0.5
        game.Frames(4, Quarter);
        Face(game, cam, 180);                    // 1.75
        game.Frames(4, Quarter);
        Assert.Equal(["seen@0.5", "seenEnd@1.5", "lost@1.75", "lostEnd@2.75"], clock.calls);
        clock.calls.Clear();
        Face(game, cam, 10);                     // 3
        Face(game, cam, 170);                    // 3.25
        Face(game, cam, 0);                      // 3.5: no latch, within the first pair's delay
        game.Frames(4, Quarter);
        Assert.Equal(["seen@3", "lost@3.25", "seen@3.5", "seenEnd@4", "lostEnd@4.25", "seenEnd@4.5"], clock.calls);
    }

    [Fact]
    public void SwitchedOffWhileVisible_GoingOutOfViewFiresNothing_ButThePendingEndStillComes()
    {
        var (game, cam, door, clock) = Hall();
        Face(game, cam, 0);
        door.Enabled = false;
        Face(game, cam, 180);
        // Runs to 2.25, long enough for a lost call at 0.75 and its end at 1.75 to show up if the
        // switched-off trigger had fired them. The end at 1.5 was scheduled before the switch.
        game.Frames(6, Quarter);
        Assert.Equal(["seen@0.5", "seenEnd@1.5"], clock.calls);
    }
}

public class OnShowTests
{
    [Theory]
    [InlineData(0, 0, 5, true)]
    [InlineData(0, 0, -5, true)]             // straight behind, at the height of the view's middle
    [InlineData(40, 0, 5, true)]             // far beside the view: only the height counts
    [InlineData(0, 4, 5, false)]             // above the top (tan 30 * 5 = 2.89)
    [InlineData(0, -4, 5, false)]
    public void TheFirstFrameWithinTheViewsHeight_FiresOnce(float x, float y, float z, bool fires)
    {
        SceneObject note = null!;
        Probe probe = null!;
        var game = KitHost.Start(s =>
        {
            var c = s.CreateObject("Main Camera");
            c.Tag = "MainView";
            c.Add<Camera>();
            note = s.CreateObject("Note");
            note.Transform.Position = new Vector3(x, y, z);
            probe = note.Add<Probe>();
            // The note has no renderer, so its position against the camera is all that can decide
            // the result.
            note.Add<OnShow>().becameVisible.AddWired(probe, "hit", "shown");
        });
        game.Frames(2);
        Assert.Equal(fires ? ["shown"] : [], probe.calls);
        // Moves the note above the view and then back to its middle. A row that fired at first
        // must stay silent on the return, and a row that did not must fire now, so both kinds end
        // with exactly one call.
        note.Transform.Position = new Vector3(0, 10, 5);
        game.Frames(2);
        note.Transform.Position = new Vector3(0, 0, 5);
        game.Frames(2);
        Assert.Equal(["shown"], probe.calls);    // in view again: never a second time
    }

    [Fact]
    public void WithoutAMainCamera_NothingHappens_UntilOneIsSwitchedOn()
    {
        Camera cam = null!;
        Probe probe = null!;
        var game = KitHost.Start(s =>
        {
            var c = s.CreateObject("Main Camera");
            c.Tag = "MainView";
            cam = c.Add<Camera>();
            // A camera that is switched off does not count as the main one, so these frames run
            // without any and must neither fire nor use up the single call.
            cam.Enabled = false;
            var note = s.CreateObject("Note");
            note.Transform.Position = new Vector3(0, 0, 5);
            probe = note.Add<Probe>();
            note.Add<OnShow>().becameVisible.AddWired(probe, "hit", "shown");
        });
        game.Frames(3);
        Assert.Empty(probe.calls);
        cam.Enabled = true;
        game.Frames(1);
        Assert.Equal(["shown"], probe.calls);
    }
}

public class OnceRunTests
{
    [Fact]
    public void Run_PassesOnOnlyTheFirstCall()
    {
        OnceRun once = null!;
        Probe probe = null!;
        KitHost.Start(s =>
        {
            var o = s.CreateObject("Bell");
            probe = o.Add<Probe>();
            once = o.Add<OnceRun>();
            once.runEvent.AddWired(probe, "hit", "ring");
        });
        once.run();
        once.run();
        once.run();
        Assert.Equal(["ring"], probe.calls);
    }
}

public class RandomControllerTests
{
    private const float Quarter = CountControllerTests.Quarter;

    /// <summary>
    /// Builds a picker whose candidates record c0, c1 and so on, and whose reset list records
    /// reset. The configure action runs before the first frame, so settings such as autoStart are
    /// in place when the picker starts.
    /// </summary>
    private static (Game Game, RandomController Picker, Clock Clock) Picker(int candidates, Action<RandomController> configure)
    {
        RandomController picker = null!;
        Clock clock = null!;
        var game = KitHost.Start(s =>
        {
            var o = s.CreateObject("Gear Spinner");
            clock = o.Add<Clock>();
            picker = o.Add<RandomController>();
            picker.resetEvent.AddWired(clock, "hit", "reset");
            for (int i = 0; i < candidates; i++)
            {
                var list = new EventList();
                list.AddWired(clock, "hit", "c" + i);
                picker.randomEvents.Add(list);
            }
            configure(picker);
        });
        game.Frames(1, Quarter);
        return (game, picker, clock);
    }

    [Fact]
    public void EachPass_FiresResetThenOneCandidate_EachWithAnEqualChance()
    {
        // With autoRun off, passes come only from the calls below and no repeats are scheduled.
        var (_, picker, clock) = Picker(4, p => p.autoRun = false);
        const int passes = 4000;
        for (int i = 0; i < passes; i++) picker.startDo();
        Assert.Equal(2 * passes, clock.calls.Count);
        Assert.All(clock.calls.Where((_, i) => i % 2 == 0), c => Assert.StartsWith("reset", c, StringComparison.Ordinal));
        var counts = clock.calls.Where((_, i) => i % 2 == 1).GroupBy(c => c[..2]).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(["c0", "c1", "c2", "c3"], counts.Keys.Order());
        // The expected count is 1000 with a standard deviation of about 27, so the band reaches
        // roughly 3.6 deviations to each side.
        Assert.All(counts.Values, n => Assert.InRange(n, 900, 1100));   // a quarter each, give or take
    }

    [Theory]
    [InlineData(4, 0f, 0)]
    [InlineData(4, 25f, 0)]          // a draw on a boundary goes to the lower candidate
    [InlineData(4, 25.01f, 1)]
    [InlineData(4, 75f, 2)]
    [InlineData(4, 100f, 3)]
    [InlineData(3, 100f, 2)]         // the last share reaches 100 whatever the rounding
    [InlineData(3, 33.34f, 1)]
    [InlineData(1, 100f, 0)]
    public void Pick_WalksEqualSharesOfZeroToAHundred(int candidates, float draw, int expected)
    {
        var (_, picker, _) = Picker(candidates, _ => { });
        // Each of four candidates owns 25 of the 100, its upper bound included: 25 falls to the
        // first and 25.01 to the second. Three shares of 33.33 may add up to just under 100, yet a
        // draw of 100 must still find the last.
        Assert.Same(picker.randomEvents[expected], picker.Pick(draw));
    }

    [Fact]
    public void AutoRun_RepeatsEveryDelay_OnceStarted_AndSynccountDrawsThatManyTimes()
    {
        var (game, picker, clock) = Picker(2, p => { p.delay = 1f; p.synccount = 3; });
        game.Frames(8, Quarter);
        Assert.Empty(clock.calls);                       // autoStart off: nothing until asked
        // resetDo waits a full delay before its first pass. Eight frames after 0.25 make it 2.25,
        // so that pass comes at 3.25.
        picker.resetDo();                                // 2.25: a pass at 3.25, then every second
        game.Frames(12, Quarter);
        var passes = clock.calls.Where(c => c.StartsWith("reset", StringComparison.Ordinal));
        Assert.Equal(["reset@3.25", "reset@4.25", "reset@5.25"], passes);
        Assert.Equal(4 * 3, clock.calls.Count);          // three draws after each reset
        // With a synccount of 0 a pass still fires reset but draws nothing, so only resets are
        // expected from here on.
        picker.setSynccount(0);
        // The new delay does not move the pass already scheduled for 6.25; it takes effect when
        // that pass schedules the next one.
        picker.setDelat(0.5f);
        clock.calls.Clear();
        game.Frames(8, Quarter);                         // the pass due at 6.25 schedules 6.75, then 7.25
        Assert.Equal(["reset@6.25", "reset@6.75", "reset@7.25"], clock.calls);
    }

    [Fact]
    public void StopDo_EndsEveryPassForGood()
    {
        var (game, picker, clock) = Picker(2, p => { p.autoStart = true; p.delay = 0.5f; });
        Assert.Equal(2, clock.calls.Count);              // the start-up pass
        picker.stopDo();
        // Once stopped, neither an explicit start nor a reset may bring the picker back. The two
        // seconds of frames that follow also cover the repeat that was pending.
        picker.startDo();
        picker.resetDo();
        game.Frames(8, Quarter);
        Assert.Equal(2, clock.calls.Count);
        Assert.True(picker.stop);
    }

    [Fact]
    public void NoCandidates_FiresNothingAtAll_NotEvenReset_AndStopsRepeating()
    {
        var (game, picker, clock) = Picker(0, p => { p.autoStart = true; p.delay = 0.25f; });
        picker.startDo();
        game.Frames(4, Quarter);
        Assert.Empty(clock.calls);
        // The added list is empty, but a pass would now fire reset and be recorded, so silence
        // shows that the earlier calls left no repeat behind.
        picker.randomEvents.Add(new EventList());
        game.Frames(4, Quarter);
        Assert.Empty(clock.calls);                       // nothing was left scheduled
    }
}

public class RandomControllerSceneFileTests
{
    /// <summary>
    /// One pass with four draws runs on the first frame and never repeats. Two candidates share
    /// those draws, so at least one Destroy is called more than once on the same target, which must
    /// do no harm.
    /// </summary>
    private const string Room = """
        objects:
          - name: Dust
            components:
              - type: RandomController
                autoStart: true
                autoRun: false
                synccount: 4
                randomEvents:
                  - [{ target: Left, call: Destroy }]
                  - [{ target: Right, call: Destroy }]
          - name: Left
          - name: Right
        """;

    [Fact]
    public void CandidatesWiredInAFile_AreNamedByTheirPlace_InTheTrace()
    {
        var game = ContentScenes.Start(Room);
        var picker = game.ActiveScene.FindByName("Dust")!.Get<RandomController>()!;
        // Lists inside a list have no field name of their own, so loading must give each one its
        // index and its owner for the trace to tell them apart.
        Assert.Equal(["randomEvents[0]", "randomEvents[1]"], picker.randomEvents.Select(l => l.Name));
        Assert.All(picker.randomEvents, l => Assert.Same(picker, l.Owner));
        game.Frames(1);
        // The split between the two lists is random, so only the sum is fixed.
        Assert.Equal(4, picker.randomEvents.Sum(l => l.InvokeCount));
    }
}

public class RandomControllerSceneFileErrorTests
{
    [Fact]
    public void AWrongCallInACandidate_IsReportedWithItsPlace()
    {
        // The first candidate is valid and the second is not, so the message must point at the
        // second. That entry is on the seventh line of this text; adding or removing lines above
        // it changes the expected position.
        const string room = """
            objects:
              - name: Dust
                components:
                  - type: RandomController
                    randomEvents:
                      - [{ target: Left, call: Destroy }]
                      - [{ target: Left, call: Explode }]
              - name: Left
            """;
        // The wrong call is found while the scene loads, before any draw could pick that
        // candidate.
        var e = Assert.Throws<ContentException>(() => ContentScenes.Start(room));
        Assert.Contains("test.scene.yaml:7:", e.Message, StringComparison.Ordinal);
        Assert.Contains("'Explode'", e.Message, StringComparison.Ordinal);
    }
}
