using Lantern.Engine;

namespace Lantern.Tools;

/// <summary>
/// Checks content files without running them: scenes (built into a throwaway scene, so every
/// reference and wire is tried), prefabs, game.yaml, the input map (content/input.yaml) and
/// animation clips (*.anim.yaml), materials (*.material.yaml), and any format added to <see cref="Checkers"/>. Every problem comes back as a
/// <see cref="ContentError"/>; nothing is started.
/// </summary>
public sealed class ContentLint
{
    private readonly SceneLoader _loader;

    public ContentLint(string contentRoot, ComponentRegistry registry)
    {
        _loader = new SceneLoader(contentRoot, registry);
        Checkers.Add(("input map", rel => rel == "input.yaml", static (full, display) => CheckInputMap(full, display)));
        Checkers.Add(("saved bindings (bindings.json)", rel => rel == "bindings.json" || rel.EndsWith("/bindings.json", StringComparison.Ordinal),
            (full, display) => CheckBindings(full, display, contentRoot)));
        Checkers.Add(("animation clip (NAME.anim.yaml)", rel => rel.EndsWith(".anim.yaml", StringComparison.Ordinal),
            static (full, display) => AnimationClipFile.CheckFile(full, display)));
        Checkers.Add(("material (NAME.material.yaml)", rel => rel.EndsWith(MaterialFile.Extension, StringComparison.Ordinal),
            (full, display) => MaterialFile.CheckFile(full, display, ContentRoot)));
        Checkers.Add(("string table (strings/LANG.yaml)", rel => rel.StartsWith(StringTables.Folder + "/", StringComparison.Ordinal),
            static (full, display) =>
            {
                var errors = new List<ContentError>();
                new StringTables().Add(Path.GetFileNameWithoutExtension(full), display, ContentFile.Read(full, display, "string table"), errors);
                return errors;
            }));
    }

    private static IReadOnlyList<ContentError> CheckInputMap(string full, string display)
    {
        string text;
        try { text = ContentFile.Read(full, display, "input map"); InputMap.Parse(text, display); }
        catch (ContentException e) { return e.Errors.Count > 0 ? e.Errors : [new ContentError(display, 1, 1, e.Message)]; }
        return InputClashes.CheckDefaults(display, text);
    }

    /// <summary>A player's saved rebindings: each must name known controls and clash with nothing once laid over the defaults.</summary>
    private static IReadOnlyList<ContentError> CheckBindings(string full, string display, string contentRoot)
    {
        var inputFile = Path.Combine(contentRoot, "input.yaml");
        var inputYaml = ContentFile.Read(inputFile, inputFile, "input map");
        var json = ContentFile.Read(full, display, "bindings");
        var map = InputMap.Parse(inputYaml, inputFile);
        var problems = map.ApplyOverrides(json, display)
            .Select(p => new ContentError(display, 1, 1, p.StartsWith(display + ": ", StringComparison.Ordinal) ? p[(display.Length + 2)..] : p)).ToList();
        problems.AddRange(InputClashes.CheckOverrides(display, json, "input.yaml", inputYaml));
        return problems;
    }

    public string ContentRoot => _loader.ContentRoot;

    /// <summary>What a scene that loads still needs for a player (texts that fit, buttons that work, ...).</summary>
    public SceneRules Rules { get; } = new();

    /// <summary>Readers of the game.yaml sections that the program owns (its window), so lint checks them too.</summary>
    public Dictionary<string, GameSectionReader> GameSections { get; } = [];

    /// <summary>An extra test of every wire of the scenes and prefabs checked (see <see cref="SceneLoader.CheckWire"/>).</summary>
    public Func<WiredEntry, string?>? CheckWire
    {
        get => _loader.CheckWire;
        set => _loader.CheckWire = value;
    }

    /// <summary>
    /// Checkers for other file kinds, by a test on the content-relative path (forward slashes). Each
    /// gets the full path and the name to show, and returns the problems found.
    /// </summary>
    public List<(string Kind, Func<string, bool> Matches, Func<string, string, IReadOnlyList<ContentError>> Check)> Checkers { get; } = [];

    /// <summary>Every file lint checks under the content folder, in a stable order.</summary>
    public IEnumerable<string> DefaultFiles()
    {
        var all = Directory.EnumerateFiles(ContentRoot, "*.yaml", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(ContentRoot, f).Replace('\\', '/'))
            .Where(rel => KindOf(rel) is not null)
            .OrderBy(rel => rel, StringComparer.Ordinal);
        return all.Select(rel => Path.Combine(ContentRoot, rel));
    }

    /// <summary>What a content-relative path holds ("scene", "prefab", "game list", or a checker's kind), or null.</summary>
    public string? KindOf(string relative)
    {
        var name = Path.GetFileName(relative);
        if (name.EndsWith(".scene.yaml", StringComparison.Ordinal)) return "scene";
        if (name.EndsWith(".prefab.yaml", StringComparison.Ordinal)) return "prefab";
        if (relative == GameManifest.FileName) return "game list";
        foreach (var c in Checkers) if (c.Matches(relative)) return c.Kind;
        return null;
    }

    /// <summary>The problems of one file (a path as the user gave it, or a full path).</summary>
    public IReadOnlyList<ContentError> Check(string path)
    {
        var full = Path.GetFullPath(path);
        var display = DisplayName(path);
        if (!File.Exists(full)) return [new ContentError(display, 1, 1, "no such file")];
        var relative = Path.GetRelativePath(ContentRoot, full).Replace('\\', '/');
        bool inside = !relative.StartsWith("../", StringComparison.Ordinal) && relative != ".." && !Path.IsPathRooted(relative);
        var kind = KindOf(inside ? relative : Path.GetFileName(full));
        try
        {
            switch (kind)
            {
                case "scene":
                {
                    var text = ContentFile.Read(full, display, "scene file", ContentFile.MaxSceneBytes);
                    var errors = _loader.CheckScene(display, text);
                    return errors.Count > 0 ? errors : Rules.Check(_loader, display, text);
                }
                case "prefab":
                    if (!inside) return [new ContentError(display, 1, 1, "a prefab is checked where scenes find it: under content/prefabs/")];
                    return _loader.CheckPrefab(relative);
                case "game list":
                    GameManifest.Load(Path.GetDirectoryName(full)!, _loader.Registry, GameSections);
                    return [];
                case null:
                    return [new ContentError(display, 1, 1, "not a content file lint knows: expected NAME.scene.yaml, NAME.prefab.yaml, game.yaml"
                        + string.Concat(Checkers.Select(c => ", " + c.Kind)))];
                default:
                    return Checkers.First(c => c.Kind == kind).Check(full, display);
            }
        }
        catch (ContentException e)
        {
            return e.Errors.Count > 0 ? e.Errors : [new ContentError(display, 1, 1, e.Message)];
        }
        catch (IOException e)
        {
            return [new ContentError(display, 1, 1, "cannot read: " + e.Message)];
        }
    }

    private static string DisplayName(string path)
    {
        var rel = Path.GetRelativePath(Directory.GetCurrentDirectory(), Path.GetFullPath(path));
        return rel.StartsWith("..", StringComparison.Ordinal) ? Path.GetFullPath(path) : rel;
    }
}
