using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Chance for level scripting: a pass fires <see cref="resetEvent"/>, then draws
/// <see cref="synccount"/> times, each draw firing one of <see cref="randomEvents"/> picked with equal
/// chance (a candidate can come up more than once). With <see cref="autoRun"/> on, every pass
/// schedules the next after <see cref="delay"/> seconds, until <see cref="stopDo"/> stops it for good.
/// </summary>
public sealed class RandomController : Behaviour
{
    public int synccount = 1;
    public float delay;
    public EventList resetEvent = new();
    public List<EventList> randomEvents = [];
    public bool autoStart;
    public bool autoRun = true;
    internal bool stop;

    protected override void OnStarted()
    {
        if (autoStart) randomDo();
    }

    /// <summary>Runs a pass at once.</summary>
    public void startDo() => randomDo();

    /// <summary>Stops for good: no pass runs any more, scheduled or asked for.</summary>
    public void stopDo() => stop = true;

    /// <summary>Schedules a pass after <see cref="delay"/> seconds.</summary>
    public void resetDo() => CallLater(nameof(randomDo), delay);

    /// <summary>Sets the delay before a scheduled pass.</summary>
    public void setDelat(float value) => delay = value;

    /// <summary>Sets the number of draws per pass.</summary>
    public void setSynccount(int value) => synccount = value;

    private void randomDo()
    {
        if (stop || randomEvents.Count == 0) return;
        resetEvent.Invoke();
        for (int i = 0; i < synccount; i++) Pick(Random.Range(0f, 100f))?.Invoke();
        if (autoRun) resetDo();
    }

    /// <summary>
    /// The candidate whose share of 0 to 100 holds <paramref name="r"/>: equal shares, a draw on a
    /// boundary going to the lower one. The last share ends at 100 exactly, so rounding in the
    /// bounds never leaves a draw of 100 without a candidate.
    /// </summary>
    internal EventList? Pick(float r)
    {
        int n = randomEvents.Count;
        float w = 100f / n;
        float a = 0f;
        for (int j = 0; j < n; j++)
        {
            float b = j == n - 1 ? 100f : w * (j + 1);
            if (a <= r && r <= b) return randomEvents[j];
            a = b;
        }
        return null;
    }
}
