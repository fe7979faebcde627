using System.Numerics;

namespace Lantern.Engine;

/// <summary>A rectangle in canvas units: origin at the top left, y growing downwards.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// Layout of a UI element inside its parent's rectangle. Anchors are fractions of the parent
/// (0,0 top left; 1,1 bottom right); <see cref="Position"/> moves the element's pivot from the
/// anchors' reference point and <see cref="Size"/> is added to the anchors' span. With both anchors
/// equal, Position is an offset from that point and Size the element's size.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, in canvas units.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Size in canvas units (added to the anchors' span).</summary>
    public Vector2 Size { get; set; } = new(100, 30);

    /// <summary>The rectangle computed by the last layout, in canvas units.</summary>
    public Rect Computed { get; internal set; }

    internal Rect Resolve(Rect parent)
    {
        float ax0 = parent.X + parent.Width * AnchorMin.X, ay0 = parent.Y + parent.Height * AnchorMin.Y;
        float ax1 = parent.X + parent.Width * AnchorMax.X, ay1 = parent.Y + parent.Height * AnchorMax.Y;
        float w = ax1 - ax0 + Size.X, h = ay1 - ay0 + Size.Y;
        float refX = ax0 + (ax1 - ax0) * Pivot.X, refY = ay0 + (ay1 - ay0) * Pivot.Y;
        float x = refX + Position.X - w * Pivot.X, y = refY + Position.Y - h * Pivot.Y;
        return Computed = new Rect(x, y, w, h);
    }

    /// <summary>Makes the computed rectangle <paramref name="by"/> units taller about its pivot, to at most <paramref name="maxHeight"/> (0: no limit).</summary>
    internal Rect Grow(float by, float maxHeight)
    {
        var c = Computed;
        float h = c.Height + by;
        if (maxHeight > 0f) h = MathF.Max(c.Height, MathF.Min(h, maxHeight));
        return Computed = new Rect(c.X, c.Y - (h - c.Height) * Pivot.Y, c.Width, h);
    }
}

/// <summary>
/// Makes its panel taller when the panel's <see cref="Label"/> needs more lines than fit, even at
/// the label's smallest size (a long line of dialogue): the panel grows about its pivot, to at most
/// <see cref="MaxHeight"/> canvas units, and its children are laid out again inside it.
/// </summary>
public sealed class GrowToText : Component
{
    /// <summary>The label whose lines the panel must hold (a Text on the panel or below it).</summary>
    public Text? Label { get; set; }

    /// <summary>Greatest height of the panel in canvas units; 0 means no limit.</summary>
    public float MaxHeight { get; set; }

    internal bool Growing;
}

/// <summary>
/// The root of a screen UI. Its children are laid out in a canvas of <see cref="ReferenceHeight"/>
/// units high, as wide as the screen's aspect makes it, scaled to the screen; later children draw
/// over earlier ones. UI roots draw in <see cref="SortOrder"/> order over the 3D view.
/// </summary>
public sealed class UiRoot : Component
{
    public float ReferenceHeight { get; set; } = 720f;
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit at the last layout.</summary>
    public float Scale { get; internal set; } = 1f;

    public Rect Bounds { get; internal set; }
}
