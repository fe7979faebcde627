using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// A beam the player carries: it stretches forward by 0.1 a frame from nothing until it touches
/// something, holds that length while it does, and starts again from nothing when the touch ends. A
/// free beam sweeps forward over and over. Its length is its own local scale along its forward axis.
/// </summary>
public sealed class Laser : Behaviour
{
    /// <summary>Growth per frame (not per second: it follows the frame rate).</summary>
    internal const float Growth = 0.1f;

    /// <summary>A length of this or more starts the sweep again from 0.</summary>
    internal const float MaxLength = 2f;

    internal bool shoot = true;
    internal bool stop;

    protected override void OnFrame()
    {
        if (!shoot || stop) return;
        float length = Length + Growth;
        // The sum of tenths drifts in float arithmetic; 1.9999999 is the 2 it stands for.
        if (length >= MaxLength - 1e-4f) length = 0f;
        Length = length;
    }

    protected override void OnVolumeEntered(Collider other)
    {
        if (Ignored(other)) return;
        shoot = false;
    }

    protected override void OnVolumeLeft(Collider other)
    {
        if (Ignored(other)) return;
        Length = 0f;
        shoot = true;
    }

    /// <summary>Freezes the beam at its length.</summary>
    public void stopLaser() => stop = true;

    /// <summary>Unfreezes the beam and starts it again from nothing.</summary>
    public void resetLaser()
    {
        stop = false;
        Length = 0f;
        shoot = true;
    }

    private static bool Ignored(Collider other) => other.Object.HasTag("Player") || other.Object.HasTag("Visual");

    private float Length
    {
        get => Transform.LocalScale.Z;
        set
        {
            var s = Transform.LocalScale;
            Transform.LocalScale = new System.Numerics.Vector3(s.X, s.Y, value);
        }
    }
}
