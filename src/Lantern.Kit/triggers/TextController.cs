using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// A code entry on the 3D text of its own object: wired lists type characters in at either end,
/// clear it, and compare it with an answer, firing <see cref="onRight"/> (then
/// <see cref="onDelayRight"/> after <see cref="delayRight"/>) or <see cref="onWrong"/>. The entered
/// text lives only in the 3D text, typed into it in place (a key typed makes no new string).
/// </summary>
[Needs(typeof(Text3D))]
public sealed class TextController : Behaviour
{
    public float delayRight;
    public EventList onRight = new();
    public EventList onDelayRight = new();
    public EventList onWrong = new();

    /// <summary>Puts <paramref name="value"/> in front of the entered text.</summary>
    public void insertText(string value)
    {
        Display().Prepend(value);
    }

    /// <summary>Appends <paramref name="value"/> to the entered text.</summary>
    public void addText(string value)
    {
        Display().Append(value);
    }

    /// <summary>Empties the entered text.</summary>
    public void clear() => Display().Text = "";

    /// <summary>Compares <paramref name="value"/> with the entered text, exactly and case-sensitively.</summary>
    public void textRight(string value)
    {
        if (value is not null && value.AsSpan().SequenceEqual(Display().Characters))
        {
            onRight.Invoke();
            CallLater(nameof(successTextRight), delayRight);
        }
        else
        {
            onWrong.Invoke();
        }
    }

    private void successTextRight() => onDelayRight.Invoke();

    private Text3D Display() => Get<Text3D>()
        ?? throw new InvalidOperationException($"{Path}: a code entry needs a Text3D on its own object to hold the entered text");
}
