namespace Lantern.Engine;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light in the scene. Directional lights shine along the object's forward (+Z) everywhere; point
/// lights shine from the object up to <see cref="Range"/> world units, fading to nothing there; spot
/// lights do the same inside a cone of <see cref="SpotAngle"/> degrees along forward.
/// </summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = new(1f, 0.9f, 0.75f, 1f);

    /// <summary>Brightness multiplier, 0 and up (1 is a normal lamp).</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point or spot light in world units.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full opening angle of a spot light's cone, in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;

    /// <summary>Sets the intensity (a wireable host operation).</summary>
    [Wireable]
    public void SetIntensity(float value) => Intensity = value;
}

/// <summary>
/// The look of a scene's space: ambient light and fog. The first one on an active object counts;
/// a scene without one gets <see cref="Default"/>.
/// </summary>
public sealed class Atmosphere : Component
{
    public Color Ambient { get; set; } = new(0.22f, 0.25f, 0.32f, 1f);
    public Color FogColor { get; set; } = new(0.16f, 0.2f, 0.3f, 1f);

    /// <summary>Fog density per world unit (exponential-squared fog); 0 switches fog off.</summary>
    public float FogDensity { get; set; } = 0.02f;

    public static readonly (Color Ambient, Color FogColor, float FogDensity) Default = (new(0.22f, 0.25f, 0.32f, 1f), new(0.16f, 0.2f, 0.3f, 1f), 0.02f);
}
