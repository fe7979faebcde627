using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// A particle emitter: while emitting it releases <see cref="Rate"/> particles a second from its
/// object, each flying out along the object's forward (+Z) within a cone of <see cref="Spread"/>
/// degrees, falling with <see cref="Gravity"/>, fading from <see cref="StartColor"/> to
/// <see cref="EndColor"/> over its <see cref="Lifetime"/>. <see cref="Play"/> and <see cref="Stop"/>
/// act on this emitter and every emitter below it (its child emitters); stopping ends the emission
/// only, and the particles already out live out their time. The program draws the particles.
/// </summary>
/// <remarks>
/// Particles advance on game time, so a paused game holds them still. Their random directions come
/// from the emitter's own generator (seeded from its path and the game's seed), never from the
/// game's: visual effects do not change what a seeded run of the game does.
/// </remarks>
public sealed class ParticleEmitter : Behaviour
{
    /// <summary>One live particle: world position, velocity, age and lifetime in seconds.</summary>
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
    }

    private Particle[] _particles = [];
    private int _count;
    private float _owed;
    private Random? _random;

    /// <summary>Start emitting as soon as the emitter is first live.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>Particles released per second while emitting.</summary>
    public float Rate { get; set; } = 20f;

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime { get; set; } = 2f;

    /// <summary>Starting speed in world units per second.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Opening angle of the cone the particles leave in, in degrees (0: straight along forward; 360: every way).</summary>
    public float Spread { get; set; } = 30f;

    /// <summary>Downward acceleration in world units per second squared (negative rises).</summary>
    public float Gravity { get; set; }

    /// <summary>Drawn size of a particle in world units.</summary>
    public float Size { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1, 1, 1, 0);

    /// <summary>At most this many particles are alive at once.</summary>
    public int MaxParticles { get; set; } = 500;

    /// <summary>True while this emitter releases particles.</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => _count;

    /// <summary>The live particles (the first <see cref="ParticleCount"/> entries).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected internal override void OnStarted()
    {
        if (PlayOnStart) IsEmitting = true;
    }

    /// <summary>Starts emitting, this emitter and its child emitters (a wireable host operation).</summary>
    [Wireable]
    public void Play()
    {
        foreach (var e in Object.FindAllBelow<ParticleEmitter>(includeInactive: true)) e.IsEmitting = true;
    }

    /// <summary>Stops emitting, this emitter and its child emitters; live particles live out their time (wireable).</summary>
    [Wireable]
    public void Stop()
    {
        foreach (var e in Object.FindAllBelow<ParticleEmitter>(includeInactive: true)) e.IsEmitting = false;
    }

    /// <summary>Removes every live particle of this emitter (wireable).</summary>
    [Wireable]
    public void Clear() => _count = 0;

    protected internal override void OnFrame() => Advance(Time.DeltaTime);

    /// <summary>Moves the particles on by <paramref name="dt"/> seconds and releases the ones due.</summary>
    internal void Advance(float dt)
    {
        if (dt <= 0f) return;
        int max = Math.Max(0, MaxParticles);
        if (_particles.Length < max) Array.Resize(ref _particles, max);
        var g = new Vector3(0, -Gravity * dt, 0);
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _particles[i] = _particles[--_count]; continue; }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!IsEmitting || Rate <= 0f) { _owed = 0f; return; }
        _owed += Rate * dt;
        _random ??= new Random(StableSeed(Object.Path, Game.Random.Seed));
        var t = Transform;
        var origin = t.Position;
        while (_owed >= 1f && _count < max)
        {
            _owed -= 1f;
            _particles[_count++] = new Particle { Position = origin, Velocity = t.TransformDirection(Direction()) * Speed, Lifetime = MathF.Max(0.01f, Lifetime) };
        }
        if (_count >= max) _owed = 0f;
    }

    /// <summary>FNV-1a over the path, mixed with the game's seed: the same emitter gets the same particles every run.</summary>
    private static int StableSeed(string path, int seed)
    {
        uint h = 2166136261;
        foreach (char c in path) { h ^= c; h *= 16777619; }
        return (int)((h ^ (uint)seed) & 0x7fffffff);
    }

    /// <summary>A direction inside the cone around +Z, evenly spread over its solid angle.</summary>
    private Vector3 Direction()
    {
        float half = Math.Clamp(Spread, 0f, 360f) * 0.5f * MathX.Deg2Rad;
        float cosMax = MathF.Cos(MathF.Min(half, MathF.PI));
        float z = 1f - (float)_random!.NextDouble() * (1f - cosMax);
        float phi = (float)_random.NextDouble() * 2f * MathF.PI;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    /// <summary>A particle's colour at its age.</summary>
    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.Age / p.Lifetime);
}
