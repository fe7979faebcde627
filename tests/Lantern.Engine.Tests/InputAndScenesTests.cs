/*
 * Covers two things that take effect only at a frame step: input state and scene changes. Input
 * set directly or fed from a script is collected first and then seen as presses, holds and
 * releases by the next step. A scene load is requested first and replaces the active scene at a
 * later step, for a background load only once activation is allowed. Requests for unknown scenes
 * are refused and logged, and scripts that cannot be read throw with their place.
 */
using System.Numerics;

namespace Lantern.Engine.Tests;

public class InputTests
{
    [Fact]
    public void ButtonEdges_HoldForOneFrame_EvenWhenPressAndReleaseArriveTogether()
    {
        var game = TestHost.Start(_ => { });
        var input = game.Input;
        input.SetButton("Click", true);
        game.Step(0.016f);
        Assert.True(input.Pressed("Click"));
        Assert.True(input.Held("Click"));
        // Nothing new was set, so the press edge is gone after this step while the button still
        // counts as held.
        game.Step(0.016f);
        Assert.False(input.Pressed("Click"));
        Assert.True(input.Held("Click"));
        input.SetButton("Click", false);
        game.Step(0.016f);
        Assert.True(input.Released("Click"));
        input.SetButton("Opt", true);
        // Both changes come before one step. Keeping only the final state would lose the tap, so
        // both edges must be reported although the button ends up not held.
        input.SetButton("Opt", false);
        game.Step(0.016f);
        Assert.True(input.Pressed("Opt") && input.Released("Opt"));
        Assert.False(input.Held("Opt"));
    }

    [Fact]
    public void Script_AppliesEventsAtTheirFrameOrTime()
    {
        // A tap or mouse click is one event that also releases by itself at the next frame, hence
        // 2:down and 3:up. The second touch event for finger 3 moves it from x = 5 to x = 9, which
        // gives the Drag its delta of 4.
        var script = InputScript.Parse("""
            - { frame: 1, gamepad: "Xbox Wireless Controller" }
            - { frame: 2, tap: Down }
            - { time: 0.1, axis: Horizontal, value: -1 }
            - { frame: 10, mouseClick: 0, at: [100, 200] }
            - { frame: 11, touch: 3, at: [5, 5] }
            - { frame: 12, touch: 3, at: [9, 5] }
            - { frame: 13, touchUp: 3 }
            """);
        var game = TestHost.Start(_ => { });
        game.AddInputFeed(script);
        var seen = new List<string>();
        // One step more than the last event needs: frame 14 adds nothing to the list, which shows
        // that a lifted finger is listed for its Up frame only.
        for (int i = 0; i < 14; i++)
        {
            game.Step(0.02f);
            var input = game.Input;
            if (input.Pressed("Down")) seen.Add($"{game.Time.Frame}:down");
            if (input.Released("Down")) seen.Add($"{game.Time.Frame}:up");
            if (input.MousePressed(0)) seen.Add($"{game.Time.Frame}:mouse {input.MousePosition}");
            if (input.MouseReleased(0)) seen.Add($"{game.Time.Frame}:mouseup");
            foreach (var t in input.Touches) seen.Add($"{game.Time.Frame}:touch {t.Stage} {t.Delta.X}");
        }
        Assert.Equal(["Xbox Wireless Controller"], game.Input.GamepadNames);
        Assert.Equal(-1f, game.Input.Axis("Horizontal"));
        // The position is formatted through Vector2 on both sides, because its text depends on the
        // current culture.
        Assert.Equal(["2:down", "3:up", $"10:mouse {new Vector2(100, 200)}", "11:mouseup", "11:touch Down 0", "12:touch Drag 4", "13:touch Up 0"], seen);
        Assert.True(script.Finished);
    }

    [Theory]
    [InlineData("- { frame: 1 }", "needs an action")]
    [InlineData("- { press: Click }", "exactly one of 'frame' or 'time'")]
    [InlineData("- { frame: 1, prss: Click }", "unknown event field 'prss'")]
    [InlineData("- { frame: 1, axis: Horizontal }", "needs a 'value'")]
    [InlineData("- { frame: 0, tap: Click }", "frames count from 1")]
    [InlineData("a: b", "list of events")]
    [InlineData("- [unclosed", "not valid YAML")]
    public void BrokenScripts_SayWhereAndWhat(string yaml, string expected)
    {
        // Parsed without a map, so these rows are about the form of the events and not about the
        // names in them.
        var e = Assert.Throws<ContentException>(() => InputScript.Parse(yaml, "moves.yaml"));
        Assert.Matches(@"^moves\.yaml:\d+:\d+: ", e.Errors[0].ToString());
        Assert.Contains(expected, e.Message);
    }
}

public class SceneLoadingTests
{
    /// <summary>
    /// Returns with One already active, so that each test starts from a loaded scene and can tell
    /// whether it was replaced.
    /// </summary>
    private static Game TwoScenes(MemoryLog log)
    {
        var catalog = new SceneCatalog()
            .Add("One", s => s.CreateObject("InOne"))
            .Add("Two", s => s.CreateObject("InTwo"));
        var game = new Game(new GameOptions { Catalog = catalog, Strict = true, Log = log });
        game.Scenes.LoadNow("One");
        return game;
    }

    [Fact]
    public void DirectLoad_ReplacesEveryObjectAtTheNextFrame()
    {
        var log = new MemoryLog();
        var game = TwoScenes(log);
        var old = game.ActiveScene.FindByName("InOne")!;
        // True means that the request was accepted, not that the scene has changed: One stays
        // active until the step below.
        Assert.True(game.Scenes.Load("Two"));
        Assert.Equal("One", game.Scenes.ActiveName);
        game.Step(0.016f);
        Assert.Equal("Two", game.Scenes.ActiveName);
        // The variable still holds the object, so its removal is seen through IsNone and not
        // through a null reference.
        Assert.True(old.IsNone());
        Assert.NotNull(game.ActiveScene.FindByName("InTwo"));
    }

    [Theory]
    [InlineData("Three")]
    [InlineData("../x")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void UnknownNames_ChangeNothingAndSaySo(string name)
    {
        var log = new MemoryLog();
        var game = TwoScenes(log);
        Assert.False(game.Scenes.Load(name));
        Assert.Null(game.Scenes.LoadInBackground(name));
        game.Step(0.016f);
        Assert.Equal("One", game.Scenes.ActiveName);
        Assert.NotNull(game.ActiveScene.FindByName("InOne"));
        Assert.Contains(log.Lines, l => l.Contains($"\"{name}\" is not a scene of this game", StringComparison.Ordinal));
    }

    [Fact]
    public void BackgroundLoad_HoldsAt09UntilAllowed_ThenActivatesNextFrame()
    {
        var game = TwoScenes(new MemoryLog());
        var op = game.Scenes.LoadInBackground("Two")!;
        Assert.Equal(0f, op.Progress);
        // Five frames are plenty for so small a scene, so the progress stands at 0.9 because
        // permission is missing, not because work is left.
        game.Frames(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("One", game.Scenes.ActiveName);
        op.ActivationAllowed = true;
        game.Step(0.016f);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Two", game.Scenes.ActiveName);
    }
}
