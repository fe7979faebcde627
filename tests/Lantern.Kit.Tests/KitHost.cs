using Lantern.Engine;

namespace Lantern.Kit.Tests;

/// <summary>A strict host running code-built scenes, stepped frame by frame.</summary>
internal static class KitHost
{
    public const float Dt = 1f / 60f;

    /// <summary>Starts a host on the first of <paramref name="scenes"/> (name, builder) pairs.</summary>
    public static Game Start(params (string Name, Action<Scene> Build)[] scenes) => Start(null, scenes);

    public static Game Start(SavedValues? store, params (string Name, Action<Scene> Build)[] scenes)
    {
        var catalog = new SceneCatalog();
        foreach (var (name, build) in scenes) catalog.Add(name, build);
        var game = new Game(new GameOptions { Catalog = catalog, Strict = true, Store = store, Seed = 7 });
        game.Scenes.LoadNow(scenes[0].Name);
        return game;
    }

    /// <summary>Starts a host on one scene named "Test".</summary>
    public static Game Start(Action<Scene> build) => Start(("Test", build));

    public static void Frames(this Game game, int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) game.Step(dt);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of game time have passed.</summary>
    public static void Seconds(this Game game, double seconds, float dt = Dt)
    {
        double end = game.Time.Time + seconds - 1e-9;
        while (game.Time.Time < end) game.Step(dt);
    }

    /// <summary>Adds a component and returns it, for compact scene builders.</summary>
    public static T Add<T>(this SceneObject o) where T : Component, new() => o.AddComponent<T>();
}
