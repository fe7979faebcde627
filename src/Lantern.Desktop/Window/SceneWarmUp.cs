using Lantern.Engine;

namespace Lantern.Desktop;

/// <summary>
/// Runs the code of the scenes the player may open next once, on a thread of its own, while the
/// first screen shows: each scene is built from its file into a throwaway host (its own catalogue,
/// an in-memory store, no log, no devices, no window) and stepped for a few frames, then dropped.
/// The precompiled program still compiles at run time what it could not precompile (generic code
/// over value types, the setters and event lists made as a scene binds, lambdas) and resolves each
/// method at its first call; done here, the player's click on a room no longer pays for it on the
/// frame that opens the room. Nothing built here is kept or shown: the scene the player opens is
/// read from its file at that moment, as the file then stands.
/// </summary>
internal static class SceneWarmUp
{
    /// <summary>Frames each scene is stepped for: its starts, a physics step, per-frame work and layout.</summary>
    internal const int Frames = 3;

    /// <summary>
    /// Starts warming every scene of <paramref name="manifest"/> but <paramref name="shown"/>, those
    /// listed after it first (the rooms screen lists the rooms after itself), on a background thread.
    /// </summary>
    public static Thread Start(GameManifest manifest, string shown)
    {
        var names = Order(manifest.Scenes.Select(s => s.Name).ToList(), shown);
        var thread = new Thread(() => Run(manifest, names)) { IsBackground = true, Name = "scene warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    /// <summary>The scenes to warm: those after <paramref name="shown"/> in the list, then those before it.</summary>
    internal static List<string> Order(IReadOnlyList<string> names, string shown)
    {
        int at = -1;
        for (int i = 0; i < names.Count; i++)
            if (names[i] == shown) at = i;
        return [.. names.Skip(at + 1), .. names.Take(Math.Max(at, 0))];
    }

    private static void Run(GameManifest manifest, List<string> names)
    {
        foreach (var name in names)
        {
            try
            {
                var game = new Game(new GameOptions { Catalog = manifest.CreateCatalog() });
                game.Scenes.LoadNow(name);
                for (int i = 0; i < Frames && !game.QuitRequested; i++) game.Step(1f / 60f);
            }
            catch (Exception)
            {
                // Only warming: a scene that does not build or run is reported when the player opens it.
            }
        }
    }
}
