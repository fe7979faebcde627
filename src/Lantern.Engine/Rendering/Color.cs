/*
 * An immutable colour value, equal to another when all four channels match; channels are stored as
 * given, without clamping.
 */
using System.Globalization;

namespace Lantern.Engine;

/// <summary>An RGBA colour, each channel a float from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps the blend between a and b: from 0.2 to 0.6, t = 1.5 would otherwise give 0.8.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Invariant culture keeps decimal commas from mixing with the separators.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"[{R}, {G}, {B}, {A}]");
}
