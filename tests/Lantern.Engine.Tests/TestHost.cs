using Lantern.Engine;

namespace Lantern.Engine.Tests;

/// <summary>A strict host with one code-built scene, stepped by hand.</summary>
internal static class TestHost
{
    public static Game Start(Action<Scene> build, string name = "Test", SavedValues? store = null, int seed = 1)
    {
        var catalog = new SceneCatalog().Add(name, build);
        var game = new Game(new GameOptions { Catalog = catalog, Strict = true, Store = store, Seed = seed });
        game.Scenes.LoadNow(name);
        return game;
    }

    public static void Frames(this Game game, int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) game.Step(dt);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of game time have passed.</summary>
    public static void Seconds(this Game game, double seconds, float dt = 1f / 60f)
    {
        double end = game.Time.Time + seconds - 1e-9;
        while (game.Time.Time < end) game.Step(dt);
    }
}
