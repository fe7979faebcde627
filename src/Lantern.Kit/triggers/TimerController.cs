using System.Globalization;
using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// A ticking countdown: <see cref="start"/> ticks at once and then every <see cref="inv"/> seconds,
/// firing <see cref="onTimer"/> on each tick until the tick whose number reaches <see cref="timeout"/>
/// fires <see cref="onTimeout"/> (and <see cref="onDelayTimeout"/> after <see cref="delayTimeout"/>).
/// It can start by itself with the scene, with <see cref="firstOnce"/> only until the saved "First"
/// flag is set, which the player's death clears. <see cref="textAdd"/> steps a two-digit 3D text.
/// </summary>
public sealed class TimerController : Behaviour
{
    /// <summary>The saved integer that once-only timers test and set.</summary>
    internal const string FirstKey = "First";

    public float inv = 1f;
    public float timeout = 3f;
    public EventList onTimeout = new();
    public EventList onTimer = new();
    public float delayTimeout;
    public EventList onDelayTimeout = new();
    public bool autoStart;
    internal int timer;
    internal bool finish = true;
    public bool firstOnce;

    // Ticks scheduled and not yet come, and how many of those belong to runs that a later start
    // replaced: a start during a run (or a stop and start within one interval) keeps one chain of
    // ticks going, not two.
    private int _pending;
    private int _stale;

    protected override void OnStarted()
    {
        if (!autoStart) return;
        if (!firstOnce) { start(); return; }
        if (Store.GetInt(FirstKey, 0) != 0) return;
        start();
        Store.SetInt(FirstKey, 1);
    }

    /// <summary>
    /// Starts a run and ticks at once; nothing while switched off. A tick still pending from an
    /// earlier run is dropped when it comes, so the run ticks once per interval.
    /// </summary>
    public void start()
    {
        if (!Enabled) return;
        _stale = _pending;
        finish = false;
        Tick();
    }

    /// <summary>Ends the run: the pending tick then does nothing.</summary>
    public void stop()
    {
        finish = true;
        timer = 0;
    }

    /// <summary>
    /// Steps a two-digit counter on <paramref name="text"/>: 00 to 60, then 00 again. A text that is
    /// not a whole number, or no text, is left alone.
    /// </summary>
    public void textAdd(Text3D text)
    {
        if (text.IsNone()) return;
        if (!int.TryParse(text.Characters, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int a)) return;
        int n = a == 60 ? 0 : a + 1;
        if (n >= 0 && n < s_counterTexts.Length) { text.Text = s_counterTexts[n]; return; }
        string digits = n.ToString(CultureInfo.InvariantCulture);
        text.Text = n <= 9 ? "0" + digits : digits;
    }

    // The counter's own range, written once: a tick shows one of these rather than building its text.
    private static readonly string[] s_counterTexts = [.. Enumerable.Range(0, 61).Select(n => n.ToString("00", CultureInfo.InvariantCulture))];

    private void count()
    {
        _pending--;
        if (_stale > 0) { _stale--; return; }
        Tick();
    }

    private void Tick()
    {
        if (finish) return;
        timer++;
        if (timeout >= 0f && timer >= timeout)
        {
            onTimeout.Invoke();
            if (delayTimeout > 0f) CallLater(nameof(delayTimeOutSuccess), delayTimeout);
            finish = true;
            timer = 0;
            return;
        }
        onTimer.Invoke();
        CallLater(nameof(count), inv);
        _pending++;
    }

    private void delayTimeOutSuccess() => onDelayTimeout.Invoke();
}
