/*
 * Checks the order in which a Game calls its behaviours (lifecycle callbacks, physics steps,
 * frames, delayed calls, routines) and what it does when one of them throws. Recorder writes its
 * callbacks to a list that several recorders can share, and its scripted reactions let a test
 * change the scene from inside a callback. Tests supply the time themselves through Step, Frames
 * and Seconds, so the expected numbers of steps and frames are exact. TestHost makes games that
 * rethrow errors, so the tests of error reports build a Game directly with a MemoryLog.
 */
using System.Collections;

namespace Lantern.Engine.Tests;

/// <summary>
/// Records every callback it gets into a shared log, as "label:callback", and runs the reaction a
/// test scripted for a callback right after noting it.
/// </summary>
internal sealed class Recorder : Behaviour
{
    public List<string> log = [];
    public string label = "";
    /// <summary>
    /// Keyed by the noted text without the label, such as "OnFrame"; where a callback adds a
    /// collider's name, the key needs it too, as in "OnVolumeEntered Door".
    /// </summary>
    public Dictionary<string, Action> then = [];

    private void Note(string what)
    {
        log.Add(label + ":" + what);
        // The lookup is finished before the reaction runs, so a reaction may remove its own entry.
        // Whatever it causes is logged after the callback that caused it.
        if (then.TryGetValue(what, out var reaction)) reaction();
    }

    protected internal override void OnAttached() => Note("OnAttached");
    protected internal override void OnSwitchedOn() => Note("OnSwitchedOn");
    protected internal override void OnStarted() => Note("OnStarted");
    protected internal override void OnPhysicsStep() => Note("OnPhysicsStep");
    protected internal override void OnVolumeEntered(Collider other) => Note("OnVolumeEntered " + other.Name);
    protected internal override void OnVolumeStayed(Collider other) => Note("OnVolumeStayed " + other.Name);
    protected internal override void OnVolumeLeft(Collider other) => Note("OnVolumeLeft " + other.Name);
    protected internal override void OnContactBegan(Collision collision) => Note("OnContactBegan " + collision.Collider.Name);
    protected internal override void OnClicked() => Note("OnClicked");
    protected internal override void OnFrame() => Note("OnFrame");
    protected internal override void OnShown() => Note("OnShown");
    protected internal override void OnHidden() => Note("OnHidden");
    protected internal override void OnSwitchedOff() => Note("OnSwitchedOff");
    protected internal override void OnRemoved() => Note("OnRemoved");
    public void later() => Note("later");
    private void hidden() => Note("hidden");
    public void routineStep(string s) => Note(s);

    /// <summary>The operation clip events call.</summary>
    public void clipEvent() => Note("clip event");

    /// <summary>A routine that notes "routine N" on its Nth step, for ever.</summary>
    public IEnumerator Counting()
    {
        for (int i = 0; ; i++)
        {
            Note("routine " + i);
            yield return null;
        }
    }
}

/// <summary>A behaviour with nothing to do per frame.</summary>
internal sealed class Idle : Behaviour
{
    public int value;
}

internal sealed class Thrower : Behaviour
{
    protected internal override void OnFrame() => throw new InvalidOperationException("broken on purpose");
}

public class FrameTests
{
    [Fact]
    public void Lifecycle_RunsInFrameOrder()
    {
        var log = new List<string>();
        var game = TestHost.Start(s =>
        {
            var r = s.CreateObject("A").AddComponent<Recorder>();
            // Set after AddComponent, yet OnAttached is expected under the label "A": while a
            // scene is being built, callbacks wait until the builder has run. In a running scene
            // they come within AddComponent, as the next test shows.
            r.log = log; r.label = "A";
        });
        var a = game.ActiveScene.FindByName("A")!.Get<Recorder>()!;
        a.CallLater("later", 0.01f);
        // 0.02 s makes one whole physics step and is past the 0.01 s delay, so a single frame
        // shows each phase once, with the delayed call after OnFrame.
        game.Step(0.02f);
        Assert.Equal(["A:OnAttached", "A:OnSwitchedOn", "A:OnStarted", "A:OnPhysicsStep", "A:OnFrame", "A:later"], log);

        log.Clear();
        a.Object.Destroy();
        Assert.True(a.Object.IsNone());
        Assert.Empty(log); // taken apart at the end of the frame, not at once
        game.Step(0.02f);
        Assert.Equal(["A:OnSwitchedOff", "A:OnRemoved"], log);
    }

