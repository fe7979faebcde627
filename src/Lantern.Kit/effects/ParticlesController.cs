using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>Stops a group of particle emitters and starts one of them; live particles fade out naturally.</summary>
public sealed class ParticlesController : Behaviour
{
    public List<ParticleEmitter> particles = [];

    /// <summary>Every emitter of the group, with its child emitters, stops emitting.</summary>
    public void stopParticles()
    {
        for (int i = 0; i < particles.Count; i++)
        {
            var e = particles[i].Exists() ? particles[i]
                : throw new InvalidOperationException($"stopParticles on '{Object.Path}': particles[{i}] is missing");
            e.Stop();
        }
    }

    /// <summary>Stops the group, then starts emitter <paramref name="i"/> (counted from 1) with its child emitters.</summary>
    public void playParticles(int i)
    {
        stopParticles();
        if (i < 1 || i > particles.Count)
            throw new ArgumentOutOfRangeException(nameof(i), i, $"playParticles on '{Object.Path}' takes 1 to {particles.Count} (the emitters of particles, counted from 1)");
        if (particles[i - 1].Exists()) particles[i - 1].Play();
    }
}
