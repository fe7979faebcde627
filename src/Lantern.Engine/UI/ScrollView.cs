namespace Lantern.Engine;

/// <summary>
/// A scroll view: its object's rectangle is the viewport, and <see cref="Content"/> (a child with a
/// <see cref="UiRect"/>, usually taller than the viewport) moves up and down inside it. The wheel and a
/// pointer drag scroll it; only what lies inside the viewport is drawn. <see cref="VerticalNormalizedPosition"/>
/// is 1 at the top and 0 at the bottom.
/// </summary>
public sealed class ScrollView : Component
{
    private float _position = 1f;

    /// <summary>The moving content; its rectangle's top is placed at the viewport's top at position 1.</summary>
    public UiRect? Content { get; set; }

    /// <summary>UiRoot units scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 40f;

    /// <summary>Vertical position, 1 top, 0 bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => _position;
        set => _position = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>How far the content reaches past the viewport, in canvas units (0 when it fits).</summary>
    public float Overflow { get; internal set; }

    /// <summary>Scrolls by canvas units (positive: the content moves up, showing what is below).</summary>
    public void ScrollBy(float units)
    {
        if (Overflow <= 0f) { _position = 1f; return; }
        VerticalNormalizedPosition = _position - units / Overflow;
    }

    /// <summary>Sets the vertical position (a wireable host operation).</summary>
    [Wireable]
    public void SetVerticalPosition(float value) => VerticalNormalizedPosition = value;
}
