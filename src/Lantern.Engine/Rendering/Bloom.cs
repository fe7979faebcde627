namespace Lantern.Engine;

/// <summary>
/// The screen bloom effect of the camera on the same object: bright parts of the picture glow.
/// Switching the component on and off switches the effect; the program draws it.
/// </summary>
public sealed class Bloom : Component
{
    private float _intensity = 0.6f;
    private float _threshold = 0.8f;

    /// <summary>Strength of the glow added back to the picture, 0 or more.</summary>
    public float Intensity
    {
        get => _intensity;
        set => _intensity = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "bloom intensity must be 0 or more");
    }

    /// <summary>Brightness (0 to 1) above which a pixel glows.</summary>
    public float Threshold
    {
        get => _threshold;
        set => _threshold = value is >= 0 and <= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "bloom threshold must be 0 to 1");
    }
}
