/*
 * Checks that a value saved in one headless run decides the start of the next one. Both runs build
 * the same room in code and share a data folder, which is all that passes between them. The first
 * run clicks the save button, and the second has no input, so its hidden door can come only from
 * the stored value.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Kit;

namespace Lantern.Desktop.Tests;

public sealed class SaverAcrossRunsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lantern-saver-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A door whose Saver waits for "open"; a button on screen saves it.</summary>
    private static SceneCatalog Room() => new SceneCatalog().Add("Room", s =>
    {
        var door = s.CreateObject("Door");
        var saver = door.AddComponent<Saver>();
        saver.key = "door";
        saver.targetValue = "open";
        // Reaching the target value hides the door, which makes the Saver's decision visible from
        // outside.
        saver.onTarget.AddWired(door, "SetActive", false);
        var canvas = s.CreateObject("UiRoot");
        canvas.AddComponent<UiRoot>();
        var button = s.CreateObject("SaveButton", canvas);
        // No position is set, and the scripted click at [640, 360] must land on this rectangle.
        button.AddComponent<UiRect>().Size = new Vector2(200, 80);
        button.AddComponent<Button>().onClick.AddWired(saver, "save", "open");
    });

    [Fact]
    public void AValueSavedInOneRun_IsReadByTheNextRunWithTheSameDataFolder()
    {
        var script = Path.Combine(_dir, "save.yaml");
        File.WriteAllText(script, "- { frame: 3, mouseClick: 0, at: [640, 360] }\n");
        var first = HeadlessRun.Run(new RunSettings { DataDir = _dir, Frames = 10, InputFile = script }, Room(), new MemoryLog(), strict: true);
        Assert.True(first.ActiveScene.FindByPath("Door")!.ActiveSelf); // saving does not decide this start
        Assert.Equal("open", first.Store.GetString("door"));

        var trace = Path.Combine(_dir, "second.jsonl");
        var second = HeadlessRun.Run(new RunSettings { DataDir = _dir, Frames = 2, TraceFile = trace }, Room(), new MemoryLog(), strict: true);
        // The stored "open" equals targetValue, so onTarget fired and switched the door off.
        Assert.False(second.ActiveScene.FindByPath("Door")!.ActiveSelf);
        Assert.Contains(File.ReadAllLines(trace), l => l.Contains("\"list\":\"onTarget\"", StringComparison.Ordinal));
    }
}
