/*
 * Checks how a random push turns into torque on a rigid body: the forces value grows from push to
 * push and the body starts to spin. Gear builds a body without gravity and returns before any
 * frame has run, so each test decides when the first one happens. The random amounts are not
 * fixed, so the tests compare bounds and not exact values.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class ForceTests
{
    private static (Game, Force, RigidBody) Gear(Vector3 forces, Vector3 area, bool auto = false)
    {
        Force f = null!;
        RigidBody body = null!;
        var game = KitHost.Start(s =>
        {
            var o = s.CreateObject("Gear");
            o.Add<BoxCollider>();
            body = o.Add<RigidBody>();
            body.UseGravity = false;
            f = o.Add<Force>();
            f.forces = forces;
            f.randomArea = area;
            f.auto = auto;
        });
        return (game, f, body);
    }

    [Fact]
    public void Push_WithNoForceAndNoSpread_AppliesNoTorque()
    {
        var (game, f, body) = Gear(Vector3.Zero, Vector3.Zero, auto: true);
        // With auto set, the component pushes by itself; zero force and zero spread must then
        // leave no trace at all.
        game.Frames(5);
        Assert.Equal(Vector3.Zero, f.forces);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
    }

    [Fact]
    public void Pushes_WithASpread_GiveTorquesThatNeverDecrease_AndSpinTheBody()
    {
        var (game, f, body) = Gear(new Vector3(1, 0, 0), Vector3.One);
        game.Frames(1);
        // The value before the first push is the baseline, so the loop below compares each push
        // with the one before.
        var seen = new List<Vector3> { f.forces };
        // The frames after each push let physics steps turn the torque into angular velocity.
        for (int i = 0; i < 3; i++) { f.push(); seen.Add(f.forces); game.Frames(3); }
        for (int i = 1; i < seen.Count; i++)
        {
            Assert.True(seen[i].X >= seen[i - 1].X && seen[i].Y >= seen[i - 1].Y && seen[i].Z >= seen[i - 1].Z, $"push {i}: {seen[i - 1]} -> {seen[i]}");
            // A spread of 1 adds between 0 and 1 on each axis per push. From X = 1, three pushes
            // can therefore reach at most 4.
            Assert.True(seen[i].X <= seen[i - 1].X + 1 && seen[i].Y <= seen[i - 1].Y + 1 && seen[i].Z <= seen[i - 1].Z + 1);
        }
        Assert.True(body.AngularVelocity.Length() > 0f);
    }

    [Fact]
    public void Push_WithoutARigidBody_Throws()
    {
        Force f = null!;
        KitHost.Start(s => f = s.CreateObject("Loose").Add<Force>()).Frames(1);
        Assert.Throws<InvalidOperationException>(f.push);
    }
}
