namespace Lantern.Engine;

/// <summary>
/// Text drawn in the 3D view on its object's XY plane, facing -Z (readable from a camera looking along
/// +Z at it), in the game's font. <see cref="CharacterSize"/> is the height of a line in world units.
/// </summary>
/// <remarks>
/// Text typed in at either end (<see cref="Append"/>, <see cref="Prepend"/>: a code entry) changes the
/// characters in place, in room the text keeps, and is shown as it stands; the string
/// <see cref="Text"/> is made only when something reads it, so typing allocates nothing. Text set
/// as a whole is shown through the string table.
/// </remarks>
public sealed class Text3D : Component
{
    private const int Room = 16;

    private char[] _chars = new char[Room];
    private int _length;
    private string? _text = "";

    public string Text
    {
        get => _text ??= new string(_chars, 0, _length);
        set
        {
            _text = value ?? "";
            Typed = false;
        }
    }

    /// <summary>The characters of the text as they stand, without making a string.</summary>
    public ReadOnlySpan<char> Characters => _text is { } text ? text.AsSpan() : _chars.AsSpan(0, _length);

    /// <summary>Whether the text was typed in since it was last set as a whole: it is shown as it stands, not through the string table.</summary>
    public bool Typed { get; private set; }

    public Color Color { get; set; } = Color.White;
    public float CharacterSize { get; set; } = 0.2f;
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Sets the text (a wireable host operation).</summary>
    [Wireable]
    public void SetText(string value) => Text = value;

    /// <summary>Types <paramref name="value"/> in after the text.</summary>
    public void Append(ReadOnlySpan<char> value)
    {
        int at = Edit(value.Length);
        value.CopyTo(_chars.AsSpan(at));
    }

    /// <summary>Types <paramref name="value"/> in before the text.</summary>
    public void Prepend(ReadOnlySpan<char> value)
    {
        int old = Edit(value.Length);
        _chars.AsSpan(0, old).CopyTo(_chars.AsSpan(value.Length));
        value.CopyTo(_chars);
    }

    // Makes the characters the text's own with room for `more`, and returns the length before.
    private int Edit(int more)
    {
        var now = Characters;
        int length = now.Length;
        if (_chars.Length < length + more)
        {
            var grown = new char[Math.Max(_chars.Length * 2, length + more)];
            now.CopyTo(grown);
            _chars = grown;
        }
        else if (_text is not null) now.CopyTo(_chars);
        _text = null;
        _length = length + more;
        Typed = true;
        return length;
    }
}
