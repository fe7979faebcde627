/*
 * Loads a one-door scene whose trigger list holds a single entry, given by each test case, and
 * checks that an entry naming a type that is no component, or a method that is not public, stops
 * the load. The scene is read only when LoadNow runs the CodeScene, so that call is where the
 * ContentException comes out.
 */
using Lantern.Engine;

namespace Lantern.Desktop.Tests;

/// <summary>A trigger volume's lists in a scene file reach only wireable operations.</summary>
public sealed class TriggerWiringTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lantern-wire-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Scene(string entry) => $$"""
        objects:
          - name: Door
            components:
              - type: BoxCollider
                IsTrigger: true
              - type: DelayTriger
                tagname: Player
                delayStart:
                  - {{entry}}
        """;

    [Theory]
    [InlineData("{ target: Door, call: \"System.IO.File.Delete\", arg: \"keep.txt\" }", "'System.IO.File' is not a component type")]
    [InlineData("{ target: Door, call: \"DelayTriger.delaySuccess\" }", "DelayTriger.delaySuccess is not public: only public operations can be wired")]
    [InlineData("{ target: Door, call: \"DelayTriger.OnVolumeEntered\" }", "DelayTriger.OnVolumeEntered is not public")]
    public void TriggerList_WiredToAnythingButAWireableOperation_FailsToLoad(string entry, string message)
    {
        var keep = Path.Combine(_dir, "keep.txt");
        File.WriteAllText(keep, "keep");
        var loader = new SceneLoader(_dir, GameContent.Registry);
        var game = new Game(new GameOptions { Catalog = new SceneCatalog().Add("Room", new CodeScene(s => loader.LoadText("room.scene.yaml", Scene(entry), s))), Strict = true });
        var e = Assert.Throws<ContentException>(() => game.Scenes.LoadNow("Room"));
        var error = Assert.Single(e.Errors);
        Assert.Equal(("room.scene.yaml", 9), (error.File, error.Line));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.True(File.Exists(keep));
        // The Door comes before the bad entry in the text, yet it must not be left in the scene
        // either.
        Assert.Empty(game.ActiveScene.Roots); // nothing of the broken scene runs
    }
}