    [Fact]
    public void ObjectCreatedDuringAFrame_StartsBeforeItsFirstFrame()
    {
        var game = TestHost.Start(_ => { });
        var scene = game.ActiveScene;
        game.Step(0.01f);
        var r = scene.CreateObject("B").AddComponent<Recorder>();
        Assert.Equal([":OnAttached", ":OnSwitchedOn"], r.log);
        // Together with the 0.01 s carried over from the first Step this completes one 0.02 s
        // physics step, hence the OnPhysicsStep expected below.
        game.Step(0.01f);
        Assert.Equal([":OnAttached", ":OnSwitchedOn", ":OnStarted", ":OnPhysicsStep", ":OnFrame"], r.log);
    }

    [Fact]
    public void SwitchedOffOrInactive_GetNoStepsAndStartLater()
    {
        var log = new List<string>();
        Recorder r = null!;
        var game = TestHost.Start(s => { r = s.CreateObject("A").AddComponent<Recorder>(); r.log = log; r.label = "A"; r.Enabled = false; });
        game.Frames(3);
        Assert.Equal(["A:OnAttached"], log);
        r.Enabled = true;
        // 1/60 s alone is shorter than a physics step. The three frames before it brought 0.05 s,
        // of which two steps used 0.04, so 0.01 + 0.0167 is enough for the one step expected.
        game.Step(1f / 60);
        Assert.Equal(["A:OnAttached", "A:OnSwitchedOn", "A:OnStarted", "A:OnPhysicsStep", "A:OnFrame"], log);
        log.Clear();
        r.Object.SetActive(false);
        game.Frames(2);
        Assert.Equal(["A:OnSwitchedOff"], log);
    }

    [Theory]
    [InlineData(1f, 0.05f, 2)]   // 0.05 s of game time: two 0.02 s steps (0.01 carried over)
    [InlineData(0f, 0.05f, 0)]   // paused: no step at all
    [InlineData(0.5f, 0.08f, 2)] // half speed
    public void PhysicsSteps_FollowScaledGameTime(float scale, float dt, int expectedSteps)
    {
        var log = new List<string>();
        var game = TestHost.Start(s => { var r = s.CreateObject("A").AddComponent<Recorder>(); r.log = log; });
        game.Time.TimeScale = scale;
        // Game time advances by dt * scale: 0.08 * 0.5 = 0.04 s gives two steps of 0.02 s, and a
        // scale of 0 adds nothing.
        game.Step(dt);
        Assert.Equal(expectedSteps, log.Count(l => l.EndsWith("OnPhysicsStep", StringComparison.Ordinal)));
    }

    [Fact]
    public void DelayedCalls_RunOnGameTimeInDueOrder_AndStopAtTimeScaleZero()
    {
        var log = new List<string>();
        Recorder r = null!;
        // Switched off to keep frame callbacks out of the log; delayed calls run all the same, as
        // the end of the test shows.
        var game = TestHost.Start(s => { r = s.CreateObject("A").AddComponent<Recorder>(); r.log = log; r.Enabled = false; });
        r.CallLater("hidden", 0.5f);   // private operations can be called later too
        r.CallLater("later", 0.25f);
        r.CallLater("hidden", 0.25f);  // tie: scheduling order
        game.Time.TimeScale = 0f;
        // Sixty frames are one second of real time, longer than all three delays, so a call that
        // followed real time would show up here.
        game.Frames(60);
        Assert.DoesNotContain(log, l => l.Contains("later") || l.Contains("hidden"));
        game.Time.TimeScale = 1f;
        // 0.3 s covers the two calls due at 0.25, in the order they were scheduled. The next 0.3 s
        // reaches 0.6 and so the call due at 0.5, which comes last although it was scheduled
        // first.
        game.Seconds(0.3);
        Assert.Equal([":later", ":hidden"], log.Where(l => l.Contains("later") || l.Contains("hidden")));
        game.Seconds(0.3);
        Assert.Equal([":later", ":hidden", ":hidden"], log.Where(l => l.Contains("later") || l.Contains("hidden")));
    }

