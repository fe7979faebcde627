/*
 * Cuts the YAML examples out of the scene format document, writes them into a temporary content
 * folder at the paths their first lines give, and loads the Study scene from there with the game's
 * own component registry. The examples refer to one another by path, so they are written out
 * together before the loader runs.
 */
using System.Text.RegularExpressions;
using Lantern.Engine;

namespace Lantern.Desktop.Tests;

/// <summary>The examples of docs/scene-format.md load as they are written.</summary>
public sealed partial class FormatDocTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("lantern-doc-").FullName;

    public void Dispose() => Directory.Delete(_content, recursive: true);

    /// <summary>
    /// The path comes from the "# content/" line and the body starts below it; a yaml block without
    /// that line is not taken.
    /// </summary>
    [GeneratedRegex(@"```yaml\n# content/(?<path>[^\n]+)\n(?<body>.*?)```", RegexOptions.Singleline)]
    private static partial Regex Example();

    [Fact]
    public void TheDocsExamples_Load()
    {
        var doc = Path.Combine(ContentFolder.Find(), "..", "docs", "scene-format.md");
        // ToDictionary throws if two examples claim the same path.
        var examples = Example().Matches(File.ReadAllText(doc)).ToDictionary(m => m.Groups["path"].Value.Trim(), m => m.Groups["body"].Value);
        Assert.Contains("scenes/study.scene.yaml", examples.Keys);
        Assert.Contains("prefabs/wall_lamp.prefab.yaml", examples.Keys);
        Assert.Contains("materials/glass.material.yaml", examples.Keys);
        foreach (var (path, body) in examples)
        {
            var full = Path.Combine(_content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, body);
        }
        var loader = new SceneLoader(_content, GameContent.Registry);
        var game = new Game(new GameOptions { Catalog = new SceneCatalog().Add("Study", loader.Source("scenes/study.scene.yaml")), Strict = true });
        game.Scenes.LoadNow("Study");
        var lamp = game.ActiveScene.FindByPath("Lamp East")!;
        // Bulb's inactive state and its text "off" are values read from the built scene, so
        // loading without an error is not enough to pass.
        Assert.False(lamp.Find("Bulb")!.ActiveSelf);
        Assert.Equal("off", lamp.Find("Bulb")!.Get<Text>()!.Value);
        Assert.Empty(loader.CheckPrefab("prefabs/wall_lamp.prefab.yaml"));
        Assert.Empty(MaterialFile.CheckFile(Path.Combine(_content, "materials/glass.material.yaml"), "glass.material.yaml", _content));
    }
}
