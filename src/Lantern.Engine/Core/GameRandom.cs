namespace Lantern.Engine;

/// <summary>
/// The one seeded generator of the host: every random draw of the game goes through it, so a run
/// with the same seed and input is the same run.
/// </summary>
public sealed class GameRandom(int seed)
{
    private Random _random = new(seed);

    public int Seed { get; private set; } = seed;

    public void Reseed(int seed) { Seed = seed; _random = new Random(seed); }

    /// <summary>A whole number from <paramref name="min"/> up to <paramref name="maxExclusive"/> − 1 (min when the range is empty).</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A float between the two bounds; either bound can come up.</summary>
    public float Range(float min, float max)
    {
        // NextDouble never returns 1; scaling by the next float above 1 lets max come up too.
        double t = Math.Min(1.0, _random.NextDouble() * 1.0000001);
        return (float)(min + (max - min) * t);
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    /// <summary>A point drawn evenly from inside the ball of radius 1 about the origin.</summary>
    public System.Numerics.Vector3 InsideUnitSphere()
    {
        // Rejection from the enclosing cube: about half of all draws land inside, so few repeats.
        while (true)
        {
            var p = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() < 1f) return p;
        }
    }
}
