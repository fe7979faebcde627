namespace Lantern.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>A text label drawn in its rectangle (the game's font draws Latin and CJK text).</summary>
public sealed class Text : Component
{
    public string Value { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public float FontSize { get; set; } = 28f;
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Sets the label's text (a wireable host operation).</summary>
    [Wireable]
    public void SetText(string value) => Value = value ?? "";
}

public enum FillDirection { Horizontal, Vertical, Radial }

/// <summary>A filled rectangle or texture; <see cref="FillAmount"/> 0..1 draws that share of it (progress bars).</summary>
public sealed class Image : Component
{
    private float _fill = 1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>A texture path under content/, or empty for a flat colour.</summary>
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
