namespace Lantern.Engine;

/// <summary>
/// Text drawn in the 3D view on its object's XY plane, facing -Z (readable from a camera looking along
/// +Z at it), in the game's font. <see cref="CharacterSize"/> is the height of a line in world units.
/// </summary>
public sealed class Text3D : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public float CharacterSize { get; set; } = 0.2f;
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Sets the text (a wireable host operation).</summary>
    [Wireable]
    public void SetText(string value) => Text = value ?? "";
}
