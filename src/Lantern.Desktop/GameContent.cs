using Lantern.Engine;

namespace Lantern.Desktop;

/// <summary>The game's scenes as content/game.yaml lists them.</summary>
public static class GameContent
{
    public static SceneCatalog LoadCatalog(string contentDir) =>
        throw new ContentException($"{Path.Combine(contentDir, "game.yaml")}: scene files cannot be read by this build yet");
}
