using Lantern.Engine;

namespace Lantern.Desktop;

/// <summary>The game's content as content/game.yaml lists it: scenes by name, the first scene, the window.</summary>
public static class GameContent
{
    private static readonly Lazy<ComponentRegistry> s_registry = new(() =>
        new ComponentRegistry([typeof(Component).Assembly, typeof(Lantern.Kit.Saver).Assembly]));

    /// <summary>Every component type scene files may name: the host's and the kit's.</summary>
    public static ComponentRegistry Registry => s_registry.Value;

    /// <summary>Reads content/game.yaml; throws <see cref="ContentException"/> listing every problem.</summary>
    public static GameManifest Load(string contentDir) => GameManifest.Load(contentDir, Registry);

    /// <summary>The scene catalogue of content/game.yaml.</summary>
    public static SceneCatalog LoadCatalog(string contentDir) => Load(contentDir).CreateCatalog();
}
