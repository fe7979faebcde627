using System.Globalization;
using System.Text.Json;
using Lantern.Engine;

namespace Lantern.Desktop.Tests;

/// <summary>
/// The first room played headless from the title screen with input scripts, as a player would: the
/// runs are checked through their trace, their dump and the saved values they leave.
/// </summary>
public sealed class FirstRoomRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lantern-hall-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static SceneCatalog Catalog => GameContent.LoadCatalog(ContentFolder.Find());

    /// <summary>The screen centre of a UI element of a scene, laid out by the host at 1280x720.</summary>
    private static string Centre(string scene, string path)
    {
        var game = new Game(new GameOptions { Catalog = Catalog, Strict = true });
        game.Scenes.LoadNow(scene);
        game.Step(1f / 60f);
        var o = game.ActiveScene.FindByPath(path)!;
        var c = o.Get<UiRect>()!.Computed.Center * o.FindAbove<UiRoot>()!.Scale;
        return string.Create(CultureInfo.InvariantCulture, $"[{c.X:0}, {c.Y:0}]");
    }

    /// <summary>From the title screen to the rooms screen and into the entrance hall (it starts at frame 14).</summary>
    private static string IntoTheHall() => $"""
        - {"{"} frame: 2, mouseClick: 0, at: {Centre("Title", "Canvas/Menu/Start")} {"}"}
        - {"{"} frame: 10, mouseClick: 0, at: {Centre("GameLevelsScene", "Canvas/Rooms/EntranceHall")} {"}"}

        """;

    private (Game Game, List<JsonElement> Trace, JsonElement Dump) Play(string name, string script, int frames)
    {
        var input = Path.Combine(_dir, name + ".yaml");
        File.WriteAllText(input, script);
        var settings = new RunSettings
        {
            DataDir = Path.Combine(_dir, "data"), Frames = frames, InputFile = input, Seed = 1,
            TraceFile = Path.Combine(_dir, name + ".jsonl"), DumpFile = Path.Combine(_dir, name + ".json"),
        };
        var game = HeadlessRun.Run(settings, Catalog, new MemoryLog(), strict: true);
        var trace = File.ReadAllLines(settings.TraceFile).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        return (game, trace, JsonDocument.Parse(File.ReadAllText(settings.DumpFile)).RootElement);
    }

    private static JsonElement? Find(JsonElement dump, string path) =>
        dump.GetProperty("objects").EnumerateArray().Cast<JsonElement?>().FirstOrDefault(o => o!.Value.GetProperty("path").GetString() == path);

    private static bool Fired(List<JsonElement> trace, string source, string list) =>
        trace.Any(t => t.GetProperty("source").GetString() == source && t.GetProperty("list").GetString() == list && !t.TryGetProperty("call", out _));

    [Fact]
    public void SolvingTheHall_OpensTheDoor_AndTheNextRunFindsItOpen()
    {
        // Pick the key up with "Click", step left, then walk up to the door.
        var (game, trace, dump) = Play("solve", IntoTheHall() + """
            - { frame: 20, tap: Click }
            - { frame: 24, axis: Horizontal, value: -1 }
            - { frame: 43, axis: Horizontal, value: 0 }
            - { frame: 44, axis: Vertical, value: 1 }
            - { frame: 110, axis: Vertical, value: 0 }
            """, 200);
        Assert.Equal("EntranceHall", game.Scenes.ActiveName);
        Assert.True(Fired(trace, "Table/Key", "onGet"), "the key was never picked up");
        var opened = trace.First(t => t.GetProperty("source").GetString() == "Door Volume" && t.GetProperty("list").GetString() == "delayStart");
        Assert.Contains(trace, t => t.TryGetProperty("call", out var c) && c.GetString() == "GoodsController.use");
        Assert.Contains(trace, t => t.TryGetProperty("call", out var c) && c.GetString() == "Saver.save" && t.GetProperty("arg").GetString() == "open");
        Assert.Null(Find(dump, "Table/Key"));
        Assert.Null(Find(dump, "Player/Main Camera/Bags/Key"));
        Assert.Equal("open", dump.GetProperty("saved").GetProperty("hall.door").GetString());
        Assert.Equal("open", game.Store.GetString("hall.door"));
        Assert.True(opened.GetProperty("frame").GetInt32() > 44);

        // The game is started again with the same data folder: the hall's door stands open at once.
        var (_, again, dumpAgain) = Play("again", IntoTheHall(), 30);
        Assert.True(Fired(again, "Door", "onTarget"), "the door's saver did not find the saved value");
        Assert.Null(Find(dumpAgain, "Table/Key"));
        var hinge = Find(dumpAgain, "Door/Hinge")!.Value;
        Assert.Equal(260, hinge.GetProperty("rotation")[1].GetDouble(), 0.5); // -100 degrees, read in [0, 360)
    }

    [Fact]
    public void WithoutTheKey_TheDoorStaysShut()
    {
        var (game, trace, dump) = Play("nokey", IntoTheHall() + """
            - { frame: 24, axis: Horizontal, value: -1 }
            - { frame: 43, axis: Horizontal, value: 0 }
            - { frame: 44, axis: Vertical, value: 1 }
            - { frame: 110, axis: Vertical, value: 0 }
            """, 200);
        Assert.Equal("EntranceHall", game.Scenes.ActiveName);
        Assert.False(Fired(trace, "Door Volume", "delayStart"));
        Assert.NotNull(Find(dump, "Table/Key"));
        Assert.False(dump.GetProperty("saved").TryGetProperty("hall.door", out _));
        var player = Find(dump, "Player")!.Value.GetProperty("position");
        Assert.InRange(player[2].GetDouble(), 3.4, 4.6); // it did walk up to the shut door
        Assert.Equal(0, Find(dump, "Door/Hinge")!.Value.GetProperty("rotation")[1].GetDouble(), 0.5);
    }
}
