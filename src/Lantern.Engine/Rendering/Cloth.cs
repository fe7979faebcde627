using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// A cloth's settings that scene effects change: a constant, wind-like external acceleration and a
/// random acceleration for gusts, both in world units per second squared in world axes. The host keeps
/// the values for the program's cloth drawing; it does not simulate the cloth itself.
/// </summary>
public sealed class Cloth : Component
{
    /// <summary>Constant acceleration on every point of the cloth (wind).</summary>
    public Vector3 ExternalAcceleration { get; set; }

    /// <summary>Upper bound of a random acceleration drawn per point and frame (gusts).</summary>
    public Vector3 RandomAcceleration { get; set; }
}
