using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// A charge bar: fills the image on its own object in steps over <see cref="timerCount"/> seconds and
/// fires <see cref="timeOutEvent"/> when full. A restart while a step is pending starts one fresh
/// chain of steps: the steps already scheduled find themselves overtaken and do nothing, so the bar
/// never fills faster than its time.
/// </summary>
[Needs(typeof(Image))]
public sealed class LaserProcess : Behaviour
{
    /// <summary>A fill this close to 1 counts as full (fifty steps of 0.02 do not add up to exactly 1 in float).</summary>
    private const float Full = 1f - 1e-4f;

    public float timerCount = 5f;
    internal float speed = 0.1f;
    internal bool run;
    internal float fillAmountCount;
    public EventList timeOutEvent = new();
    private int _pendingSteps;
    private int _overtakenSteps;

    protected override void OnStarted() => fillAmountCount = 1f / (timerCount / speed);

    /// <summary>Starts filling from empty, with one step at once.</summary>
    public void runProcess()
    {
        _overtakenSteps = _pendingSteps;
        run = true;
        Bar.FillAmount = 0f;
        FillStep();
    }

    /// <summary>Stops and empties the bar; a step already scheduled does nothing.</summary>
    public void resetProcess()
    {
        run = false;
        Bar.FillAmount = 0f;
    }

    /// <summary>The delayed fill step.</summary>
    private void timer()
    {
        _pendingSteps--;
        if (_overtakenSteps > 0) { _overtakenSteps--; return; }
        FillStep();
    }

    private void FillStep()
    {
        if (!run) return;
        var bar = Bar;
        if (bar.FillAmount < Full)
        {
            bar.FillAmount += fillAmountCount;
            _pendingSteps++;
            CallLater(nameof(timer), speed);
        }
        if (run && bar.FillAmount >= Full)
        {
            run = false;
            bar.FillAmount = 0f;
            timeOutEvent.Invoke();
        }
    }

    private Image Bar => Get<Image>()
        ?? throw new InvalidOperationException($"the charge bar on '{Object.Path}' needs an image on its own object");
}
