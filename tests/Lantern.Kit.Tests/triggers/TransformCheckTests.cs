/*
 * Checks the two jobs of TransformCheck: reporting when its object begins and stops turning, and
 * testing the object's scale against two bounds. Dial builds an object with a Turner, a Probe that
 * records the fired lists, and the check itself. Frames last one fixed time step, so the tests can
 * follow the turning step by step. The scale test is called directly and needs no further frames.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

/// <summary>Turns its object by a few degrees in each of the physics steps it is told to.</summary>
internal sealed class Turner : Behaviour
{
    /// <summary>
    /// Counts down by one in each physics step; at 0 or below the object rests.
    /// </summary>
    public int steps;
    public float degrees = 5f;

    protected internal override void OnPhysicsStep()
    {
        if (steps <= 0) return;
        steps--;
        Transform.Rotate(new Vector3(0, degrees, 0));
    }
}

public class TransformCheckTests
{
    /// <summary>
    /// Turner is idle here, so the three frames pass without a turn and the tests begin with an
    /// empty record. The bounds have squared lengths 3 and 12, from (1, 1, 1) and (2, 2, 2).
    /// </summary>
    private static (Game Game, TransformCheck Check, Turner Turner, Probe Probe) Dial(Vector3 scale)
    {
        TransformCheck check = null!;
        Turner turner = null!;
        Probe probe = null!;
        var game = KitHost.Start(s =>
        {
            var o = s.CreateObject("Dial");
            o.Transform.LocalScale = scale;
            o.Transform.Rotation = MathX.Euler(0, 30, 0);
            turner = o.Add<Turner>();   // before the check: it sees the turn in the same step
            probe = o.Add<Probe>();
            check = o.Add<TransformCheck>();
            check.scaleStart = new Vector3(1, 1, 1);
            check.scaleEnd = new Vector3(2, 2, 2);
            check.rotationStart.AddWired(probe, "hit", "turning");
            check.rotationEnd.AddWired(probe, "hit", "rest");
            check.checkOK.AddWired(probe, "hit", "ok");
            check.checkFail.AddWired(probe, "hit", "fail");
        });
        game.Frames(3, GameTime.FixedDeltaTime);
        return (game, check, turner, probe);
    }

    [Fact]
    public void OneStepOfTurning_FiresStartInThatStep_AndEndInTheNext()
    {
        var (game, check, turner, probe) = Dial(Vector3.One);
        Assert.Empty(probe.calls);                 // the start pose is taken on start: resting
        turner.steps = 1;
        game.Frames(1, GameTime.FixedDeltaTime);
        Assert.Equal(["turning"], probe.calls);
        Assert.True(check.activeObj);
        game.Frames(1, GameTime.FixedDeltaTime);
        Assert.Equal(["turning", "rest"], probe.calls);
        // Ten steps of turning in a row give one "turning" entry, since the lists fire on a change
        // of state and not in each step. The "rest" entry waits for the first step without a turn.
        turner.steps = 10;
        game.Frames(10, GameTime.FixedDeltaTime);
        Assert.Equal(["turning", "rest", "turning"], probe.calls);
        game.Frames(5, GameTime.FixedDeltaTime);
        Assert.Equal(["turning", "rest", "turning", "rest"], probe.calls);
    }

    [Fact]
    public void TheSmallestChange_CountsAsTurning()
    {
        var (game, check, _, probe) = Dial(Vector3.One);
        var q = check.Transform.LocalRotation;
        // Adding 1 to the bits of W gives the next representable float, the smallest change W can
        // take. The check must therefore compare rotations exactly; a tolerance would miss this.
        check.Transform.LocalRotation = new Quaternion(q.X, q.Y, q.Z, BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(q.W) + 1));
        game.Frames(1, GameTime.FixedDeltaTime);
        Assert.Equal(["turning"], probe.calls);
    }

    [Theory]
    [InlineData(1.5f, 1.5f, 1.5f, "ok")]        // 6.75 within (3, 12)
    [InlineData(1f, 1f, 1f, "fail")]            // 3: equal to the lower bound
    [InlineData(2f, 2f, 2f, "fail")]            // 12: equal to the upper bound
    [InlineData(3.4f, 1f, 1f, "fail")]          // 13.56: beyond the upper bound
    [InlineData(0.5f, 0.5f, 3f, "ok")]          // 9.5: only the squared length counts, not each axis
    [InlineData(0.2f, 0.2f, 0.2f, "fail")]
    public void Check_TestsTheSquaredLengthOfTheLocalScale_StrictlyBetweenTheBounds(float x, float y, float z, string expected)
    {
        // The squared length is x² + y² + z², so (0.5, 0.5, 3) gives 0.25 + 0.25 + 9 = 9.5 and
        // passes although no axis lies within 1 to 2. (0.2, 0.2, 0.2) gives 0.12 and falls below
        // 3.
        var (_, check, _, probe) = Dial(new Vector3(x, y, z));
        check.check();
        Assert.Equal([expected], probe.calls);
    }
}
