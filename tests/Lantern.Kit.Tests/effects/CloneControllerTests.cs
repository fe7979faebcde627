/*
 * Checks how a spawner copies a template: where the copy goes, what it inherits, when timed copies
 * appear and that the event fires with each one. Machine builds a hidden template and a spawner
 * with a deliberately different position and scale, then runs one frame before handing them over.
 * A Probe on the spawner records the event's calls, so tests can count them beside the spawner's
 * children.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class CloneControllerTests
{
    private static (Game, CloneController, SceneObject, Probe) Machine(Action<CloneController> configure)
    {
        CloneController c = null!;
        SceneObject template = null!;
        Probe p = null!;
        var game = KitHost.Start(s =>
        {
            template = s.CreateObject("Gear");
            template.Transform.Position = new Vector3(-3, 0, 0);
            template.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
            template.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
            template.Add<BoxCollider>();
            template.SetActive(false);
            var spawner = s.CreateObject("Machine");
            spawner.Transform.Position = new Vector3(2, 3, 4);
            // A parent scale other than 1 makes local and world scale differ: a copy that keeps
            // local 0.5 has world scale 1 under this spawner.
            spawner.Transform.LocalScale = new Vector3(2, 2, 2);
            c = spawner.Add<CloneController>();
            p = spawner.Add<Probe>();
            c.targetObj = template;
            // Each firing adds "cloned" to p.calls.
            c.cloneEvent.AddWired(p, "hit", "cloned");
            // Runs after the defaults are set and before the first frame, so timers set here count
            // from the start.
            configure(c);
        });
        game.Frames(1);
        return (game, c, template, p);
    }

    [Fact]
    public void CloneRun_OfAnInactiveScaledTemplate_GivesAnActiveChildAtTheSpawner()
    {
        var (_, c, template, p) = Machine(_ => { });
        c.cloneRun();
        var copy = Assert.Single(c.Object.Children);
        Assert.NotSame(template, copy);
        Assert.Equal("Gear", copy.Name);
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(template.ActiveSelf);
        // The position comes from the spawner at (2, 3, 4), not from the template at (-3, 0, 0),
        // while rotation and local scale come from the template.
        Assert.Equal(c.Transform.Position, copy.Transform.Position);
        Assert.True(Quaternion.Dot(template.Transform.Rotation, copy.Transform.Rotation) > 0.9999f);
        Assert.Equal(template.Transform.LocalScale, copy.Transform.LocalScale);
        Assert.NotNull(copy.Get<BoxCollider>());
        Assert.Equal(["cloned"], p.calls);
    }

    [Fact]
    public void AutoRepeat_MakesTheFirstCopyAfterTimer_ThenOneEveryTimer()
    {
        var (game, c, _, _) = Machine(c => { c.auto = true; c.repeat = true; c.timer = 1f; });
        // With a timer of 1 the copies fall due at about 1, 2 and 3 seconds. The checks stand at
        // 0.9, 1.1 and 3.1, clear of the boundaries, and find 0, 1 and 3.
        game.Seconds(0.9);
        Assert.Empty(c.Object.Children);
        game.Seconds(0.2);
        Assert.Single(c.Object.Children);
        game.Seconds(2);
        Assert.Equal(3, c.Object.Children.Count);
    }

    [Fact]
    public void TwoDelayedCalls_WithinTheTimer_GiveTwoCopies()
    {
        var (game, c, _, p) = Machine(_ => { });
        c.delayCloneRun();
        game.Seconds(0.5);
        // The second call neither cancels nor restarts the first. Made at 0 and 0.5 seconds, they
        // are due at about 1.0 and 1.5, so 1.1 finds one copy and 1.6 finds two.
        c.delayCloneRun();
        game.Seconds(0.6);
        Assert.Single(c.Object.Children);
        game.Seconds(0.5);
        Assert.Equal(2, c.Object.Children.Count);
        Assert.Equal(2, p.calls.Count);
    }

    [Fact]
    public void CloneRun_WithoutATemplate_Throws_AndMakesNothing()
    {
        var (_, c, template, p) = Machine(_ => { });
        // A destroyed template counts as a missing one, and the throw comes before the event
        // fires.
        template.Destroy();
        Assert.Throws<InvalidOperationException>(c.cloneRun);
        Assert.Empty(c.Object.Children);
        Assert.Empty(p.calls);
    }
}
