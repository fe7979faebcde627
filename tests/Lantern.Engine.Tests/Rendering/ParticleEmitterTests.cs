/*
 * Checks that emitters release particles at their rate, let them die at their lifetime, follow
 * game time and give repeatable results for a seed. Start builds an emitter with a second one on a
 * child object; the tests then advance the game and count or copy the live particles.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Engine.Tests.Rendering;

public class ParticleEmitterTests
{
    private static (Game Game, ParticleEmitter Parent, ParticleEmitter Child) Start(int seed = 1)
    {
        ParticleEmitter parent = null!, child = null!;
        var game = TestHost.Start(s =>
        {
            var o = s.CreateObject("Smoke");
            parent = o.AddComponent<ParticleEmitter>();
            parent.Rate = 30;
            parent.Lifetime = 1;
            parent.Speed = 2;
            child = s.CreateObject("Sparks", o).AddComponent<ParticleEmitter>();
            child.Rate = 60;
            // The steady count is rate times lifetime: 30 * 1 for the parent and 60 * 0.5 for the
            // child, so both settle near 30.
            child.Lifetime = 0.5f;
        }, seed: seed);
        return (game, parent, child);
    }

    [Fact]
    public void WhileEmitting_ItReleasesItsRate_AndParticlesDieAtTheirLifetime()
    {
        var (game, parent, child) = Start();
        game.Seconds(0.5);
        Assert.InRange(parent.ParticleCount, 14, 15); // 30 a second for half a second
        game.Seconds(1.5);
        Assert.InRange(parent.ParticleCount, 29, 31); // about a second's worth alive: older ones died
        Assert.InRange(child.ParticleCount, 29, 31);
        Assert.All(parent.Particles.ToArray(), p => Assert.True(p.Age < p.Lifetime));
    }

    [Fact]
    public void StoppingTheParent_StopsItsChildEmitters_AndTheLiveParticlesLiveOutTheirTime()
    {
        var (game, parent, child) = Start();
        game.Seconds(1);
        parent.Stop();
        // The stop reaches the child within the call itself, before another frame runs; Play below
        // does the same.
        Assert.False(child.IsEmitting);
        int alive = parent.ParticleCount;
        game.Frames(1);
        Assert.True(parent.ParticleCount > 0 && parent.ParticleCount <= alive);
        // Slightly more than the parent's lifetime of 1 second, so even a particle released just
        // before the stop is gone.
        game.Seconds(1.05);
        Assert.Equal(0, parent.ParticleCount);
        Assert.Equal(0, child.ParticleCount);
        parent.Play();
        Assert.True(child.IsEmitting);
        game.Seconds(0.2);
        Assert.True(child.ParticleCount > 0);
    }

    [Fact]
    public void APausedGame_HoldsTheParticlesStill()
    {
        var (game, parent, _) = Start();
        game.Seconds(0.3);
        var before = parent.Particles.ToArray();
        // Frames still run at a time scale of 0, but nothing ages, moves or is released, so the
        // two copies match value for value.
        game.Time.TimeScale = 0;
        game.Frames(10);
        Assert.Equal(before, parent.Particles.ToArray());
    }

    [Fact]
    public void TheSameSeed_GivesTheSameParticles_AndTheGamesOwnDrawsAreUntouched()
    {
        var (a, pa, _) = Start(seed: 5);
        var (b, pb, _) = Start(seed: 5);
        a.Seconds(0.5);
        b.Seconds(0.5);
        Assert.Equal(pa.Particles.ToArray(), pb.Particles.ToArray());
        // A fresh generator gives the seed's first draw. The game's generator still gives that
        // same draw after half a second of emission, so the particles took none from it.
        var plain = new GameRandom(5);
        Assert.Equal(plain.Range(0, 1000), a.Random.Range(0, 1000));
    }

    [Fact]
    public void ParticlesLeaveWithinTheCone_AndNeverPassTheCap()
    {
        var (game, parent, _) = Start();
        parent.Spread = 20;
        parent.MaxParticles = 10;
        // 1000 a second for 0.2 seconds would make about 200 particles, well past the cap of 10,
        // and none is old enough to die.
        parent.Rate = 1000;
        game.Seconds(0.2);
        Assert.Equal(10, parent.ParticleCount);
        foreach (var p in parent.Particles)
        {
            // The emitter is not rotated, so forward is +z, and the Z of a unit vector is the
            // cosine of its angle to that axis.
            float angle = MathF.Acos(Vector3.Normalize(p.Velocity).Z) * 180f / MathF.PI;
            // The extra 0.01 degrees leaves room for float rounding.
            Assert.True(angle <= 10.01f, $"a particle left {angle} degrees off forward");
        }
    }
}
