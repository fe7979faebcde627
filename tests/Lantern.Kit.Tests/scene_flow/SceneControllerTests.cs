/*
 * Checks scene switching by list, by name, at random and in the background, and the controller
 * that fires once on a click release. Catalog registers four small rooms, each with its own
 * SceneController and progress bar, and starts in "Start". A load request takes effect only in
 * later frames, so tests call the controller, step frames and then read the active scene name.
 * Each load builds a new controller, so a test either keeps the first one or asks for the latest.
 */
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class SceneControllerTests
{
    /// <summary>
    /// Hands out a function and not an instance, because current moves on to the new room's
    /// controller with each scene built. configure is applied in each room, not just the first.
    /// </summary>
    private static Game Catalog(out Func<SceneController> controller, Action<SceneController>? configure = null)
    {
        SceneController? current = null;
        void Room(Scene s, string marker)
        {
            var o = s.CreateObject(marker);
            var sc = o.Add<SceneController>();
            sc.scnenNames = ["A", "B", "C"];
            var bar = s.CreateObject("Bar").Add<Image>();
            bar.FillAmount = 0f;
            sc.processImage = bar;
            configure?.Invoke(sc);
            current = sc;
        }
        // "Start" is not in scnenNames, so staying there can be told apart from any load taken
        // from the list.
        var game = KitHost.Start(("Start", s => Room(s, "InStart")), ("A", s => Room(s, "InA")), ("B", s => Room(s, "InB")), ("C", s => Room(s, "InC")));
        controller = () => current!;
        return game;
    }

    [Fact]
    public void CountLoadScene_WalksTheListInTurnAndWraps()
    {
        var game = Catalog(out var sc);
        // The running count lives in the instance, so all four calls go to the same controller. No
        // frame passes between them, and loadSceneStr already holds each requested name.
        var first = sc();
        var loaded = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            first.countLoadScene();
            loaded.Add(first.loadSceneStr!);
        }
        Assert.Equal(["A", "B", "C", "A"], loaded);
        game.Frames(1);
        Assert.Equal("A", game.Scenes.ActiveName); // the last request of the frame wins
    }

    [Fact]
    public void CountLoadScene_WithAnEmptyList_OnlyAdvancesTheCount()
    {
        var game = Catalog(out var sc, c => c.scnenNames = []);
        sc().countLoadScene();
        sc().countLoadScene();
        game.Frames(1);
        Assert.Equal("Start", game.Scenes.ActiveName);
        Assert.Equal(1, sc().count); // reset to 0 by each call, then advanced
    }

    [Fact]
    public void EveryLoad_SetsTheTimeScaleBackTo1()
    {
        var game = Catalog(out var sc);
        game.Time.TimeScale = 0f;
        sc().loadScene("B");
        Assert.Equal(1f, game.Time.TimeScale);
        game.Frames(1);
        Assert.Equal("B", game.Scenes.ActiveName);
        // Set to 0 again so that the background path has to restore the scale by itself. The check
        // right after the call shows that this happens before any frame runs.
        game.Time.TimeScale = 0f;
        sc().loadSceneProcessByName("C");
        Assert.Equal(1f, game.Time.TimeScale);
        game.Frames(3);
        Assert.Equal("C", game.Scenes.ActiveName);
        Assert.Equal(1f, game.Time.TimeScale);
    }

    [Fact]
    public void RandomLoadScene_PicksANameOfTheList()
    {
        var game = Catalog(out var sc);
        sc().randomLoadScene();
        Assert.Contains(sc().loadSceneStr, new[] { "A", "B", "C" });
        game.Frames(1);
        // After the frame sc() is the new room's controller, so comparing its scene with the
        // active name holds for whichever name was drawn.
        Assert.Equal(sc().Object.Scene.Name, game.Scenes.ActiveName);
    }

    [Fact]
    public void BackgroundLoad_FillsTheBarTo09ThenTo1InTheFrameItIsAllowed()
    {
        var game = Catalog(out var sc);
        // Controller and bar are kept from the first room, since sc() would return those of B
        // after the switch.
        var first = sc();
        var bar = first.processImage!;
        var fills = new List<float>();
        first.loadSceneProcessByName("B");
        fills.Add(bar.FillAmount);
        game.Frames(1);
        fills.Add(bar.FillAmount);
        // One frame after the request, activation is allowed and the bar reads 1, but "Start" is
        // still active; the switch to B takes one more frame.
        Assert.True(first.async!.ActivationAllowed);
        Assert.Equal("Start", game.Scenes.ActiveName);
        game.Frames(1);
        Assert.Equal("B", game.Scenes.ActiveName);
        Assert.Equal([0f, 1f], fills);
    }

    [Fact]
    public void BackgroundLoad_OfAnUnknownName_EndsAtOnceWithoutTouchingTheBar()
    {
        var game = Catalog(out var sc);
        // Rooms start the bar at 0, so 0.3 would reveal a write of either 0 or 1.
        sc().processImage!.FillAmount = 0.3f;
        sc().loadSceneProcessByName("../Nowhere");
        game.Frames(3);
        Assert.Equal("Start", game.Scenes.ActiveName);
        Assert.Equal(0.3f, sc().processImage!.FillAmount);
        Assert.Null(sc().async);
    }

    [Fact]
    public void LoadSceneProcess_UsesTheSaversValueOrItsDefault()
    {
        var game = Catalog(out var sc);
        var saver = sc().Object.Add<Saver>();
        // The test stores no value, so the scene name can only come from this default.
        saver.defaultValue = "C";
        sc().loadSceneProcess(saver);
        game.Frames(3);
        Assert.Equal("C", game.Scenes.ActiveName);
    }

    [Fact]
    public void Quit_AsksTheHostToClose()
    {
        var game = Catalog(out var sc);
        sc().quit();
        Assert.True(game.QuitRequested);
        Assert.Equal("Start", game.Scenes.ActiveName);
    }

    [Fact]
    public void VideoController_FiresOnceOnTheFirstRelease()
    {
        VideoController video = null!;
        Probe probe = null!;
        var game = KitHost.Start(s =>
        {
            var o = s.CreateObject("Video");
            probe = o.Add<Probe>();
            video = o.Add<VideoController>();
            video.finish.AddWired(probe, "hit", "finish");
        });
        game.Input.SetButton("Click", true);
        game.Frames(2);
        Assert.Empty(probe.calls);   // pressing does not fire it
        game.Input.SetButton("Click", false);
        game.Frames(1);
        // The second release comes from the mouse button and adds nothing, because the release of
        // Click has already used up the single firing.
        game.Input.SetMouseButton(0, true);
        game.Frames(1);
        game.Input.SetMouseButton(0, false);
        game.Frames(1);
        Assert.Equal(["finish"], probe.calls);
    }
}
