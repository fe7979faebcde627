/*
 * Tests a counter that fires its wired lists when the count reaches max going up or 0 going down,
 * and that shows the count on two texts. The Counter helper builds a one-object scene whose lists
 * report to a Clock, then runs one quarter-second frame, so the steps of a test begin at game time
 * 0.25. Tests step the counter by direct calls and read back what the Clock recorded, name and
 * time together.
 */
using Lantern.Engine;

namespace Lantern.Kit.Tests;

/// <summary>Records each wired call with the game time it came at, for delays and timers.</summary>
internal sealed class Clock : Behaviour
{
    public List<string> calls = [];
    public void hit(string what) => calls.Add(FormattableString.Invariant($"{what}@{Time.Time:0.##}"));
}

public class CountControllerTests
{
    /// <summary>Frames of a quarter second: delayed calls come due exactly on a frame.</summary>
    internal const float Quarter = 0.25f;

    private static (Game Game, CountController Counter, Clock Clock) Counter(int max, float delay = 0f)
    {
        CountController counter = null!;
        Clock clock = null!;
        var game = KitHost.Start(s =>
        {
            var o = s.CreateObject("Scale");
            clock = o.Add<Clock>();
            counter = o.Add<CountController>();
            counter.max = max;
            counter.delay = delay;
            counter.maxCounted.AddWired(clock, "hit", "max");
            counter.delayMaxCounted.AddWired(clock, "hit", "delayed");
        });
        game.Frames(1, Quarter);
        return (game, counter, clock);
    }

    [Theory]
    [InlineData(3, "+++", "3:x")]
    [InlineData(3, "++++", "4:xx")]          // the count is not capped: every add at or past max fires
    [InlineData(0, "+", "1:x")]              // 1 is not less than 0
    [InlineData(2, "++-", "1:x")]
    [InlineData(2, "+--", "0:xx")]           // down to 0 fires, and so does every step below
    [InlineData(2, "-", "0:x")]              // from 0 to -1, back to 0, fires
    [InlineData(2, "--", "0:xx")]
    [InlineData(5, "+++r", "0:")]            // reset fires nothing
    [InlineData(2, "+r+", "1:")]
    public void Steps_FireMaxCounted_WhenTheyReachTheirEnd(int max, string steps, string expected)
    {
        var (_, counter, clock) = Counter(max);
        foreach (char c in steps)
        {
            if (c == '+') counter.add();
            else if (c == '-') counter.desc();
            else counter.reset();
        }
        // One x stands for one recorded call. With max 2, the steps +-- go to 1, to 0, then to -1
        // and back to 0; both downward steps fire, giving 0:xx.
        Assert.Equal(expected, $"{counter.count}:{new string('x', clock.calls.Count)}");
    }

    [Theory]
    [InlineData(0f, new[] { "max@0.25" })]
    [InlineData(-1f, new[] { "max@0.25" })]
    [InlineData(0.5f, new[] { "max@0.25", "delayed@0.75" })]
    public void DelayedList_FollowsAfterTheDelay_OnlyWhenItIsAboveZero(float delay, string[] expected)
    {
        var (game, counter, clock) = Counter(1, delay);
        counter.add();
        // Two seconds of frames leave room for a late or repeated call to show up. The add came at
        // 0.25, so a delay of 0.5 puts the second call at 0.75.
        game.Frames(8, Quarter);
        Assert.Equal(expected, clock.calls);
    }

    [Fact]
    public void Display_ShowsTheCountOnBothTexts_EveryFrameWhileSwitchedOn()
    {
        CountController counter = null!;
        Text3D plate = null!;
        Text label = null!;
        var game = KitHost.Start(s =>
        {
            var o = s.CreateObject("Counter");
            plate = o.Add<Text3D>();
            label = s.CreateObject("Label").Add<Text>();
            counter = o.Add<CountController>();
            counter.text = plate;
            counter.textUI = label;
            counter.max = 10;
        });
        game.Frames(1);
        Assert.Equal(("0", "0"), (plate.Text, label.Value));
        counter.add();
        counter.add();
        game.Frames(1);
        Assert.Equal(("2", "2"), (plate.Text, label.Value));
        // Writing the field directly, without add or desc, must still reach both texts, so a
        // refresh tied to the steps alone would fail here.
        counter.count = -4;
        plate.Text = "scribble";
        game.Frames(1);
        Assert.Equal(("-4", "-4"), (plate.Text, label.Value));
        counter.Enabled = false;
        // Counting goes on while the component is switched off: -4 becomes -3, though the texts
        // keep -4 until it is switched on again.
        counter.add();
        game.Frames(1);
        Assert.Equal(("-4", "-4"), (plate.Text, label.Value));
        counter.textUI = null;
        counter.Enabled = true;
        game.Frames(1);                      // an unset text is skipped
        Assert.Equal(("-3", "-4"), (plate.Text, label.Value));
    }
}
