/*
 * Exercises animator playback step by step: clocks, speed, state changes, clip events, layers,
 * copies and the state dump. Mover builds a scene with one animated object, lets the test adjust
 * it during construction, and returns it after a first step. Tests then call Play and advance with
 * game.Step, and since Move takes x from 0 to 1 in one second, the x position reads directly as
 * elapsed clip time. EventProbe on the same object records the operations that clip events reach.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.Tests.Content;

namespace Lantern.Engine.Tests.Animation;

/// <summary>A behaviour that clip events call.</summary>
public sealed class EventProbe : Behaviour
{
    /// <summary>
    /// Calls are appended in the order they happen, so comparing the whole list checks order,
    /// arguments and the absence of extra calls together.
    /// </summary>
    public List<string> heard = [];
    public void ping() => heard.Add("ping");
    public void say(string text) => heard.Add("say:" + text);
    public void count(int n) => heard.Add("count:" + n);
    /// <summary>
    /// Records the call before destroying its own object, so a test that kept the list can still
    /// see that the event fired.
    /// </summary>
    public void vanish() { heard.Add("vanish"); Object.Destroy(); }
    /// <summary>
    /// This and whisper are private on purpose: one takes no argument and the other does, which is
    /// the difference that decides whether a clip event may call them.
    /// </summary>
    private void hush() => heard.Add("hush");
    private void whisper(string text) => heard.Add("whisper:" + text);
    /// <summary>
    /// An engine callback that clip events must not be able to call by name. An entry "shown" would
    /// reveal such a call.
    /// </summary>
    protected internal override void OnShown() => heard.Add("shown");
}

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(QuietProcess.Name)]
public class AnimatorPlaybackTests
{
    /// <summary>An object "Thing" with an animator whose layer "Base" has Idle and Move (x from 0 to 1 in 1 s).</summary>
    private static (Game Game, Animator Animator, SceneObject Thing) Mover(Action<Animator, AnimationClip>? configure = null, bool strict = true, ILogSink? log = null)
    {
        Animator animator = null!;
        SceneObject thing = null!;
        var catalog = new SceneCatalog().Add("T", s =>
        {
            thing = s.CreateObject("Thing");
            thing.AddComponent<EventProbe>();
            animator = thing.AddComponent<Animator>();
            // Idle is added first, so it is the state the layer starts in, and Move is States[1],
            // an index several tests rely on.
            var layer = animator.AddLayer("Base");
            layer.AddState("Idle");
            var move = new AnimationClip { Name = "move" };
            move.Track("", "position").Key(0, 0, 0, 0).Key(1, 1, 0, 0);
            layer.AddState("Move", move);
            // Runs while the scene is still being built, after both states exist, so a test can
            // add tracks, events, layers or child objects before the animator's first update.
            configure?.Invoke(animator, move);
        });
        var game = new Game(new GameOptions { Catalog = catalog, Strict = strict, Log = log });
        game.Scenes.LoadNow("T");
        // This step is spent in Idle, which has no clip, so it adds nothing to the time of a later
        // Play("Move").
        game.Step(0.02f);
        return (game, animator, thing);
    }

    private static List<string> Heard(SceneObject o) => o.Get<EventProbe>()!.heard;

    /// <summary>
    /// Twenty-five steps of 0.02 s give 0.5 s of real time. A time scale of 0.5 halves that to 0.25
    /// for the game-time clock, and a scale of 0 stops the game and physics clocks but not the real
    /// one.
    /// </summary>
    [Theory]
    [InlineData(AnimatorClock.GameTime, 1f, 0.5f)]
    [InlineData(AnimatorClock.GameTime, 0f, 0f)]     // game time stopped: a normal animator stands
    [InlineData(AnimatorClock.RealTime, 0f, 0.5f)] // ... an unscaled one keeps going
    [InlineData(AnimatorClock.PhysicsStep, 1f, 0.5f)]
    [InlineData(AnimatorClock.PhysicsStep, 0f, 0f)]    // no physics steps at time scale 0
    [InlineData(AnimatorClock.GameTime, 0.5f, 0.25f)]
    public void UpdateModes_AdvanceWithTheirClock(AnimatorClock mode, float timeScale, float expectedX)
    {
        var (game, animator, thing) = Mover();
        animator.Clock = mode;
        animator.Play("Move");
        game.Time.TimeScale = timeScale;
        for (int i = 0; i < 25; i++) game.Step(0.02f);
        Assert.Equal(expectedX, thing.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void AClipChangedInCode_PlaysItsNewKeys_InAnimatorsThatTakeItUpAfterwards()
    {
        // Animators share a clip's laid-out keys; one bound after the clip changed must not get the old ones.
        var (game, first, thing) = Mover();
        first.Play("Move");
        for (int i = 0; i < 60; i++) game.Step(0.02f);
        Assert.Equal(1f, thing.Transform.LocalPosition.X, 3);
        var move = first.Layers[0].States[1].Asset!;
        // Replaces the end key in the shared clip, so x now ends at 5. The second animator is
        // created afterwards and must read this key, while the first keeps the value it was
        // already playing.
        move.Tracks[0].Keys[1] = new AnimationKey(1, new Vector4(5, 0, 0, 0));
        var other = game.ActiveScene.CreateObject("Other");
        var second = other.AddComponent<Animator>();
        // Move is this layer's only state and so its starting one, which is why no Play call is
        // needed.
        second.AddLayer("Base").AddState("Move", move);
        for (int i = 0; i < 60; i++) game.Step(0.02f);
        Assert.Equal(5f, other.Transform.LocalPosition.X, 3);
        Assert.Equal(1f, thing.Transform.LocalPosition.X, 3); // a clip does not change under one already playing it
    }

    [Fact]
    public void PlayingAnimators_AllocateNothing_AcrossKeysLoopsAndEvents()
    {
        var (game, animator, thing) = Mover((a, move) =>
        {
            move.Loop = true;
            move.Track("", "rotation").Key(0, 0, 0, 0).Key(0.3f, 10, 90, 0).Key(1, 0, 360, 0);
            move.Track("", "scale").Key(0, 1, 1, 1).Key(0.5f, 2, 2, 2).Key(1, 1, 1, 1);
            move.Track("", "Image.FillAmount").Key(0, 0).Key(1, 1);
            move.Event(0.5f, "ping");
        });
        // The clip's fill track writes to this component, so it is added before Play. The last
        // assertion checks that the track really reached it.
        thing.AddComponent<Image>();
        animator.Play("Move");
        var animation = game.ActiveScene.Animation;
        void Run()
        {
            // One hundred advances of 0.07 s make 7 s, or seven loops. Calling Advance directly
            // leaves the rest of the game's frame out of the measurement.
            for (int i = 0; i < 100; i++) animation.Advance(0.07f, 0.07f); // keys passed one or two at a time, the loop wrapped
        }
        Run(); // every path taken once (the event's list of what it heard grows here, not below)
        // Reserving room keeps the probe's own list from growing, which would otherwise be counted
        // as an allocation of the animator.
        Heard(thing).Capacity = 1000;
        int pings = Heard(thing).Count;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(7, Heard(thing).Count - pings); // 7 s of a 1 s loop: its event each time round
        Assert.True(thing.Get<Image>()!.FillAmount > 0f);
    }

    [Fact]
    public void Speed_ScalesPlayback_AndZeroFreezes()
    {
        var (game, animator, thing) = Mover();
        animator.Play("Move");
        animator.SetSpeed(2f);
        for (int i = 0; i < 10; i++) game.Step(0.02f);
        // Ten steps of 0.02 s at double speed give 0.4 s of clip time. Speed 0 then holds that
        // pose instead of resetting it.
        Assert.Equal(0.4f, thing.Transform.LocalPosition.X, 3);
        animator.Speed = 0f;
        for (int i = 0; i < 10; i++) game.Step(0.02f);
        Assert.Equal(0.4f, thing.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void SpeedParameter_MultipliesTheStatesSpeed()
    {
        // The state's speed is multiplied by the named parameter. Unset, it reads as 0 and the
        // state stands still; at 3, a step of 0.1 s moves x to 0.3.
        var (game, animator, thing) = Mover((a, _) => a.Layers[0].States[1].SpeedParameter = "pace");
        animator.Play("Move");
        game.Step(0.1f);
        Assert.Equal(0f, thing.Transform.LocalPosition.X); // the parameter is 0 until set
        animator.SetFloat("pace", 3f);
        game.Step(0.1f);
        Assert.Equal(0.3f, thing.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void PlayingTheCurrentState_KeepsItsTime_UnlessAStartTimeIsGiven()
    {
        var (game, animator, thing) = Mover();
        animator.Play("Move");
        game.Step(0.5f);
        animator.Play("Move");
        game.Step(0.1f);
        // Continues to 0.6 because Move was already current. A restart would give 0.1, which is
        // what PlayFromStart produces below.
        Assert.Equal(0.6f, thing.Transform.LocalPosition.X, 3);
        animator.PlayFromStart("Move");
        game.Step(0.1f);
        Assert.Equal(0.1f, thing.Transform.LocalPosition.X, 3);
        animator.Play("Move", 0, 0.5f);
        // The start time is visible as soon as Play returns, before any step has run.
        Assert.Equal(0.5f, animator.GetNormalizedTime(0), 3);
        game.Step(0.1f);
        Assert.Equal(0.6f, thing.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Next_FollowsAStateThatEnded()
    {
        // The first step ends at 0.5 s, inside the one-second clip, so Move stays current. The
        // next reaches 1.1 s, past its end, and the layer goes on to Idle.
        var (game, animator, _) = Mover((a, _) => a.Layers[0].States[1].Next = "Idle");
        animator.Play("Move");
        game.Step(0.5f);
        Assert.Equal("Move", animator.GetCurrentStateName(0));
        game.Step(0.6f);
        Assert.Equal("Idle", animator.GetCurrentStateName(0));
    }

    [Fact]
    public void Events_CallOperationsOfBehavioursOnTheAnimatorsObject_WhenPlaybackPassesThem()
    {
        // Covers an operation name alone, one qualified by its component type, and both text and
        // number arguments. The times include the very start and the very end of the clip, where
        // an event is easily missed or fired twice.
        var (game, animator, thing) = Mover((_, clip) => clip.Event(0, "ping").Event(0.5f, "EventProbe.say", "half").Event(1f, "count", 3));
        animator.Play("Move");
        game.Step(0.1f);
        Assert.Equal(["ping"], Heard(thing));
        game.Step(0.5f);
        Assert.Equal(["ping", "say:half"], Heard(thing));
        game.Step(0.5f);
        game.Step(0.5f); // held at the end: nothing fires again
        Assert.Equal(["ping", "say:half", "count:3"], Heard(thing));
    }

    [Fact]
    public void Events_OfALoopingClip_FireOnEveryCycle()
    {
        var (game, animator, thing) = Mover((_, clip) => { clip.Loop = true; clip.Event(0.25f, "ping"); });
        animator.Play("Move");
        for (int i = 0; i < 25; i++) game.Step(0.1f); // 2.5 cycles
        // In 2.5 cycles the event is passed at 0.25, 1.25 and 2.25 s, so three times, and playback
        // stands at the middle of the third cycle.
        Assert.Equal(3, Heard(thing).Count);
        Assert.InRange(thing.Transform.LocalPosition.X, 0.49f, 0.51f);
    }

    [Fact]
    public void AnEventThatDestroysItsObject_EndsThePlaybackQuietly()
    {
        // Both events lie within the same 0.5 s step. After the first destroys the object, the
        // second must not be delivered, even though its time was also passed.
        var (game, animator, thing) = Mover((_, clip) => clip.Event(0.2f, "vanish").Event(0.3f, "ping"));
        // The list is fetched while the object is alive, because the component is not looked up
        // again after the destruction.
        var heard = Heard(thing);
        animator.Play("Move");
        game.Step(0.5f);
        Assert.Equal(["vanish"], heard);
        game.Step(0.5f);
        Assert.True(thing.IsNone());
    }

    [Fact]
    public void Events_ReachAPrivateOperationWithoutArguments_ButNoCallbackAndNothingWithAnArgument()
    {
        var log = new MemoryLog();
        // Strict is off and a log is supplied because the refused calls are expected as log lines.
        // There are two, one for the private operation with an argument and one for the callback.
        var (game, animator, thing) = Mover((_, clip) => clip.Event(0.1f, "hush").Event(0.2f, "whisper", "x").Event(0.3f, "OnShown"), strict: false, log: log);
        animator.Play("Move");
        for (int i = 0; i < 5; i++) game.Step(0.1f);
        Assert.Equal(["hush"], Heard(thing));
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains(log.Lines, l => l.Contains("'whisper'", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("'OnShown'", StringComparison.Ordinal));
    }

    [Fact]
    public void AnEventNamingNoOperation_IsReportedOnceWithTheClipAndObject()
    {
        var log = new MemoryLog();
        var (game, animator, _) = Mover((_, clip) => clip.Event(0.1f, "opne"), strict: false, log: log);
        animator.Play("Move");
        for (int i = 0; i < 5; i++) game.Step(0.1f);
        // Exactly one line is expected, and it must name the operation, the clip and the object,
        // which is what is needed to find the misspelt event.
        var line = Assert.Single(log.Lines);
        Assert.Contains("'opne'", line, StringComparison.Ordinal);
        Assert.Contains("clip 'move'", line, StringComparison.Ordinal);
        Assert.Contains("Thing", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Tracks_WriteActiveFlagsColoursAndSettingsOfComponents()
    {
        SceneObject lamp = null!, glow = null!;
        Image bar = null!;
        Text label = null!;
        var (game, animator, _) = Mover((a, _) =>
        {
            // Lamp and Glow are created below the animator's object because track paths are
            // resolved from that object: "Lamp/Glow" is its grandchild.
            var s = a.Object.Scene;
            lamp = s.CreateObject("Lamp", a.Object);
            glow = s.CreateObject("Glow", lamp);
            bar = lamp.AddComponent<Image>();
            label = lamp.AddComponent<Text>();
            var clip = new AnimationClip();
            clip.Track("Lamp/Glow", "active").Key(0, 0).Key(0.5f, 1);
            // A stepped flag keeps the value of the last key passed, so Glow stays inactive at
            // 0.25 s and becomes active only once 0.5 s is behind it.
            clip.Tracks[0].Step = true;
            clip.Track("Lamp", "Image.FillAmount").Key(0, 0).Key(1, 1);
            clip.Track("Lamp", "Text.Color").Key(0, 1, 0, 0, 1).Key(1, 0, 0, 1, 1);
            clip.Track("Lamp", "Text.FontSize").Key(0, 10).Key(1, 20);
            a.Layers[0].AddState("Light", clip);
        });
        animator.Play("Light");
        game.Step(0.25f);
        Assert.False(glow.ActiveSelf);
        Assert.Equal(0.25f, bar.FillAmount, 3);
        // A quarter of the way from red to blue leaves 0.75 red and 0.25 blue. The font size
        // follows the same rule: 10 plus a quarter of 10 is 12.5.
        Assert.Equal(new Color(0.75f, 0, 0.25f, 1), label.Color);
        Assert.Equal(12.5f, label.FontSize, 3);
        game.Step(0.5f);
        Assert.True(glow.ActiveSelf);
    }

    [Fact]
    public void ALaterLayer_WritesOverAnEarlierOne()
    {
        var (game, animator, thing) = Mover((a, _) =>
        {
            var lift = new AnimationClip();
            // A position track writes all three axes, so the later layer also replaces the x of
            // 0.5 that Move had set, leaving (0, 5, 0).
            lift.Track("", "position").Key(0, 0, 5, 0);
            a.AddLayer("Over").AddState("Lift", lift);
        });
        animator.Play("Move");
        game.Step(0.5f);
        Assert.Equal(new Vector3(0, 5, 0), thing.Transform.LocalPosition);
    }

    [Fact]
    public void ACopiedAnimator_PlaysOnItsOwn()
    {
        var (game, animator, thing) = Mover();
        // The clone must have its own playback state: playing Move on the source leaves the copy
        // in Idle at x 0, though both were built from the same states.
        var copy = game.ActiveScene.Clone(thing);
        game.Step(0.02f);
        animator.Play("Move");
        game.Step(0.5f);
        Assert.Equal("Idle", copy.Get<Animator>()!.GetCurrentStateName(0));
        Assert.Equal(0f, copy.Transform.LocalPosition.X);
        Assert.Equal(0.5f, thing.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void AnInactiveAnimator_DoesNotAdvance()
    {
        var (game, animator, thing) = Mover();
        animator.Play("Move");
        animator.Enabled = false;
        game.Step(0.5f);
        Assert.Equal(0f, thing.Transform.LocalPosition.X);
        // A disabled animator is taken out of the scene's animation list, not merely skipped. On
        // enabling it resumes Move, and x is 0.5 rather than 1 because the disabled half second
        // was not counted.
        Assert.Equal(0, game.ActiveScene.Animation.Count);
        animator.Enabled = true;
        game.Step(0.5f);
        Assert.Equal(0.5f, thing.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void TheStateDump_ShowsEachLayersState()
    {
        var (game, animator, _) = Mover((a, _) => a.AddLayer("Top").AddState("Rest"));
        animator.Play("Move");
        using var stream = new MemoryStream();
        StateDump.Write(game, stream);
        using var doc = System.Text.Json.JsonDocument.Parse(stream.ToArray());
        var thing = doc.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == "Thing");
        var dumped = thing.GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "Animator");
        // "states" gives the current state of each layer in layer order, while the "Layers" field
        // lists all states by layer. Top shows Rest without a Play call because that is its
        // starting state.
        Assert.Equal(["Move", "Rest"], dumped.GetProperty("states").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(["Base: Idle, Move", "Top: Rest"], dumped.GetProperty("fields").GetProperty("Layers").EnumerateArray().Select(e => e.GetString()));
    }

    /// <summary>
    /// The last value says whether the operation is looked up as taking an argument. Advance serves
    /// as the counterexample: scene files must not be able to wire it, whichever component type is
    /// asked.
    /// </summary>
    [Theory]
    [InlineData(typeof(Animator), "Play", true)]
    [InlineData(typeof(Animator), "PlayFromStart", true)]
    [InlineData(typeof(Animator), "SetSpeed", true)]
    [InlineData(typeof(SoundSource), "Play", false)]
    [InlineData(typeof(SoundSource), "Stop", false)]
    [InlineData(typeof(SoundSource), "Pause", false)]
    [InlineData(typeof(SoundSource), "Resume", false)]
    public void DesignersCanWire_TheAnimatorAndSoundOperations(Type type, string name, bool takesArgument)
    {
        Assert.NotNull(OperationRegistry.Find(type, name, takesArgument));
        Assert.Null(OperationRegistry.Find(type, "Advance", false));
    }
}
