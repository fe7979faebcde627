using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class StatusControllerTests
{
    /// <summary>
    /// The bar object is created even when withBar is false, so a test can show that an unassigned
    /// bar keeps its fill.
    /// </summary>
    private static (Game Game, StatusController Health, Image Bar, Clock Clock) Health(float start = 1f, float startDelay = 0.5f, float delay = 0f, bool withBar = true)
    {
        StatusController health = null!;
        Image bar = null!;
        Clock clock = null!;
        var game = KitHost.Start(s =>
        {
            var o = s.CreateObject("Health");
            bar = s.CreateObject("Bar").Add<Image>();
            clock = o.Add<Clock>();
            health = o.Add<StatusController>();
            health.blood = start;
            health.startDelay = startDelay;
            health.delay = delay;
            if (withBar) health.statusBar = bar;
            health.bloodSeted.AddWired(clock, "hit", "seted");
            health.bloodAlert.AddWired(clock, "hit", "alert");
            health.bloodSkill.AddWired(clock, "hit", "skill");
            health.bloodEmpty.AddWired(clock, "hit", "empty");
            health.delayBloodEmpty.AddWired(clock, "hit", "late");
        });
        // This frame starts the components and puts the clock at 0.25, the time at which the tests
        // make their first change.
        game.Frames(1, CountControllerTests.Quarter);
        return (game, health, bar, clock);
    }

    [Theory]
    [InlineData(-0.5f, 0.5f, "seted@0.75 alert@0.75")]                                 // 0.5 is above 0.4
    [InlineData(-0.6f, 0.4f, "seted@0.75 alert@0.75 skill@0.75")]
    [InlineData(-2f, 0f, "seted@0.75 alert@0.75 skill@0.75 empty@0.75")]               // kept at 0, every list in order
    [InlineData(-0.3f, 0.7f, "seted@0.75")]
    [InlineData(0.5f, 1f, "seted@0.75")]                                               // kept at 1
    public void Processing_AfterTheStartDelay_ClampsDrawsAndFiresEveryThresholdReached(float change, float blood, string expected)
    {
        var (game, health, bar, clock) = Health();
        // Made at 0.25 with a start delay of 0.5, so processing comes at 0.75. A change of -2
        // leaves blood at -1 until then and at 0 afterwards.
        health.setBlood(change);
        Assert.Equal(1f + change, health.blood, 5);   // changed at once, clamped only by processing
        Assert.Empty(clock.calls);
        game.Frames(4, CountControllerTests.Quarter);
        Assert.Equal(expected, string.Join(' ', clock.calls));
        Assert.Equal(blood, health.blood, 5);
        Assert.Equal(blood, bar.FillAmount, 5);
    }

    [Fact]
    public void TheBarIsFullAtTheStartValue_ThresholdsStayAbsolute_AndEmptyHasItsDelayedList()
    {
        var (game, health, bar, clock) = Health(start: 0.5f, startDelay: 0f, delay: 1f);
        // 0.5 - 0.25 leaves 0.25. Without a start delay the next frame processes it, at 0.5.
        health.setBlood(-0.25f);
        game.Frames(1, CountControllerTests.Quarter);
        Assert.Equal(0.5f, bar.FillAmount, 5);          // 0.25 of a bar that is full at 0.5
        Assert.Equal(["seted@0.5", "alert@0.5", "skill@0.5"], clock.calls);
        clock.calls.Clear();
        // 0.25 - 0.2 leaves about 0.05, which already counts as empty although it is above 0.
        // Processing comes at 0.75, and the delay of 1 puts the late list at 1.75.
        health.setBlood(-0.2f);
        game.Frames(6, CountControllerTests.Quarter);
        Assert.Equal(["seted@0.75", "alert@0.75", "skill@0.75", "empty@0.75", "late@1.75"], clock.calls);
    }

    [Fact]
    public void WithoutABar_ProcessingStillFiresItsLists()
    {
        var (game, health, bar, clock) = Health(withBar: false);
        health.setBlood(-0.5f);
        game.Frames(4, CountControllerTests.Quarter);
        Assert.Equal(["seted@0.75", "alert@0.75"], clock.calls);
        Assert.Equal(1f, bar.FillAmount);
    }
}
