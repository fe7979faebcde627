/*
 * Checks that AnimatorController passes one call on to a whole group of animators, and that it
 * sets the clock of the animator on its own object. Each test builds its animators with the shared
 * factory, calls the controller and reads the current state names per layer. The state probe and
 * the factory also serve the tests of the single-animator controller.
 */
using Lantern.Engine;

namespace Lantern.Kit.Tests;

/// <summary>Records, when called, which state the animator's first layer is in.</summary>
internal sealed class StateProbe : Behaviour
{
    public Animator? animator;
    public List<string> seen = [];
    /// <summary>
    /// Wired to an event list, this shows whether the event fired before or after the state
    /// changed.
    /// </summary>
    public void look() => seen.Add(animator!.GetCurrentStateName(0));
}

internal static class Animators
{
    /// <summary>An animator with states Idle (first), Open, Close and A on layer "Base", and Up on layer "Top".</summary>
    public static Animator Make(SceneObject o)
    {
        var a = o.AddComponent<Animator>();
        var l = a.AddLayer("Base");
        // The state added first is the one a layer reports before something is played, so Idle has
        // to stay in front.
        foreach (var s in new[] { "Idle", "Open", "Close", "A", "B" }) l.AddState(s);
        a.AddLayer("Top").AddState("Rest");
        // Up exists on the second layer alone, so playing it by name works only if the layer is
        // searched for.
        a.Layers[1].AddState("Up");
        return a;
    }
}

public class AnimatorControllerTests
{
    private static (Game, AnimatorController, List<Animator>) Group(int n)
    {
        AnimatorController c = null!;
        var list = new List<Animator>();
        var game = KitHost.Start(s =>
        {
            c = s.CreateObject("Group").Add<AnimatorController>();
            for (int i = 0; i < n; i++) list.Add(Animators.Make(s.CreateObject("Door" + i)));
            // The array order is the order of the walk, which the test with a missing animator
            // depends on.
            c.animators = [.. list];
        });
        game.Frames(1);
        return (game, c, list);
    }

    [Fact]
    public void playAnimation_PlaysTheStateOnEveryAnimator_FindingItsLayer()
    {
        var (_, c, list) = Group(3);
        c.playAnimation("Up");
        Assert.All(list, a => Assert.Equal("Up", a.GetCurrentStateName(1)));
        Assert.All(list, a => Assert.Equal("Idle", a.GetCurrentStateName(0)));
    }

    [Theory]
    [InlineData("", "Idle,A,Idle")]  // empty lastAniName: nothing plays
    [InlineData("A", "Idle,B,Idle")] // only the animator in A moves on to B
    [InlineData("Up", "Idle,A,Idle")] // only layer 0 is looked at
    public void playAnimationNoPlaying_PlaysOnlyOnAnimatorsInTheLastState(string last, string expected)
    {
        var (_, c, list) = Group(3);
        list[1].Play("A");
        // Changes layer 1 only, so this animator still reports Idle on layer 0. That is why a last
        // state of "Up" matches nobody.
        list[2].Play("Up");
        c.lastAniName = last;
        c.playAnimationNoPlaying("B");
        Assert.Equal(expected, string.Join(",", list.Select(a => a.GetCurrentStateName(0))));
    }

    [Fact]
    public void AMissingAnimator_StopsTheWalkThere_EarlierOnesHavePlayed()
    {
        var (_, c, list) = Group(3);
        // The destroyed animator stays in the controller's array, so the walk meets it at index 1
        // and throws before it reaches index 2.
        list[1].Object.Destroy();
        Assert.Throws<InvalidOperationException>(() => c.playAnimation("Open"));
        Assert.Equal("Open", list[0].GetCurrentStateName(0));
        Assert.Equal("Idle", list[2].GetCurrentStateName(0));
    }

    [Theory]
    [InlineData(0, AnimatorClock.GameTime)]
    [InlineData(1, AnimatorClock.PhysicsStep)]
    [InlineData(2, AnimatorClock.RealTime)]
    public void animatorUpdateMode_SetsTheModeOfTheAnimatorOnItsOwnObject(int mode, AnimatorClock expected)
    {
        AnimatorController c = null!;
        Animator own = null!;
        var game = KitHost.Start(s =>
        {
            var o = s.CreateObject("Self");
            own = Animators.Make(o);
            c = o.Add<AnimatorController>();
        });
        game.Frames(1);
        c.animatorUpdateMode(mode);
        Assert.Equal(expected, own.Clock);
        // The three modes are 0 to 2; the next number is refused instead of being ignored.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.animatorUpdateMode(3));
    }
}
