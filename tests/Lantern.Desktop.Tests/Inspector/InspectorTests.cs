/*
 * Checks the text and the picking behind the overlay's inspector, without drawing the overlay.
 * Start loads a small room from inline YAML through the real scene loader, and each test steps it
 * by hand before asking the Inspector about an object, the saved values or a point on the screen.
 * Number of steps matters, because the timer and the Saver act only as the game steps.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Desktop.Tests;

/// <summary>The overlay's inspector: what it picks under the pointer, and what it says of an object and of the saved values.</summary>
public sealed class InspectorTests
{
    /// <summary>
    /// The timer starts by itself and repeats every 0.5 s. Its second entry is switched off, so
    /// only add changes the count. Counter has the room's only collider and stands straight ahead
    /// of the camera, while Door is off to the side.
    /// </summary>
    private const string Room = """
        objects:
          - name: Player
            tag: Player
            children:
              - name: Main Camera
                tag: MainView
                components: [{ type: Camera }]
          - name: Counter
            position: [0, 0, 4]
            components:
              - type: BoxCollider
              - { type: CountController, max: 100 }
              - type: TimerController
                autoStart: true
                inv: 0.5
                timeout: 1000
                onTimer:
                  - { target: Counter, call: CountController.add }
                  - { target: Counter, call: CountController.desc, enabled: false }
          - name: Door
            position: [3, 0, 4]
            components:
              - { type: Saver, key: hall.door, value: open }
        """;

    private static Game Start()
    {
        // The loader uses the game's own component registry, but the scene text comes from the
        // constant above, so edits to the shipped scenes do not change these tests.
        var loader = new SceneLoader(ContentFolder.Find(), GameContent.Registry);
        var game = new Game(new GameOptions { Catalog = new SceneCatalog().Add("Room", new CodeScene(s => loader.LoadText("room.scene.yaml", Room, s))), Strict = true });
        game.Scenes.LoadNow("Room");
        return game;
    }

    [Fact]
    public void AnObjectsPage_ShowsItsFieldsLive_AndItsWiredCalls_WithTheSwitchedOffOnesMarked()
    {
        var game = Start();
        game.Step(1f / 60f);
        var counter = game.ActiveScene.FindByPath("Counter")!;
        var before = Inspector.Describe(counter);
        Assert.Equal(("Counter", InspectorLineKind.Heading), (before[0].Text, before[0].Kind));
        // One step is enough for the first firing, which takes the count from 0 to 1.
        Assert.Contains(before, l => l.Kind == InspectorLineKind.Field && l.Text == "count: 1");
        Assert.Contains(before, l => l.Kind == InspectorLineKind.Component && l.Text == "CountController");
        // The number counts firings of the list, not calls made, so two entries still give 1.
        Assert.Contains(before, l => l.Kind == InspectorLineKind.List && l.Text == "onTimer: fired 1 times");
        Assert.Contains(before, l => l.Kind == InspectorLineKind.Entry && l.Text == "-> Counter:CountController add()");
        Assert.Contains(before, l => l.Kind == InspectorLineKind.SwitchedOffEntry && l.Text == "(off) Counter:CountController desc()");

        // Sixty steps of 1/60 s are one second, or two more intervals of 0.5 s: 1 + 2 = 3.
        for (int i = 0; i < 60; i++) game.Step(1f / 60f);
        Assert.Contains(Inspector.Describe(counter), l => l.Text == "count: 3");
        Assert.Equal(3, counter.Get<Lantern.Kit.CountController>()!.count); // and reading it changed nothing
    }

    [Fact]
    public void TheSavedValuesPage_ListsEveryKey_WithItsKindAndValue()
    {
        var game = Start();
        // This has to be read before the first step, since that step lets the Saver store
        // hall.door.
        Assert.Contains(Inspector.Saved(game.Store), l => l.Text == "nothing is saved yet");
        game.Step(1f / 60f);
        game.Store.SetInt("First", 1);
        var lines = Inspector.Saved(game.Store);
        // The first line is the heading; then come the key set by the test and the one the Saver
        // wrote.
        Assert.Equal(["saved values", "First (int): 1", "hall.door (string): open"], lines.Select(l => l.Text));
    }

    [Fact]
    public void APick_TakesTheObjectUnderThePointer_ThroughTheMainView()
    {
        var game = Start();
        game.Step(1f / 60f);
        var scene = game.ActiveScene;
        var centre = game.Input.ScreenSize / 2;
        Assert.Equal("Counter", Inspector.PickAt(scene, centre)?.Path);
        // Screen y grows downward, so minus 300 points above the box.
        Assert.Null(Inspector.PickAt(scene, centre + new Vector2(0, -300))); // nothing above it
    }
}
