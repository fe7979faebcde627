using Lantern.Engine;

namespace Lantern.Kit.Tests;

/// <summary>
/// Wiring that leads back to itself never kills the game: a relay that fires once fires once, two
/// relays that call each other are stopped with one error naming the loop, and a pass that schedules
/// itself at 0 s is stopped within the frame. The host is not strict here, as in the game.
/// </summary>
public class WiringLoopTests
{
    private static (Game Game, MemoryLog Log) Play(Action<Scene> build, int frames = 3)
    {
        var log = new MemoryLog();
        var game = new Game(new GameOptions { Catalog = new SceneCatalog().Add("Loop", build), Log = log });
        game.Scenes.LoadNow("Loop");
        for (int i = 0; i < frames; i++) game.Step(KitHost.Dt);
        return (game, log);
    }

    [Fact]
    public void AOnceRunWiredToItsOwnRun_FiresOnce()
    {
        OnceRun once = null!;
        Probe probe = null!;
        var (game, log) = Play(s =>
        {
            var o = s.CreateObject("Bell");
            probe = o.Add<Probe>();
            once = o.Add<OnceRun>();
            once.runEvent.AddWired(probe, "hit", "ring");
            once.runEvent.AddWired(once, "run");
        });
        game.Scenes.Active.FindByName("Bell")!.Get<OnceRun>()!.run();
        Assert.Equal(["ring"], probe.calls);
        Assert.Equal(0, game.ErrorCount);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void TwoTogglesThatRunEachOther_StopWithOneErrorNamingTheWires_AndTheGameGoesOn()
    {
        Probe after = null!;
        var (game, log) = Play(s =>
        {
            var a = s.CreateObject("Switch A").Add<BoolClick>();
            var b = s.CreateObject("Switch B").Add<BoolClick>();
            a.precClickBoolTrue.AddWired(b, "clickRun");
            b.precClickBoolTrue.AddWired(a, "clickRun");
            after = s.CreateObject("After").Add<Probe>();
        }, frames: 0);
        var a = game.ActiveScene.FindByName("Switch A")!.Get<BoolClick>()!;
        game.Guard(a, "clicked", a.clickRun); // as a pointer click reaches it
        game.Step(KitHost.Dt);
        game.Guard(a, "clicked", a.clickRun);

        Assert.Equal(2, game.ErrorCount);
        var line = Assert.Single(log.Lines);
        Assert.Contains("kept re-entering", line, StringComparison.Ordinal);
        Assert.Contains("Switch A:BoolClick.precClickBoolTrue -> Switch B:BoolClick.clickRun -> Switch B:BoolClick.precClickBoolTrue -> Switch A:BoolClick.clickRun", line, StringComparison.Ordinal);
        after.hit("still running");
        game.Step(KitHost.Dt);
        Assert.Equal(["still running"], after.calls);
    }

    [Fact]
    public void APassThatSchedulesItselfAtNoDelay_IsStoppedWithinTheFrame()
    {
        Probe probe = null!;
        var (game, log) = Play(s =>
        {
            var o = s.CreateObject("Dice");
            probe = o.Add<Probe>();
            var dice = o.Add<RandomController>();
            dice.autoStart = true;
            dice.delay = 0f;
            var face = new EventList();
            face.AddWired(probe, "hit", "rolled");
            dice.randomEvents.Add(face);
        }, frames: 2);
        Assert.Equal(1 + Reentry.MaxDepth, probe.calls.Count); // the pass at its start, then 64 delayed ones in the frame
        var line = Assert.Single(log.Lines);
        Assert.Contains("delayed call Dice:RandomController.randomDo was scheduled 64 deep within one frame", line, StringComparison.Ordinal);
    }
}
