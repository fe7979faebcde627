using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// A counter that wired lists step up with <see cref="add"/> and down with <see cref="desc"/>.
/// Reaching <see cref="max"/> counting up, or zero counting down, fires <see cref="maxCounted"/> at
/// once and <see cref="delayMaxCounted"/> <see cref="delay"/> seconds later. While switched on it
/// shows its value on a 3D text and a text label every frame, where they are set.
/// </summary>
public sealed class CountController : Behaviour
{
    public float delay;
    public EventList maxCounted = new();
    public EventList delayMaxCounted = new();
    public int max;
    public Text3D? text;
    public Text? textUI;
    public int count;

    // The digits of the last value shown, so an unchanged count allocates nothing per frame.
    private int _shownCount;
    private string _shown = "0";

    protected override void OnFrame()
    {
        if (text.IsNone() && textUI.IsNone()) return;
        if (count != _shownCount)
        {
            _shownCount = count;
            _shown = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (text.Exists()) text.Text = _shown;
        if (textUI.Exists()) textUI.Value = _shown;
    }

    /// <summary>Counts up; at or past <see cref="max"/> fires the lists (every time: the count is not capped).</summary>
    public void add()
    {
        count++;
        if (count < max) return;
        Reached();
    }

    /// <summary>Counts down; at zero or below sets the count to 0 and fires the lists.</summary>
    public void desc()
    {
        count--;
        if (count > 0) return;
        count = 0;
        Reached();
    }

    /// <summary>Sets the count to 0; fires nothing.</summary>
    public void reset() => count = 0;

    private void Reached()
    {
        maxCounted.Invoke();
        if (delay > 0f) CallLater(nameof(delaySuccess), delay);
    }

    private void delaySuccess() => delayMaxCounted.Invoke();
}
