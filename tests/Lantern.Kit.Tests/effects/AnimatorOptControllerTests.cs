/*
 * Checks AnimatorOptController, which plays named states on one animator, forward and back by
 * turns, at once or on start. Door puts the controller on a separate object and wires a probe to
 * both event lists, so tests can see which state was current when a list fired. The direction
 * lives in backFlag: 1 plays forward, other values play back, and each turn negates it.
 */
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class AnimatorOptControllerTests
{
    private static (Game Game, AnimatorOptController Opt, Animator Animator, StateProbe Probe) Door(Action<AnimatorOptController>? configure = null, bool animatorActive = true)
    {
        AnimatorOptController opt = null!;
        Animator animator = null!;
        StateProbe probe = null!;
        var game = KitHost.Start(s =>
        {
            var door = s.CreateObject("Door");
            animator = Animators.Make(door);
            // Switched off before the controller starts, so a layer lookup on start meets an
            // inactive animator.
            if (!animatorActive) door.SetActive(false);
            var ctl = s.CreateObject("Switch");
            probe = ctl.Add<StateProbe>();
            probe.animator = animator;
            opt = ctl.Add<AnimatorOptController>();
            opt.animator = animator;
            opt.aniname = "Open";
            opt.anibackname = "Close";
            opt.aniEvent.AddWired(probe, "look");
            opt.anibackEvent.AddWired(probe, "look");
            configure?.Invoke(opt);
        });
        // The first frame runs the controller's start, so autoRun and the first layer lookup are
        // over when a test begins.
        game.Frames(1);
        return (game, opt, animator, probe);
    }

    [Fact]
    public void playComback_AlternatesForwardAndBack_FiringEachListBeforeItsState()
    {
        var (_, opt, animator, probe) = Door(o => o.doEvent = true);
        var played = new List<string>();
        for (int i = 0; i < 3; i++) { opt.playComback(); played.Add(animator.GetCurrentStateName(0)); }
        Assert.Equal(["Open", "Close", "Open"], played);
        // The first turn fires while Idle is still current and then plays Open, so the probe's
        // list trails the played list by one state.
        Assert.Equal(["Idle", "Open", "Close"], probe.seen); // each list saw the state before it changed
    }

    [Fact]
    public void playComback_WithoutDoEvent_FiresNoList()
    {
        var (_, opt, _, probe) = Door();
        opt.playComback();
        opt.playComback();
        Assert.Empty(probe.seen);
    }

    [Theory]
    [InlineData(-1, "Close,Open,Close")]
    [InlineData(1, "Open,Close,Open")]
    [InlineData(0, "Close,Close,Close")] // 0 stays 0: back for good
    [InlineData(2, "Close,Close,Close")] // 2 and -2 alternate, neither is 1
    public void setBackFlag_ForcesTheDirectionOfThisAndLaterTurns(int flag, string expected)
    {
        var (_, opt, animator, _) = Door();
        var played = new List<string>();
        // Stores the flag and plays a turn at once, which is why a state is recorded before the
        // loop. With -1 it plays Close and the flag becomes 1, so the next turn plays Open and the
        // one after it Close.
        opt.setBackFlag(flag);
        played.Add(animator.GetCurrentStateName(0));
        for (int i = 0; i < 2; i++) { opt.playComback(); played.Add(animator.GetCurrentStateName(0)); }
        Assert.Equal(expected, string.Join(",", played));
    }

    [Fact]
    public void SwitchedOff_PlayOperationsDoNothing_ButSetBackFlagStillStores()
    {
        var (_, opt, animator, _) = Door();
        opt.Enabled = false;
        opt.play();
        opt.playString("A");
        opt.playComback();
        Assert.Equal("Idle", animator.GetCurrentStateName(0));
        // Still the starting value: a switched-off playComback must not flip the direction either.
        Assert.Equal(1, opt.backFlag);
        opt.setBackFlag(-1);
        Assert.Equal(-1, opt.backFlag);
        Assert.Equal("Idle", animator.GetCurrentStateName(0));
    }

    [Fact]
    public void LayerName_OnAnInactiveAnimatorAtStart_IsLookedUpByTheFirstPlay()
    {
        var (_, opt, animator, _) = Door(o => { o.layerName = "Top"; o.aniname = "Up"; }, animatorActive: false);
        // The lookup on start found nothing, so the index is still 0. Without another lookup, play
        // would look for Up on the wrong layer.
        Assert.Equal(0, opt.layerIndex);
        animator.Object.SetActive(true);
        opt.play();
        Assert.Equal(1, opt.layerIndex);
        Assert.Equal("Up", animator.GetCurrentStateName(1));
    }

    [Fact]
    public void playString_PlaysTheGivenStateWithoutChangingAniname()
    {
        var (_, opt, animator, _) = Door();
        opt.playString("A");
        Assert.Equal("A", animator.GetCurrentStateName(0));
        Assert.Equal("Open", opt.aniname);
        // Changes the name that play uses, in contrast to playString, which left it at "Open".
        opt.setAnianme("B");
        opt.play();
        Assert.Equal("B", animator.GetCurrentStateName(0));
    }

    [Fact]
    public void AutoRun_PlaysOnStart()
    {
        var (_, _, animator, _) = Door(o => o.autoRun = true);
        Assert.Equal("Open", animator.GetCurrentStateName(0));
    }

    [Fact]
    public void AutoRunWithRandomDelay_PlaysBetweenATenthAndThreeSecondsAfterStart()
    {
        var (game, _, animator, _) = Door(o => { o.autoRun = true; o.randomDelay = true; });
        double start = game.Time.Time;
        while (animator.GetCurrentStateName(0) != "Open" && game.Time.Time < 5) game.Step(KitHost.Dt);
        double waited = game.Time.Time - start;
        // One frame of tolerance at each end, because the state is only looked at between steps. A
        // talkative loop limit of 5 seconds makes a play that never comes fail here instead of
        // hanging.
        Assert.InRange(waited, 0.1 - KitHost.Dt, 3 + KitHost.Dt);
    }

    [Fact]
    public void Stop_FreezesTheAnimator_SoAPlaySelectsTheStateButNothingMoves()
    {
        AnimatorOptController opt = null!;
        SceneObject lid = null!;
        var game = KitHost.Start(s =>
        {
            lid = s.CreateObject("Lid");
            var a = lid.AddComponent<Animator>();
            var layer = a.AddLayer("Base");
            layer.AddState("Shut");
            var open = new AnimationClip();
            // The clip lifts the lid from y 0 to y 1 in one second, so half a second of running
            // would leave it visibly above 0.
            open.Track("", "position").Key(0, 0, 0, 0).Key(1, 0, 1, 0);
            layer.AddState("Open", open);
            opt = lid.Add<AnimatorOptController>();
            opt.animator = a;
            opt.aniname = "Open";
        });
        game.Frames(1);
        // Stop comes before play, and play must not set the speed back from 0.
        opt.stop();
        opt.play();
        game.Seconds(0.5);
        Assert.Equal("Open", opt.animator!.GetCurrentStateName(0));
        Assert.Equal(0f, lid.Transform.LocalPosition.Y);
        Assert.Equal(0f, opt.animator.Speed);
    }

    [Fact]
    public void SetFloatAndSetBool_WriteTheParameterNamedByKey()
    {
        // One key names both parameters; float and bool are written and read back under the same
        // name.
        var (_, opt, animator, _) = Door(o => o.key = "open");
        opt.setFloat(0.75f);
        Assert.Equal(0.75f, animator.GetFloat("open"));
        opt.setBool(true);
        Assert.True(animator.GetBool("open"));
    }

    [Fact]
    public void AMissingAnimator_Throws()
    {
        var (_, opt, _, _) = Door();
        opt.animator!.Object.Destroy();
        // No frame runs after the destruction, so the reference must count as missing at once.
        Assert.Throws<InvalidOperationException>(opt.play);
    }
}
