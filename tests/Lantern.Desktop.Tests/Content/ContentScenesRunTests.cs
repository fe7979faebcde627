using Lantern.Engine;

namespace Lantern.Desktop.Tests;

/// <summary>Every scene of content/scenes loads headless from its file and runs 300 frames without an error.</summary>
public sealed class ContentScenesRunTests
{
    public static TheoryData<string> SceneFiles()
    {
        var data = new TheoryData<string>();
        var dir = Path.Combine(ContentFolder.Find(), "scenes");
        foreach (var f in Directory.EnumerateFiles(dir, "*.scene.yaml").OrderBy(f => f, StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneFiles))]
    public void Scene_LoadsAndRuns300Frames(string file)
    {
        var content = ContentFolder.Find();
        var manifest = GameContent.Load(content, out _);
        var catalog = manifest.CreateCatalog();
        // Scenes not (yet) in game.yaml run too, under their file name.
        var name = manifest.Scenes.FirstOrDefault(s => s.Path == "scenes/" + file).Name ?? file;
        if (!catalog.Contains(name)) catalog.Add(name, manifest.Loader.Source("scenes/" + file));
        var data = Directory.CreateTempSubdirectory("lantern-scene-run-").FullName;
        try
        {
            var log = new MemoryLog();
            var game = new Game(new GameOptions { Catalog = catalog, Strict = true, Log = log, Store = SavedValues.Open(data) });
            game.Scenes.LoadNow(name);
            var player = game.ActiveScene.FindTagged("Player");
            float startY = player?.Transform.Position.Y ?? 0f;
            for (int i = 0; i < 300; i++) game.Step(1f / 60f);
            Assert.Equal(0, game.ErrorCount);
            // A room's player still stands on its floor after five seconds: it did not fall through.
            if (player is not null) Assert.InRange(player.Transform.Position.Y, startY - 0.3f, startY + 0.05f);
            Assert.DoesNotContain(log.Lines, l => l.Contains("error", StringComparison.OrdinalIgnoreCase) || l.Contains("failed", StringComparison.OrdinalIgnoreCase));
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}
