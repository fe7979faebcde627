/*
 * Checks that the step controller steers a navigation agent towards a target object, by comparing
 * positions and the agent's Destination after simulated seconds. Walker builds the scene for each
 * test and hands back the game, the controller, the agent and the target. The target starts 10
 * units off along X, too far to be reached within the few seconds a test walks.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class AutoStepControllerTests
{
    private static (Game, AutoStepController, NavigationAgent, SceneObject) Walker(bool withAgent = true)
    {
        AutoStepController c = null!;
        NavigationAgent agent = null!;
        SceneObject target = null!;
        var game = KitHost.Start(s =>
        {
            var o = s.CreateObject("Keeper");
            // At speed 1 the distance walked equals the seconds simulated, which the position
            // checks rely on. Without an agent the returned reference stays null.
            if (withAgent) { agent = o.Add<NavigationAgent>(); agent.Speed = 1f; }
            c = o.Add<AutoStepController>();
            target = s.CreateObject("Chair");
            target.Transform.Position = new Vector3(10, 0, 0);
        });
        game.Frames(1);
        return (game, c, agent, target);
    }

    [Fact]
    public void SetLookAt_WalksTowardsTheTarget_AndFollowsItWhenItMoves()
    {
        var (game, c, agent, target) = Walker();
        c.setLookAt(target);
        game.Seconds(1);
        Assert.Equal(1f, c.Transform.Position.X, 0.05f);
        // The target moves without a second setLookAt, so the new Destination can only come from
        // the controller's own updates.
        target.Transform.Position = new Vector3(1, 0, 10);
        game.Seconds(0.1);
        Assert.Equal(new Vector3(1, 0, 10), agent.Destination);
    }

    [Fact]
    public void Stop_HaltsAtOnce_AndPlayResumesTowardsTheSameTarget()
    {
        var (game, c, agent, target) = Walker();
        c.setLookAt(target);
        game.Seconds(1);
        c.stop();
        // Taken straight after stop with no frame between, so any coasting in the next second
        // would break the 0.0001 tolerance.
        float x = c.Transform.Position.X;
        game.Seconds(1);
        Assert.Equal(x, c.Transform.Position.X, 0.0001f);
        c.play();
        game.Seconds(1);
        Assert.Equal(x + 1f, c.Transform.Position.X, 0.05f);
        Assert.Equal(target.Transform.Position, agent.Destination);
    }

    [Fact]
    public void Play_WithoutATarget_Or_WithoutAnAgent_Throws()
    {
        var (_, c, _, target) = Walker();
        // The two failures are kept apart: c has an agent but no target, while bare is given a
        // target but has no agent.
        Assert.Throws<InvalidOperationException>(c.play);
        var (_, bare, _, t2) = Walker(withAgent: false);
        var e = Assert.Throws<InvalidOperationException>(() => bare.setLookAt(t2));
        Assert.Contains("navigation agent", e.Message);
        _ = target;
    }
}