    [Fact]
    public void DelayedCalls_UnknownNameThrowsAtTheCall_AndDestroyedObjectsDropTheirCalls()
    {
        var log = new List<string>();
        Recorder r = null!;
        var game = TestHost.Start(s => { r = s.CreateObject("A").AddComponent<Recorder>(); r.log = log; });
        var e = Assert.Throws<MissingMethodException>(() => r.CallLater("nosuch", 1f));
        Assert.Contains("nosuch", e.Message);
        r.CallLater("later", 0.1f);
        r.Object.Destroy();
        game.Seconds(0.5);
        Assert.DoesNotContain(":later", log);
    }

    [Fact]
    public void Routines_ResumeOncePerFrame_AndEndWithTheirObject()
    {
        var log = new List<string>();
        Recorder r = null!;
        var game = TestHost.Start(s => { r = s.CreateObject("A").AddComponent<Recorder>(); r.log = log; });
        IEnumerator Steps() { for (int i = 0; ; i++) { r.routineStep("step" + i); yield return null; } }
        r.RunRoutine(Steps());
        Assert.Contains(":step0", log); // the first step runs at once
        game.Frames(2);
        Assert.Contains(":step2", log);
        r.Object.Destroy();
        game.Frames(3);
        // A destroyed object is taken apart at the end of the frame, so its routine could still
        // reach step3 in the first of these frames; the check allows that and refuses the step
        // after it.
        Assert.DoesNotContain(":step4", log);
    }

    [Fact]
    public void BrokenBehaviour_IsReportedOnceAndTheFrameGoesOn()
    {
        var log = new MemoryLog();
        var catalog = new SceneCatalog().Add("S", s =>
        {
            s.CreateObject("Bad").AddComponent<Thrower>();
            // Created after Bad and so walked after it: its OnFrame shows that the exception did
            // not end the walk.
            s.CreateObject("Good").AddComponent<Recorder>();
        });
        // Built without TestHost, because the error has to be logged and counted here, not
        // rethrown.
        var game = new Game(new GameOptions { Catalog = catalog, Log = log });
        game.Scenes.LoadNow("S");
        game.Step(0.016f);
        var good = game.ActiveScene.FindByName("Good")!.Get<Recorder>()!;
        Assert.Contains(":OnFrame", good.log);
        Assert.Equal(1, game.ErrorCount);
        Assert.Contains(log.Lines, l => l.Contains("Bad:Thrower", StringComparison.Ordinal) && l.Contains("OnFrame") && l.Contains("broken on purpose"));
    }

    [Fact]
    public void ABehaviourThatThrowsEveryFrame_IsLoggedOnce_AndItsRepeatsCountedWhenItIsSwitchedOff()
    {
        var log = new MemoryLog();
        var catalog = new SceneCatalog()
            .Add("S", s => { s.CreateObject("Bad").AddComponent<Thrower>(); s.CreateObject("Worse").AddComponent<Thrower>(); })
            .Add("Next", _ => { });
        var game = new Game(new GameOptions { Catalog = catalog, Log = log });
        game.Scenes.LoadNow("S");
        game.Frames(21_600); // six minutes
        Assert.Equal(2, log.Lines.Count);
        Assert.Equal(43_200, game.ErrorCount);

        game.ActiveScene.FindByName("Bad")!.Get<Thrower>()!.Enabled = false;
        // 21,600 throws less the one that was logged. Reporting the repeats also restarts their
        // count, which is why the later line for Bad says 10.
        Assert.Equal("error in Bad:Thrower OnFrame: 21599 more times since it was logged", log.Lines[^1]);
        game.ActiveScene.FindByName("Bad")!.Get<Thrower>()!.Enabled = true;
        game.Frames(10); // switched on again: counted, not logged again
        Assert.Equal(3, log.Lines.Count);

        game.Scenes.LoadNow("Next"); // the scene ends: both counts are said
        Assert.Equal(5, log.Lines.Count);
        Assert.Contains(log.Lines, l => l == "error in Bad:Thrower OnFrame: 10 more times since it was logged");
        // Worse was never switched off, so its count runs through: 21,600 + 10 throws, less the
        // one logged.
        Assert.Contains(log.Lines, l => l == "error in Worse:Thrower OnFrame: 21609 more times since it was logged");
    }

