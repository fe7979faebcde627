/*
 * Turns a scene's text into a running game for tests that need real prefabs and clips. Start hands
 * the text to a SceneLoader that knows the component types of the engine and kit assemblies, and
 * the content folder is found by walking up from the test binaries until content/game.yaml exists.
 */
using Lantern.Engine;

namespace Lantern.Kit.Tests;

/// <summary>Scene text built against the game's own content folder (its prefabs and clips), in a strict host.</summary>
internal static class ContentScenes
{
    private static readonly ComponentRegistry s_registry = new([typeof(Component).Assembly, typeof(Saver).Assembly]);

    public static string ContentRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "content", "game.yaml"))) return Path.Combine(d.FullName, "content");
            throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory);
        }
    }

    public static Game Start(string sceneText, SavedValues? store = null)
    {
        var loader = new SceneLoader(ContentRoot, s_registry);
        // GameLevelsScene is nearly bare, there for scene text that loads a scene of that name.
        var catalog = new SceneCatalog().Add("Test", scene => loader.LoadText("test.scene.yaml", sceneText, scene))
            .Add("GameLevelsScene", scene => scene.CreateObject("Rooms"));
        var game = new Game(new GameOptions { Catalog = catalog, Strict = true, Seed = 3, Store = store });
        game.Scenes.LoadNow("Test");
        return game;
    }
}
