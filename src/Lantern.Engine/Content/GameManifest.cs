using YamlDotNet.Core;

namespace Lantern.Engine;

/// <summary>Reads one top-level section of game.yaml that the program owns (the window, for example).</summary>
public delegate void GameSectionReader(string file, ContentNode node, List<ContentError> errors);

/// <summary>
/// content/game.yaml: the game's scenes by name (the catalogue), the first scene, and sections that
/// the program reads itself (such as the window it opens), handed to the readers it gives.
/// <code>
/// first: Title
/// window: { title: "The Keeper's House", size: [1280, 720], vsync: true, fullscreen: false }
/// scenes:
///   Title: scenes/title.scene.yaml
///   EntranceHall: scenes/entrance_hall.scene.yaml
/// </code>
/// Scene paths are relative to content/ and must name existing files; the catalogue refuses any
/// other name at run time. A top-level key that is neither a scene list, the first scene nor a section
/// with a reader is an error.
/// </summary>
public sealed class GameManifest
{
    public const string FileName = "game.yaml";

    private GameManifest(SceneLoader loader) => Loader = loader;

    public SceneLoader Loader { get; }
    public string? FirstScene { get; private set; }

    /// <summary>Scene names and their content paths, in file order.</summary>
    public IReadOnlyList<(string Name, string Path)> Scenes => _scenes;
    private readonly List<(string Name, string Path)> _scenes = [];

    /// <summary>The catalogue: each listed scene built from its file when it loads.</summary>
    public SceneCatalog CreateCatalog()
    {
        var catalog = new SceneCatalog();
        foreach (var (name, path) in _scenes) catalog.Add(name, Loader.Source(path));
        catalog.FirstScene = FirstScene;
        return catalog;
    }

    /// <summary>
    /// Reads content/game.yaml, handing each of the <paramref name="sections"/> (by key) to its reader;
    /// throws <see cref="ContentException"/> with every problem found.
    /// </summary>
    public static GameManifest Load(string contentRoot, ComponentRegistry registry, IReadOnlyDictionary<string, GameSectionReader>? sections = null)
    {
        var loader = new SceneLoader(contentRoot, registry);
        var manifest = new GameManifest(loader);
        var file = loader.Display(FileName);
        var errors = new List<ContentError>();
        var text = ContentFile.Read(Path.Combine(loader.ContentRoot, FileName), file, "game's scene list");
        var root = YamlText.Parse(file, text, errors);
        sections ??= new Dictionary<string, GameSectionReader>();
        if (root is MapNode top) manifest.Read(file, top, sections, errors);
        else if (errors.Count == 0) errors.Add(new ContentError(file, 1, 1, "game.yaml is a mapping with " + string.Join(", ", Keys(sections).Select(k => $"'{k}:'"))));
        if (errors.Count > 0) throw new ContentException(errors);
        return manifest;
    }

    private static IEnumerable<string> Keys(IReadOnlyDictionary<string, GameSectionReader> sections) => ["scenes", "first", .. sections.Keys];

    private void Read(string file, MapNode top, IReadOnlyDictionary<string, GameSectionReader> sections, List<ContentError> errors)
    {
        ContentNode? firstNode = null;
        foreach (var (k, v) in top.Children)
        {
            switch (YamlText.Text(k))
            {
                case "scenes": ReadScenes(file, v, errors); break;
                case "first":
                    firstNode = v;
                    FirstScene = ContentValues.Name(file, v, "the first scene", errors);
                    break;
                case var section when section is not null && sections.TryGetValue(section, out var reader): reader(file, v, errors); break;
                default:
                    var key = YamlText.Text(k) ?? "?";
                    errors.Add(YamlText.At(file, k, $"unknown key '{key}' in game.yaml; expected {string.Join(", ", Keys(sections))}" + NameSuggestions.DidYouMean(key, Keys(sections))));
                    break;
            }
        }
        if (_scenes.Count == 0 && errors.Count == 0) errors.Add(YamlText.At(file, top, "game.yaml lists no scenes: add 'scenes:' with NAME: scenes/FILE.scene.yaml"));
        if (firstNode is not null && FirstScene is not null && !_scenes.Any(s => s.Name == FirstScene))
            errors.Add(YamlText.At(file, firstNode, $"the first scene '{FirstScene}' is not in the scene list" + NameSuggestions.DidYouMean(FirstScene, _scenes.Select(s => s.Name))));
        FirstScene ??= _scenes.Count > 0 ? _scenes[0].Name : null;
    }

    private void ReadScenes(string file, ContentNode node, List<ContentError> errors)
    {
        if (node is not MapNode map)
        {
            errors.Add(YamlText.At(file, node, $"'scenes' maps scene names to files, such as 'Study: scenes/study.scene.yaml', not {YamlText.Describe(node)}"));
            return;
        }
        foreach (var (k, v) in map.Children)
        {
            var name = YamlText.Text(k);
            var path = YamlText.Text(v);
            if (string.IsNullOrWhiteSpace(name)) { errors.Add(YamlText.At(file, k, "a scene needs a name")); continue; }
            if (path is null || YamlText.IsNull(v)) { errors.Add(YamlText.At(file, v, $"scene '{name}' needs a file path such as scenes/{name.ToLowerInvariant()}.scene.yaml")); continue; }
            if (SceneLoader.ContentPathProblem(path) is { } problem) { errors.Add(YamlText.At(file, v, problem)); continue; }
            if (!File.Exists(Path.Combine(Loader.ContentRoot, path))) { errors.Add(YamlText.At(file, v, $"scene '{name}': no file '{path}' under content/")); continue; }
            _scenes.Add((name, SceneLoader.NormalisePath(path)));
        }
    }
}
