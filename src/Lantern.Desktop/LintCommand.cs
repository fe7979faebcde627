using System.CommandLine;
using Lantern.Engine;
using Lantern.Tools;
using Lantern.Kit;

namespace Lantern.Desktop;

/// <summary>
/// The <c>lint [FILES]</c> command: checks scene, prefab and the other content files without running
/// them and prints every problem as <c>file:line:col: message</c>. With no files it checks everything
/// under content/. Exit 0 when clean or with warnings only, 1 when any error was found.
/// </summary>
public static class LintCommand
{
    public static Command Create()
    {
        var files = new Argument<string[]>("files") { Description = "files to check (default: every content file)", Arity = ArgumentArity.ZeroOrMore };
        var content = new Option<string?>("--content") { Description = "the content folder (default: found next to the program or above the working directory)" };
        var cmd = new Command("lint", "Check scenes, prefabs and the other content files, printing file:line:col errors.") { files, content };
        cmd.SetAction(parse => Run(parse.GetValue(files) ?? [], parse.GetValue(content), Console.Out, Console.Error));
        return cmd;
    }

    /// <summary>Checks <paramref name="files"/> (or every content file); returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> files, string? contentDir, TextWriter output, TextWriter errors)
    {
        string root;
        try { root = contentDir ?? ContentFolderFor(files); }
        catch (DirectoryNotFoundException e)
        {
            errors.WriteLine(e.Message);
            return 1;
        }
        var lint = CreateLint(root);
        var exits = new SceneExits();
        lint.Rules.Extra.Add(exits.Rule);
        var targets = files.Count > 0 ? files : lint.DefaultFiles().ToList();
        int problems = 0, warnings = 0, bad = 0;
        // A broken prefab is found when it is checked and again in each scene that places it: print it once.
        var printed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in targets)
        {
            var found = lint.Check(file);
            if (found.Any(e => !e.IsWarning)) bad++;
            foreach (var e in found)
            {
                if (!printed.Add(e.ToString())) continue;
                output.WriteLine(e.ToString());
                if (e.IsWarning) warnings++; else problems++;
            }
        }
        // The whole game's ways through: only when every file was checked.
        if (files.Count == 0)
            foreach (var e in exits.Unreached(root, Path.GetRelativePath(Directory.GetCurrentDirectory(), Path.Combine(root, GameManifest.FileName))))
            {
                output.WriteLine(e.ToString());
                warnings++;
            }
        string checkedFiles = $"{targets.Count} file{(targets.Count == 1 ? "" : "s")}";
        string warned = warnings == 0 ? "" : $", {warnings} warning{(warnings == 1 ? "" : "s")}";
        errors.WriteLine(problems == 0
            ? $"lint: {checkedFiles} checked, no problems{warned}"
            : $"lint: {problems} problem{(problems == 1 ? "" : "s")} in {bad} of {checkedFiles}{warned}");
        return problems == 0 ? 0 : 1;
    }

    private static readonly string[] s_sceneLoads = [nameof(SceneController.loadScene), nameof(SceneController.loadSceneProcessByName), nameof(SceneController.loadSceneProcessAni)];

    /// <summary>
    /// The checker with every content format this program knows. A wired shader change to a shader the
    /// game does not have is a problem; when game.yaml reads cleanly, so is a wired scene load of a
    /// name it does not list (the game would refuse the load).
    /// </summary>
    public static ContentLint CreateLint(string contentRoot)
    {
        var lint = new ContentLint(contentRoot, GameContent.Registry);
        foreach (var (key, reader) in WindowSettings.Sections(new WindowSettings())) lint.GameSections[key] = reader;
        lint.Checkers.Add(PlaytestCommand.LintChecker(contentRoot));
        if (FontMetrics.For(contentRoot) is { } metrics) lint.Rules.TextMeasurer = metrics;
        lint.Rules.Texts.Sources.Add(KitTexts.Of);
        lint.Rules.Extra.Add(KitTexts.Rules);
        try { lint.Rules.Strings = StringTables.Load(Path.Combine(contentRoot, StringTables.Folder)); }
        catch (ContentException) { } // the tables' own problems are reported as files of their own
        try { if (File.Exists(Path.Combine(contentRoot, "input.yaml"))) lint.Rules.Controls = InputMap.Load(Path.Combine(contentRoot, "input.yaml")); }
        catch (ContentException) { } // so is the input map's
        // A wired shader change names a shader the game has (the material files' shaders are checked as they are read).
        lint.CheckWire = wire =>
            wire.Operation.TargetType == typeof(MaterialController) && wire.Operation.Name == nameof(MaterialController.changeShader)
            && wire.Argument is string shader && Shader.Find(shader) is null
                ? $"no shader named \"{shader}\", so this change would stop there" + NameSuggestions.DidYouMean(shader, Shader.Names) + $" (the shaders: {string.Join(", ", Shader.Names)})"
                : null;
        IReadOnlyList<string> names;
        try { names = GameContent.Load(contentRoot, out _).Scenes.Select(s => s.Name).ToList(); }
        catch (ContentException) { return lint; }
        catch (IOException) { return lint; }
        var shaders = lint.CheckWire;
        lint.CheckWire = wire =>
            wire.Operation.TargetType == typeof(SceneController) && s_sceneLoads.Contains(wire.Operation.Name)
            && wire.Argument is string scene && !names.Contains(scene)
                ? $"scene '{scene}' is not in game.yaml, so this load would be refused" + NameSuggestions.DidYouMean(scene, names)
                : shaders(wire);
        return lint;
    }

    /// <summary>The content folder that holds the first file given, else the program's.</summary>
    private static string ContentFolderFor(IReadOnlyList<string> files)
    {
        foreach (var f in files)
            for (var dir = new DirectoryInfo(Path.GetDirectoryName(Path.GetFullPath(f))!); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, GameManifest.FileName))) return dir.FullName;
        return ContentFolder.Find();
    }
}
