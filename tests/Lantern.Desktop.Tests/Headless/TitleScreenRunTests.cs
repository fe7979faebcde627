/*
 * Drives a title screen built in code through whole headless runs, with scripted gamepad and mouse
 * input. Each test writes its script to a temporary folder, runs it, and then reads the final game
 * state together with the dump or trace file. One test follows the focus and the freeze after
 * Click; the other follows a mouse click along the wiring, from the button through the controller
 * to the scene load.
 */
using System.Numerics;
using System.Text.Json;
using Lantern.Engine;
using Lantern.Kit;

namespace Lantern.Desktop.Tests;

public sealed class TitleScreenRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lantern-run-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A title screen built in code: three buttons, the first with the prompt label, start wired to a load.</summary>
    private static SceneCatalog Catalog() => new SceneCatalog()
        .Add("Title", s =>
        {
            var canvas = s.CreateObject("UiRoot");
            canvas.AddComponent<UiRoot>();
            var buttons = new List<Button>();
            // The buttons are Start, Button1 and Button2 at y 0, 80 and 160; with a height of 60
            // they leave gaps of 20, so they never overlap.
            for (int i = 0; i < 3; i++)
            {
                var b = s.CreateObject(i == 0 ? "Start" : "Button" + i, canvas);
                var rect = b.AddComponent<UiRect>();
                rect.Size = new Vector2(300, 60);
                rect.Position = new Vector2(0, i * 80);
                buttons.Add(b.AddComponent<Button>());
            }
            // The text is left unset here, so the prompt found in the dump must have been written
            // during the run.
            s.CreateObject("Label", buttons[0].Object).AddComponent<Text>();
            var main = s.CreateObject("Main");
            var controller = main.AddComponent<MainController>();
            controller.buttons = buttons;
            var loader = main.AddComponent<SceneController>();
            // Two links make the chain: the Start button calls startGame, and the controller's
            // clickAnyKey list loads the next scene.
            controller.clickAnyKey.AddWired(loader, "loadScene", "GameLevelsScene");
            buttons[0].onClick.AddWired(controller, "startGame");
        })
        .Add("GameLevelsScene", s => s.CreateObject("Levels"));

    [Fact]
    public void ScriptedGamepadRun_ShowsThePrompt_MovesTheFocusTwice_AndFreezesOnClick()
    {
        var script = Path.Combine(_dir, "title.yaml");
        File.WriteAllText(script, """
            - { frame: 1, gamepad: "Xbox Wireless Controller" }
            - { frame: 3, tap: Down }
            - { frame: 40, tap: Down }
            - { frame: 80, tap: Click }
            - { frame: 90, tap: Down }
            """);
        // 120 frames run past the last event at frame 90, so a Down that still worked would show
        // in the final index.
        var settings = new RunSettings { DataDir = _dir, Frames = 120, Dt = 1f / 60, InputFile = script, DumpFile = Path.Combine(_dir, "dump.json"), TraceFile = Path.Combine(_dir, "trace.jsonl") };
        var game = HeadlessRun.Run(settings, Catalog(), new MemoryLog(), strict: true);

        var main = game.ActiveScene.FindComponent<MainController>()!;
        Assert.True(main.start);
        Assert.Equal(2, main.index); // two moves; the Down after Click did nothing
        using var dump = JsonDocument.Parse(File.ReadAllText(settings.DumpFile));
        // The focus must agree with the controller's index: 0 is Start, and two moves down reach
        // Button2.
        Assert.Equal("UiRoot/Button2", dump.RootElement.GetProperty("focus").GetString());
        var label = dump.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("path").GetString() == "UiRoot/Start/Label");
        // The script names an Xbox controller, and the prompt asks for its A button.
        Assert.Equal("按下 A 键开始游戏", label.GetProperty("components")[0].GetProperty("fields").GetProperty("Value").GetString());
        Assert.Empty(File.ReadAllText(settings.TraceFile)); // nothing was started
    }

    [Fact]
    public void ClickingTheStartButton_FiresClickAnyKeyEvenAfterTheScreenFroze()
    {
        // The Click tap at frame 2 freezes the screen first; the mouse click at frame 5 then has
        // to work all the same.
        var script = Path.Combine(_dir, "start.yaml");
        File.WriteAllText(script, """
            - { frame: 2, tap: Click }
            - { frame: 5, mouseClick: 0, at: [640, 360] }
            """);
        var settings = new RunSettings { DataDir = _dir, Frames = 10, InputFile = script, TraceFile = Path.Combine(_dir, "trace.jsonl") };
        var game = HeadlessRun.Run(settings, Catalog(), new MemoryLog(), strict: true);

        Assert.Equal("GameLevelsScene", game.Scenes.ActiveName);
        var trace = File.ReadAllLines(settings.TraceFile).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Each firing leaves two lines, the second of which holds the wired call, so the calls are
        // read from trace[1] and trace[3].
        Assert.Equal(["onClick", "onClick", "clickAnyKey", "clickAnyKey"], trace.Select(t => t.GetProperty("list").GetString()));
        Assert.Equal("MainController.startGame", trace[1].GetProperty("call").GetString());
        Assert.Equal("SceneController.loadScene", trace[3].GetProperty("call").GetString());
        Assert.Equal("GameLevelsScene", trace[3].GetProperty("arg").GetString());
        Assert.Equal(6, trace[0].GetProperty("frame").GetInt32()); // pressed at 5, released (the click) at 6
    }
}
