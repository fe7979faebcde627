/*
 * Runs keyframe animation end to end: a scene is built in a callback, the game is stepped by hand,
 * and the outcome is read from transforms, raycasts, the log or the error count. Door builds the
 * two-layer scene that the two plain Play tests share; the other tests build their own because
 * they need their own clips, a log they can read, or a host that is not strict. The clip-file test
 * also needs a content folder on disk, which it creates and deletes itself. In all of them the
 * scene must be loaded before an animator is played or read.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>A door whose hinge child turns 90 degrees in one second when "Open" plays.</summary>
    private static (Game Game, Animator Animator, SceneObject Hinge) Door(AnimatorClock mode = AnimatorClock.GameTime)
    {
        // Both locals are filled by the scene callback, so they hold real objects only because
        // that callback has run by the time Start returns.
        Animator animator = null!;
        SceneObject hinge = null!;
        var game = TestHost.Start(scene =>
        {
            var door = scene.CreateObject("Door");
            hinge = scene.CreateObject("Hinge", door);
            animator = door.AddComponent<Animator>();
            animator.Clock = mode;
            var baseLayer = animator.AddLayer("Base");
            // The first state added to a layer is the one it is in before any Play call, so the
            // door begins in "Closed". That state has no clip and leaves the hinge unturned.
            baseLayer.AddState("Closed");
            var open = new AnimationClip { Name = "open" };
            // The track's path names a child of the animator's object. A key is a time followed by
            // the values, here angles in degrees, so at 0.5 s the hinge stands at 45 about Y.
            open.Track("Hinge", "rotation").Key(0, 0, 0, 0).Key(1, 0, 90, 0);
            baseLayer.AddState("Open", open);
            // This layer gets index 1, and its state names differ from those of "Base", so a state
            // name alone tells which layer is meant.
            var lid = animator.AddLayer("Lid");
            lid.AddState("Idl");
            lid.AddState("Lifted");
        });
        return (game, animator, hinge);
    }

    [Fact]
    public void AnAnimatedCollider_IsWhereTheAnimationLeavesIt()
    {
        // A panel that slides 4 along X, turns a quarter about the up axis and stretches along its own
        // X while it goes: the parts of one transform are written together and told once.
        Animator animator = null!;
        // The three tracks below use an empty path, which targets the animator's own object, the
        // one that also carries the collider.
        var game = TestHost.Start(scene =>
        {
            var panel = scene.CreateObject("Panel");
            panel.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.2f);
            animator = panel.AddComponent<Animator>();
            var slide = new AnimationClip { Name = "slide" };
            slide.Track("", "position").Key(0, 0, 0, 0).Key(1, 4, 0, 0);
            slide.Track("", "rotation").Key(0, 0, 0, 0).Key(1, 0, 90, 0);
            slide.Track("", "scale").Key(0, 1, 1, 1).Key(1, 3, 1, 1);
            animator.AddLayer("Base").AddState("Slide", slide);
        });
        // Half a second past the last key: the clip does not loop, so the panel rests at its end
        // pose while the rays are cast.
        game.Seconds(1.5);
        var physics = game.ActiveScene.Physics;
        // Turned a quarter, its 3-wide face lies along Z around x = 4: a ray down X hits its thin side at
        // 3.9, one along X at z = 1.2 (inside the stretched face, outside the unstretched one) hits too.
        Assert.True(physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitX, out var hit));
        // The box is 0.2 thick and centred at x = 4 once turned, so its near side is at 4 - 0.1 =
        // 3.9.
        Assert.Equal(3.9f, hit.Distance, 2);
        Assert.True(physics.Raycast(new Vector3(0, 0, 1.2f), Vector3.UnitX, out _));
        // The stretched face reaches 3 / 2 = 1.5 from its centre, so z = 1.8 misses where z = 1.2
        // hit. Together the two rays show that the collider grew, and by no more than it should.
        Assert.False(physics.Raycast(new Vector3(0, 0, 1.8f), Vector3.UnitX, out _));
    }

    /// <summary>
    /// Only the setter throws, so building the scene and reading the property succeed and the
    /// failure comes when the animator writes its value.
    /// </summary>
    private sealed class Brittle : Behaviour
    {
        public float Level
        {
            get => 0f;
            set => throw new InvalidOperationException("cracked at " + value);
        }
    }

    [Fact]
    public void AFailingAnimator_IsReported_AndTheOthersGoOn()
    {
        // Three animators in a row, the middle one writing a setting that throws: each frame it is
        // reported (logged once, then counted) and the one after it still moves.
        var move = new AnimationClip { Name = "move", Loop = true };
        // The clip moves one unit per second, so after half a second a working animator has its
        // object near x = 0.5, which the range below allows for with 0.1 on either side.
        move.Track("", "position").Key(0, 0, 0, 0).Key(1, 1, 0, 0);
        var crack = new AnimationClip { Name = "crack", Loop = true };
        // A component's property is addressed as type name, dot, member. Its keys carry a single
        // value after the time.
        crack.Track("", "Brittle.Level").Key(0, 0).Key(1, 1);
        // Filled in creation order, so index 0 is "First", 1 is "Middle" and 2 is "Last"; the
        // asserts rely on that.
        var objects = new List<SceneObject>();
        var catalog = new SceneCatalog().Add("Row", scene =>
        {
            foreach (var (name, clip) in new[] { ("First", move), ("Middle", crack), ("Last", move) })
            {
                var o = scene.CreateObject(name);
                // Compares references: only the object that gets the failing clip needs the
                // component that clip writes to.
                if (clip == crack) o.AddComponent<Brittle>();
                o.AddComponent<Animator>().AddLayer("Base").AddState("Go", clip);
                objects.Add(o);
            }
        });
        // Not strict, because the test needs the game to keep running after the failure and to
        // count it in ErrorCount.
        var game = new Game(new GameOptions { Catalog = catalog, Strict = false });
        game.Scenes.LoadNow("Row");
        game.Seconds(0.5);
        Assert.InRange(objects[0].Transform.LocalPosition.X, 0.4f, 0.6f);
        Assert.InRange(objects[2].Transform.LocalPosition.X, 0.4f, 0.6f);
        // A failure reported once per frame reaches 20 within half a second for any step up to 0.5
        // / 20 = 0.025 s, while one reported only the first time would leave the count at 1.
        Assert.True(game.ErrorCount >= 20, $"reported {game.ErrorCount} times");
        // The error names the object and the component before the exception, which is how the
        // failing animator can be told from its neighbours.
        Assert.Contains("Middle:Animator animation: InvalidOperationException: cracked at", game.LastError);
    }

    [Fact]
    public void Play_StateOnAnyLayer_SwitchesThatLayerAndLeavesOthers()
    {
        var (game, animator, _) = Door();
        game.Frames(1);
        Assert.Equal("Closed", animator.GetCurrentStateName(0));
        Assert.Equal("Idl", animator.GetCurrentStateName(1));

        // No layer is given, so the state is looked up across the layers and found on index 1. The
        // asserts follow without another frame, so the switch has to take effect within the call.
        animator.Play("Lifted");

        Assert.True(animator.IsInState(1, "Lifted"));
        Assert.Equal("Closed", animator.GetCurrentStateName(0));
        Assert.Equal(1, animator.GetLayerIndex("Lid"));
        Assert.Equal(-1, animator.GetLayerIndex("Nope"));
    }

    [Fact]
    public void Play_Open_TurnsTheHingeOverOneSecondAndHolds()
    {
        var (game, animator, hinge) = Door();
        game.Frames(1);
        animator.Play("Open", 0);
        game.Seconds(0.5);
        // Halfway is 45 degrees; the margin of 2 absorbs the frame at which playing starts.
        Assert.InRange(hinge.Transform.LocalAngles.Y, 43f, 47f);
        game.Seconds(1.0);
        // By now 1.5 s have passed on a one-second clip: the angle stays on the last key instead
        // of wrapping round, and the state counts as ended.
        Assert.Equal(90f, hinge.Transform.LocalAngles.Y, 2);
        Assert.True(animator.HasEnded(0));
    }

    [Fact]
    public void AClipWhoseTargetComesLater_AnimatesItWhenItsStatePlays_AndOnlyThenIsMissingReported()
    {
        // Clips are bound while the scene loads; one that finds its target missing then is bound again
        // when its state is entered, by which time the target may be there (and if not, is reported then).
        var log = new MemoryLog();
        // Two clips with missing targets: "Flap" is created before its state is played, "Ghost"
        // never is. One shows the late binding, the other the report.
        var open = new AnimationClip { Name = "open" };
        open.Track("Flap", "rotation").Key(0, 0, 0, 0).Key(1, 0, 90, 0);
        var spin = new AnimationClip { Name = "spin" };
        spin.Track("Ghost", "rotation").Key(0, 0, 0, 0).Key(1, 0, 90, 0);
        var catalog = new SceneCatalog().Add("T", s =>
        {
            var layer = s.CreateObject("Box").AddComponent<Animator>().AddLayer("Base");
            layer.AddState("Shut");
            layer.AddState("Open", open);
            layer.AddState("Spin", spin);
        });
        var game = new Game(new GameOptions { Catalog = catalog, Log = log });
        game.Scenes.LoadNow("T");
        game.Step(0.02f);
        // Both targets are missing at this point, yet nothing is logged, since neither state has
        // been entered.
        Assert.Empty(log.Lines);
        var box = game.ActiveScene.FindByName("Box")!;
        // Has to come before Play("Open"), because entering the state is what binds the clip
        // again. The parent matters too, as the track's path is looked up below the animator's
        // object.
        var flap = game.ActiveScene.CreateObject("Flap", box);
        var animator = box.Get<Animator>()!;
        animator.Play("Open");
        game.Seconds(1.1);
        Assert.Equal(90f, flap.Transform.LocalAngles.Y, 2);
        animator.Play("Spin");
        game.Step(0.02f);
        // The predicate must match exactly one line, so a missing target that went unreported or
        // was reported twice would fail here.
        Assert.Single(log.Lines, l => l.Contains("animates 'Ghost'", StringComparison.Ordinal));
    }

    [Fact]
    public void UnknownState_IsReportedOnceAndChangesNothing()
    {
        var log = new MemoryLog();
        var catalog = new SceneCatalog().Add("T", s => s.CreateObject("A").AddComponent<Animator>().AddLayer("Base").AddState("Idle"));
        var game = new Game(new GameOptions { Catalog = catalog, Log = log });
        game.Scenes.LoadNow("T");
        game.Step(0.016f);
        var animator = game.ActiveScene.FindByName("A")!.Get<Animator>()!;

        // Called twice on purpose: the second identical mistake must not add a second log line.
        animator.Play("Opne");
        animator.Play("Opne");

        Assert.Equal("Idle", animator.GetCurrentStateName(0));
        // The message has to hold both the unknown name and the state that does exist, so that a
        // misspelling can be corrected from the log alone.
        Assert.Single(log.Lines, l => l.Contains("no state 'Opne'", StringComparison.Ordinal) && l.Contains("Idle", StringComparison.Ordinal));
    }
}

public class AnimatorClipFileFailureTests
{
    [Fact]
    public void AStateWhoseClipCannotBeRead_PlaysNothing_AndIsReportedOnce()
    {
        // The random part of the name keeps runs that overlap from sharing, and deleting, each
        // other's folder.
        var dir = Path.Combine(Path.GetTempPath(), "lantern-anim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "animations"));
        File.WriteAllText(Path.Combine(dir, "animations", "broken.anim.yaml"), "tracks: 3\n");
        try
        {
            var log = new MemoryLog();
            Animator animator = null!;
            var catalog = new SceneCatalog().Add("T", s =>
            {
                animator = s.CreateObject("Lid").AddComponent<Animator>();
                var layer = animator.AddLayer("Base");
                // Added with a path rather than a clip object, so the clip has to come from the
                // file.
                layer.States.Add(new AnimatorState { Name = "Broken", Clip = "animations/broken.anim.yaml" });
                animator.AddLayer("Other").AddState("Rest");
            });
            var game = new Game(new GameOptions { Catalog = catalog, Log = log });
            // Set before the scene loads, because the state's path is relative to this folder.
            game.ProcessValue<AnimationLibrary>().ContentRoot = dir;
            game.Scenes.LoadNow("T");
            // Several frames, then a Play on the other layer, give a repeated report the chance to
            // appear before the log is checked for a single line.
            for (int i = 0; i < 3; i++) game.Step(0.02f);
            animator.Play("Rest");
            // The broken state stays current on its layer although it has nothing to play, and the
            // other layer still works.
            Assert.Equal(("Broken", "Rest"), (animator.GetCurrentStateName(0), animator.GetCurrentStateName(1)));
            var line = Assert.Single(log.Lines);
            Assert.Contains("broken.anim.yaml:1:9: tracks is a list", line, StringComparison.Ordinal);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
