using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// A two-state toggle with a delay: each run fires the current state's before-list at once and the
/// state's own list <see cref="delay"/> seconds later, then flips the state. Pointer clicks run it
/// while <see cref="clickable"/> is on; the menu runs it from the keyboard and gamepad.
/// </summary>
public sealed class BoolClick : Behaviour
{
    public EventList precClickBoolTrue = new();
    public EventList precClickBoolFalse = new();
    public EventList clickBoolTrue = new();
    public EventList clickBoolFalse = new();
    public bool clickable = true;
    public float delay;
    internal bool delaying;
    internal bool click = true;

    protected override void OnClicked()
    {
        if (clickable) clickRun();
    }

    /// <summary>Runs the toggle (it does not test <see cref="clickable"/>); ignored while a run is pending.</summary>
    public void clickRun()
    {
        if (delaying) return;
        if (click) precClickBoolTrue.Invoke(); else precClickBoolFalse.Invoke();
        delaying = true;
        CallLater(nameof(boolClick), delay);
    }

    /// <summary>Sets the state and fires the state list whose completion leads into it.</summary>
    public void setCheck(bool value)
    {
        click = value;
        if (value) clickBoolFalse.Invoke(); else clickBoolTrue.Invoke();
    }

    private void boolClick()
    {
        if (click) clickBoolTrue.Invoke(); else clickBoolFalse.Invoke();
        delaying = false;
        click = !click;
    }
}
