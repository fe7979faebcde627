namespace Lantern.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A text label drawn in its rectangle (the game's font draws Latin and CJK text). The UI layout
/// shows <see cref="Value"/> through the game's string table, breaks it into lines that fit the
/// rectangle's width (<see cref="Wrap"/>) and, when the lines are still too tall or too wide, draws
/// it smaller, down to <see cref="MinFontSize"/>; the renderer draws <see cref="Lines"/> at
/// <see cref="ShownSize"/>, centred vertically.
/// </summary>
public sealed class Text : Component
{
    // A line is its start and length in the shown text. Both line lists have room for the lines of a
    // panel's text from the start (and keep what they grow to), so a label that is first shown in play
    // (a note, a panel kept hidden until it is needed) is laid out without allocating.
    private const int LinesRoom = 8;
    private List<(int Start, int Length)> _lines = new(LinesRoom);
    private (string? Shown, float W, float H, float Size, float Min, bool Wrap, ITextMeasurer? By) _laidOut;

    // The layout before the last one, kept: a panel that grows for its label lays the label out at two
    // heights every frame, and each would otherwise undo the other.
    private List<(int Start, int Length)> _otherLines = new(LinesRoom);
    private (string? Shown, float W, float H, float Size, float Min, bool Wrap, ITextMeasurer? By) _otherLaidOut;
    private (float Size, System.Numerics.Vector2 Extent, bool Overflows) _otherResult;

    public string Value { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public float FontSize { get; set; } = 28f;
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Break the text into lines at the rectangle's width (on by default); off, only its own line breaks break it.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Smallest size the label shrinks to when its text does not fit at <see cref="FontSize"/>; 0 keeps the size.</summary>
    public float MinFontSize { get; set; }

    /// <summary>The text as shown (through the string table), at the last layout.</summary>
    public string Shown { get; private set; } = "";

    /// <summary>The lines drawn, at the last layout, as ranges of <see cref="Shown"/>.</summary>
    public TextLines Lines => new(Shown, _lines);

    /// <summary>The size the lines are drawn at (canvas units), at the last layout.</summary>
    public float ShownSize { get; private set; } = 28f;

    /// <summary>Width of the widest line and height of all lines at <see cref="ShownSize"/>, in canvas units.</summary>
    public System.Numerics.Vector2 ShownExtent { get; private set; }

    /// <summary>Whether the text overflows its rectangle even at its smallest size (last layout).</summary>
    public bool Overflows { get; private set; }

    /// <summary>Sets the label's text (a wireable host operation).</summary>
    [Wireable]
    public void SetText(string value) => Value = value ?? "";

    /// <summary>Lays the shown text out in a rectangle of <paramref name="width"/> x <paramref name="height"/> canvas units; does nothing when nothing changed.</summary>
    public void Fit(string shown, float width, float height, ITextMeasurer measure)
    {
        var key = (shown, width, height, FontSize, MinFontSize, Wrap, measure);
        if (_laidOut.Equals(key)) return;
        bool known = _otherLaidOut.Equals(key);
        (_lines, _otherLines) = (_otherLines, _lines);
        (_laidOut, _otherLaidOut) = (_otherLaidOut, _laidOut);
        var result = _otherResult;
        _otherResult = (ShownSize, ShownExtent, Overflows);
        Shown = shown;
        if (known)
        {
            (ShownSize, ShownExtent, Overflows) = result;
            return;
        }
        _laidOut = key;
        float size = MathF.Max(1f, FontSize), smallest = MinFontSize > 0f ? MathF.Min(MinFontSize, size) : size;
        while (true)
        {
            _lines.Clear();
            float widest = shown.Length == 0 ? 0f : TextWrap.Lines(shown, size, Wrap ? width : float.PositiveInfinity, measure, _lines);
            if (shown.Length == 0) _lines.Clear();
            float tall = TextWrap.Height(_lines.Count, size);
            bool fits = widest <= width + 0.01f && tall <= height + 0.01f;
            if (fits || size <= smallest)
            {
                ShownSize = size;
                ShownExtent = new(widest, tall);
                Overflows = !fits;
                return;
            }
            size = MathF.Max(smallest, size - MathF.Max(1f, size * 0.05f));
        }
    }
}

/// <summary>
/// The lines of a label's layout: each a range of its shown text. <see cref="Span"/> reads a line
/// without copying it (as the renderer does); the indexer and <c>foreach</c> make each line a
/// string, for tests and tools.
/// </summary>
public readonly struct TextLines(string shown, List<(int Start, int Length)> ranges) : IReadOnlyList<string>
{
    public int Count => ranges.Count;

    /// <summary>Line <paramref name="index"/> as a part of the shown text.</summary>
    public ReadOnlySpan<char> Span(int index)
    {
        var (start, length) = ranges[index];
        return shown.AsSpan(start, length);
    }

    /// <summary>Line <paramref name="index"/> as a string (a new one unless the line is the whole text).</summary>
    public string this[int index] => ranges[index].Length == shown.Length ? shown : Span(index).ToString();

    public IEnumerator<string> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

public enum FillDirection { Horizontal, Vertical, Radial }

/// <summary>A filled rectangle or texture; <see cref="FillAmount"/> 0..1 draws that share of it (progress bars).</summary>
public sealed class Image : Component
{
    private float _fill = 1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>A texture path under content/, or empty for a flat colour.</summary>
    [ContentPath]
    public string Texture { get; set; } = "";

    public FillDirection FillDirection { get; set; } = FillDirection.Horizontal;

    /// <summary>Share drawn, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether the image takes the pointer before the 3D world does.</summary>
    public bool BlocksPointer { get; set; } = true;

    /// <summary>Sets the fill amount (a wireable host operation).</summary>
    [Wireable]
    public void SetFillAmount(float value) => FillAmount = value;
}

/// <summary>A UI element that can take the focus and be worked by pointer, keyboard and gamepad.</summary>
public abstract class Focusable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>Makes the element usable or greyed out (a wireable host operation), for example a room not reached yet.</summary>
    [Wireable]
    public void SetInteractable(bool value) => Interactable = value;

    /// <summary>Gives this element the UI focus.</summary>
    [Wireable]
    public void Focus() => Scene.Ui.SetFocus(this);

    public bool IsFocused => Scene.Ui.Focused == this;

    /// <summary>The element's "submit" action (click, Enter, gamepad A).</summary>
    internal virtual void Submit() { }
}

/// <summary>A button: a click runs its wired <see cref="onClick"/> entries, then the actions added at run time.</summary>
public sealed class Button : Focusable
{
    /// <summary>Wired click list; run-time actions go through <see cref="EventList.AddAction"/>.</summary>
    public EventList onClick = new();

    /// <summary>Presses the button as a click would (a wireable host operation); nothing when not interactable.</summary>
    [Wireable]
    public void Press()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        onClick.Invoke();
    }

    internal override void Submit() => Press();
}
