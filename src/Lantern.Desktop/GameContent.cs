using Lantern.Engine;

namespace Lantern.Desktop;

/// <summary>The game's content as content/game.yaml lists it: scenes by name, the first scene, and the window it opens.</summary>
public static class GameContent
{
    private static readonly Lazy<ComponentRegistry> s_registry = new(() =>
        new ComponentRegistry([typeof(Component).Assembly, typeof(Lantern.Kit.Saver).Assembly]));

    /// <summary>Every component type scene files may name: the host's and the kit's.</summary>
    public static ComponentRegistry Registry => s_registry.Value;

    /// <summary>Reads content/game.yaml and its window section; throws <see cref="ContentException"/> listing every problem.</summary>
    public static GameManifest Load(string contentDir, out WindowSettings window)
    {
        window = new WindowSettings();
        return GameManifest.Load(contentDir, Registry, WindowSettings.Sections(window));
    }

    /// <summary>
    /// Host options for what the screen shows: the game font's metrics (content/fonts), so layout
    /// measures as the window draws, the string tables (content/strings) and the default bindings that name controls in texts (content/input.yaml).
    /// </summary>
    public static GameOptions ScreenText(string contentDir, GameOptions options) => new()
    {
        Catalog = options.Catalog, Store = options.Store, Log = options.Log, Seed = options.Seed, Strict = options.Strict,
        TextMeasurer = FontMetrics.For(contentDir),
        Strings = StringTables.Load(Path.Combine(contentDir, StringTables.Folder)),
        Controls = File.Exists(Path.Combine(contentDir, "input.yaml")) ? InputMap.Load(Path.Combine(contentDir, "input.yaml")) : null,
    };

    /// <summary>The scene catalogue of content/game.yaml.</summary>
    public static SceneCatalog LoadCatalog(string contentDir) => Load(contentDir, out _).CreateCatalog();
}