    [Fact]
    public void StrictHost_Rethrows()
    {
        var game = TestHost.Start(s => s.CreateObject("Bad").AddComponent<Thrower>());
        Assert.Throws<InvalidOperationException>(() => game.Step(0.016f));
    }

    /// <summary>
    /// Adds recorders to A's scene and points them at A's log, so their frames appear in one
    /// sequence with those of A and B.
    /// </summary>
    private static void Join(Recorder a, string label, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var r = a.Scene.CreateObject(label + i).AddComponent<Recorder>();
            r.log = a.log;
            r.label = label;
        }
    }

    /// <summary>
    /// What A does in its OnFrame (once) reaches B, after it in the walk, in that same walk; behaviours
    /// it adds wait for the next walk. Each case gives the behaviours walked that frame and the next.
    /// </summary>
    [Fact]
    public void ChangesDuringAWalk_ReachTheBehavioursAfterIt()
    {
        (string Change, Action<Recorder, Recorder> Before, Action<Recorder, Recorder> During, string Walks)[] cases =
        [
            ("switches B off", (_, _) => { }, (_, b) => b.Enabled = false, "A | A"),
            ("switches B, already started, back on", (_, b) => b.Enabled = false, (_, b) => b.Enabled = true, "A B | A B"),
            ("destroys B", (_, _) => { }, (_, b) => b.Object.Destroy(), "A | A"),
            ("adds C", (_, _) => { }, (a, _) => Join(a, "C", 1), "A B | A B C"),
            ("adds 40 (the list grows), then switches B off", (_, _) => { }, (a, b) => { Join(a, "N", 40); b.Enabled = false; },
                "A | A" + string.Concat(Enumerable.Repeat(" N", 40))),
        ];
        var seen = new List<string>();
        foreach (var (change, before, during, _) in cases)
        {
            var log = new List<string>();
            Recorder a = null!, b = null!;
            var game = TestHost.Start(s =>
            {
                a = s.CreateObject("A").AddComponent<Recorder>();
                b = s.CreateObject("B").AddComponent<Recorder>();
                (a.log, a.label, b.log, b.label) = (log, "A", log, "B");
            });
            // Starts both behaviours, so the cases deal with running ones; the step after
            // before(a, b) lets that change take effect ahead of the two measured walks.
            game.Step(1f / 60);
            before(a, b);
            game.Step(1f / 60);
            // Removes itself first, so the change is made once, in the first measured walk, and
            // the second walk shows what it left behind.
            a.then["OnFrame"] = () => { a.then.Remove("OnFrame"); during(a, b); };
            var walks = new List<string>();
            for (int i = 0; i < 2; i++)
            {
                log.Clear();
                game.Step(1f / 60);
                // Keeps the OnFrame lines and cuts each to its label, so "A:OnFrame" and
                // "B:OnFrame" become "A B".
                walks.Add(string.Join(" ", log.Where(l => l.EndsWith(":OnFrame", StringComparison.Ordinal)).Select(l => l[..l.IndexOf(':')])));
            }
            seen.Add(change + ": " + string.Join(" | ", walks));
        }
        Assert.Equal(cases.Select(c => c.Change + ": " + c.Walks), seen);
    }

    [Fact]
    public void BehavioursWithoutPerFrameWork_AreNotWalked()
    {
        var game = TestHost.Start(s =>
        {
            for (int i = 0; i < 100; i++) s.CreateObject("I" + i).AddComponent<Idle>();
            s.CreateObject("R").AddComponent<Recorder>();
        });
        // Recorder overrides both OnFrame and OnPhysicsStep and Idle neither, so one of the 101
        // behaviours is in each list. Giving Idle such an override would break these counts.
        Assert.Equal(1, game.ActiveScene.FrameTicks.Count);
        Assert.Equal(1, game.ActiveScene.StepTicks.Count);
    }
}
