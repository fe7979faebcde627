using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class TimerControllerTests
{
    private const float Quarter = CountControllerTests.Quarter;

    /// <summary>
    /// The name goes in front of each entry, so timers that share one clock can be told apart. The
    /// settings must be in place before the scene starts, because an automatic start reads them
    /// then.
    /// </summary>
    private static TimerController Timer(Scene s, Clock clock, string name = "Timer", bool autoStart = true, float timeout = 3f)
    {
        var t = s.CreateObject(name).Add<TimerController>();
        t.autoStart = autoStart;
        t.timeout = timeout;
        t.onTimer.AddWired(clock, "hit", name + ".tick");
        t.onTimeout.AddWired(clock, "hit", name + ".out");
        t.onDelayTimeout.AddWired(clock, "hit", name + ".late");
        return t;
    }

    [Theory]
    [InlineData(3f, 1f, 0f, "tick@0.25 tick@1.25 out@2.25")]             // the defaults
    [InlineData(2.5f, 1f, 0f, "tick@0.25 tick@1.25 out@2.25")]           // tick 3 is the first at or past 2.5
    [InlineData(0f, 1f, 0f, "out@0.25")]                                 // ends on its first tick
    [InlineData(1f, 1f, 0.5f, "out@0.25 late@0.75")]
    [InlineData(2f, 0.5f, 1f, "tick@0.25 out@0.75 late@1.75")]
    [InlineData(-1f, 1f, 0f, "tick@0.25 tick@1.25 tick@2.25 tick@3.25 tick@4.25 tick@5.25")] // never ends by itself
    public void AutoStartedRun_TicksAtOnceAndEveryInterval_UntilTheTimeoutTick(float timeout, float inv, float delayTimeout, string expected)
    {
        Clock clock = null!;
        TimerController timer = null!;
        var game = KitHost.Start(s =>
        {
            clock = s.CreateObject("Clock").Add<Clock>();
            timer = Timer(s, clock, timeout: timeout);
            timer.inv = inv;
            timer.delayTimeout = delayTimeout;
        });
        // 22 quarter frames reach 5.5 s, enough for six ticks of the run that has no end.
        game.Frames(22, Quarter);
        Assert.Equal(expected, string.Join(' ', clock.calls).Replace("Timer.", "", StringComparison.Ordinal));
        // A run that timed out is marked finished and its count is back at 0. The negative timeout
        // leaves the run unfinished.
        Assert.Equal(timeout >= 0, timer.finish);
        if (timeout >= 0) Assert.Equal(0, timer.timer);
    }

    [Fact]
    public void Stop_EndsTheRun_AndStartOnASwitchedOffTimerDoesNothing()
    {
        Clock clock = null!;
        TimerController timer = null!;
        var game = KitHost.Start(s =>
        {
            clock = s.CreateObject("Clock").Add<Clock>();
            timer = Timer(s, clock, autoStart: false, timeout: -1f);
        });
        game.Frames(1, Quarter);
        timer.start();
        game.Frames(5, Quarter);
        // Stopped at 1.5, between the tick at 1.25 and the one due at 2.25. The eight frames that
        // follow would show that tick if it were still pending.
        timer.stop();
        Assert.Equal((true, 0), (timer.finish, timer.timer));
        game.Frames(8, Quarter);
        Assert.Equal(["Timer.tick@0.25", "Timer.tick@1.25"], clock.calls);
        // Switching the timer off makes start a no-op: no tick is added to the two already logged,
        // and finish stays true.
        timer.Enabled = false;
        timer.start();
        game.Frames(8, Quarter);
        Assert.Equal(2, clock.calls.Count);
        Assert.True(timer.finish);
    }

    [Fact]
    public void StartDuringARun_OrStopAndStartWithinAnInterval_KeepsOneTickPerInterval()
    {
        Clock clock = null!;
        TimerController timer = null!;
        var game = KitHost.Start(s =>
        {
            clock = s.CreateObject("Clock").Add<Clock>();
            timer = Timer(s, clock, autoStart: false, timeout: -1f);
        });
        game.Frames(1, Quarter);
        timer.start();                  // 0.25, then 1.25
        game.Frames(6, Quarter);
        // The first run still has a tick due at 2.25. Restarting has to drop it, or two series of
        // ticks would run side by side.
        timer.start();                  // 1.75 during the run: ticks now, then every second from here
        game.Frames(2, Quarter);
        timer.stop();                   // 2.25
        game.Frames(1, Quarter);
        // The tick due at 2.75 belongs to the run stopped at 2.25 and must not come back to life
        // with this start. The new run ticks at 2.5, 3.5 and 4.5.
        timer.start();                  // 2.5, within the interval of the tick pending for 2.75
        game.Frames(8, Quarter);
        Assert.Equal(["tick@0.25", "tick@1.25", "tick@1.75", "tick@2.5", "tick@3.5", "tick@4.5"],
            clock.calls.Select(c => c.Replace("Timer.", "", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(null, true, 1)]      // First absent reads as 0: the first timer starts and stores 1
    [InlineData(0, true, 1)]
    [InlineData(1, false, 1)]        // after a run without a death, neither starts
    public void FirstOnceTimers_StartOnlyWhileFirstReadsZero_AndOnlyTheFirstOfTheScene(int? stored, bool firstRuns, int after)
    {
        var store = SavedValues.InMemory();
        // A null case leaves the key out of the store altogether, which differs from storing 0.
        if (stored is { } v) store.SetInt("First", v);
        Clock clock = null!;
        var game = KitHost.Start(store, ("S", s =>
        {
            clock = s.CreateObject("Clock").Add<Clock>();
            // A is created before B and starts first. It stores 1, so B then reads 1 and stays
            // still in the same scene.
            Timer(s, clock, "A").firstOnce = true;
            Timer(s, clock, "B").firstOnce = true;
            Timer(s, clock, "Plain");   // not once-only: starts every time
        }));
        game.Frames(1, Quarter);
        // One frame gives each started timer a single tick, so cutting the entries at the dot
        // yields the names of the timers that started.
        var started = clock.calls.Select(c => c[..c.IndexOf('.', StringComparison.Ordinal)]).ToArray();
        Assert.Equal(firstRuns ? ["A", "Plain"] : ["Plain"], started);
        // The fallback of -1 would reveal a key that was never written, which a fallback of 0
        // would hide.
        Assert.Equal(after, store.GetInt("First", -1));
    }

    /// <summary>
    /// The text is read as a whole number, raised by one and written back, with 60 wrapping to
    /// "00". The counter thus shows both 60 and 00. "5" becomes 6 and is written "06"; "-3" becomes
    /// -2 and is written "0-2".
    /// </summary>
    [Theory]
    [InlineData("58", "59")]
    [InlineData("59", "60")]
    [InlineData("60", "00")]
    [InlineData("00", "01")]
    [InlineData("5", "06")]
    [InlineData("9", "10")]
    [InlineData("-3", "0-2")]       // a "0" in front of every value of 9 or less, negative ones too
    [InlineData("+7", "08")]
    [InlineData("12a", "12a")]      // not a whole number: left alone
    [InlineData("", "")]
    [InlineData("1.5", "1.5")]
    public void TextAdd_StepsATwoDigitCounterFrom00To60(string before, string after)
    {
        var (timer, text) = ClockFace();
        text.Text = before;
        timer.textAdd(text);
        Assert.Equal(after, text.Text);
        timer.textAdd(null!);           // no text: nothing
    }

    /// <summary>A started scene with a timer and the 3D text its clock counts on, on one object.</summary>
    internal static (TimerController Timer, Text3D Text) ClockFace()
    {
        TimerController timer = null!;
        Text3D text = null!;
        KitHost.Start(s =>
        {
            var o = s.CreateObject("Clock Face");
            text = o.Add<Text3D>();
            timer = o.Add<TimerController>();
        });
        return (timer, text);
    }
}
