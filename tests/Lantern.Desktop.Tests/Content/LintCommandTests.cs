/*
 * Runs lint in process and checks its exit code and printed lines, then checks the component
 * registry that scene files are read with. The lint tests write small scenes into a temporary
 * folder, each with a known fault, and expect a single problem at an exact line and column. The
 * two later classes walk the types of GameContent.Registry: one asks whether each setting has a
 * form in a scene file, the other writes the defaults out as a scene, loads it and compares the
 * texts.
 */
namespace Lantern.Desktop.Tests;

/// <summary>The lint command's output and exit codes, on the real content folder and on broken files.</summary>
public sealed class LintCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so no test sees the files of another, and
    /// Dispose removes the folder afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("lantern-lint-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// With no files given, lint covers the game's content folder. The error writer is dropped, so
    /// the tests see only what goes to the normal output.
    /// </summary>
    private static (int Code, string Out) Lint(params string[] files)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = LintCommand.Run(files, null, output, errors);
        return (code, output.ToString());
    }

    [Fact]
    public void EveryFileInContent_IsClean()
    {
        var (code, output) = Lint();
        // The output is passed as the failure message, so a failing run shows the problems
        // themselves.
        Assert.True(code == 0, output);
        // Warnings (a text not yet translated) leave the game working; nothing else may be printed.
        Assert.All(output.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.Contains(": warning: ", l, StringComparison.Ordinal));
    }

    [Fact]
    public void MisspeltField_PrintsFileLineColumn_AndTheMeantNames_AndExits1()
    {
        var file = Path.Combine(_dir, "room.scene.yaml");
        File.WriteAllText(file, """
            objects:
              - name: Loader
                components:
                  - type: SceneController
                    scnenName: [Study]
            """);
        var (code, output) = Lint(file);
        Assert.Equal(1, code);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.EndsWith("room.scene.yaml:5:9: SceneController has no field 'scnenName' (did you mean 'scnenNames'?)", line.TrimEnd());
    }

    [Fact]
    public void ProgramEntry_ReturnsTheLintExitCode()
    {
        var good = Path.Combine(_dir, "good.scene.yaml");
        File.WriteAllText(good, "objects:\n  - name: A\n");
        var bad = Path.Combine(_dir, "bad.scene.yaml");
        File.WriteAllText(bad, "objects:\n  - name: A\n    components:\n      - type: SceneController\n        processImage: Nowhere\n");
        // Console.Out belongs to the whole process, so it is put back even when an assertion
        // throws.
        var stdout = Console.Out;
        try
        {
            Console.SetOut(new StringWriter());
            Assert.Equal(0, Program.Main(["lint", good]));
            // One bad file is enough for exit code 1, even beside a good one; a missing file gives
            // 1 as well.
            Assert.Equal(1, Program.Main(["lint", good, bad]));
            Assert.Equal(1, Program.Main(["lint", Path.Combine(_dir, "missing.scene.yaml")]));
        }
        finally { Console.SetOut(stdout); }
    }

    [Fact]
    public void WiredLoadOfASceneTheGameDoesNotList_IsAProblem()
    {
        var file = Path.Combine(_dir, "door.scene.yaml");
        File.WriteAllText(file, """
            objects:
              - name: Door
                components:
                  - type: SceneController
                  - type: Button
                    onClick:
                      - { target: Door, call: "SceneController.loadScene", arg: "Studdy" }
                      - { target: Door, call: "SceneController.loadScene", arg: "Study" }
            """);
        var (code, output) = Lint(file);
        Assert.Equal(1, code);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(":7:69: scene 'Studdy' is not in game.yaml, so this load would be refused (did you mean 'Study'?)", line, StringComparison.Ordinal);
    }

    [Fact]
    public void WiredShaderChangeToAShaderTheGameDoesNotHave_IsAProblem()
    {
        var file = Path.Combine(_dir, "vase.scene.yaml");
        File.WriteAllText(file, """
            objects:
              - name: Vase
                components:
                  - type: Shape
                  - type: MaterialController
                  - type: Button
                    onClick:
                      - { target: Vase, call: "MaterialController.changeShader", arg: "Unlitt" }
                      - { target: Vase, call: "MaterialController.changeShader", arg: "Unlit" }
                      - { target: Vase, call: "MaterialController.changeMaterial", arg: materials/glass.material.yaml }
            """);
        var (code, output) = Lint(file);
        Assert.Equal(1, code);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(":8:75: no shader named \"Unlitt\", so this change would stop there (did you mean 'Unlit'?)", line, StringComparison.Ordinal);
    }

    [Fact]
    public void UnknownKindOfFile_IsAnError()
    {
        // The file exists and can be read, so the error can only come from its kind.
        var file = Path.Combine(_dir, "notes.txt");
        File.WriteAllText(file, "hello");
        var (code, output) = Lint(file);
        Assert.Equal(1, code);
        Assert.Contains("not a content file lint knows", output, StringComparison.Ordinal);
    }
}

/// <summary>Every setting of every component of the game can be written in a scene file.</summary>
public sealed class SettableFieldsTests
{
    // The first material of a renderer is made from its Color, Texture and ShaderName settings; the
    // menu's mixer is the host's one mixer, which it takes when it is attached.
    private static readonly string[] s_notInFiles = ["Shape.Material", "Sprite.Material", "Line.Material", "GUIController.audioMixer"];

    [Fact]
    public void EveryPublicSetting_OfEveryHostComponentAndBehaviour_HasASceneFileForm()
    {
        // Names are gathered first, so one failure lists every setting without a file form along
        // with its type.
        var missing = new List<string>();
        foreach (var type in GameContent.Registry.Types)
            foreach (var member in type.Members.Values)
                if (!Lantern.Engine.SceneLoader.CanGive(member.Type) && !s_notInFiles.Contains($"{type.Name}.{member.Name}"))
                    missing.Add($"{type.Name}.{member.Name} ({member.Type.Name})");
        Assert.Empty(missing);
        // An empty registry would pass the check above; these two names show that it was filled.
        Assert.Contains(GameContent.Registry.Types, t => t.Name == "DelayTriger");
        Assert.Contains(GameContent.Registry.Types, t => t.Name == "Camera");
    }
}

/// <summary>The defaults of every kit behaviour and host component, written as a scene file gives them, read back unchanged.</summary>
public sealed class GameDefaultsRoundTripTests
{
    /// <summary>
    /// Builds one scene text with an object per registered type, named after the type and holding
    /// that component with its defaults. It then loads the text in one go and writes each setting
    /// again from the loaded component.
    /// </summary>
    [Fact]
    public void EveryDefault_ReadsBackAsItself()
    {
        var loader = new Lantern.Engine.SceneLoader(ContentFolder.Find(), GameContent.Registry);
        var scene = new System.Text.StringBuilder("objects:\n");
        var expected = new List<(string Object, Lantern.Engine.ComponentType Type, Lantern.Engine.MemberSetter Member, string Text)>();
        foreach (var type in GameContent.Registry.Types)
        {
            // This instance is attached to no object and serves only as the source of the
            // defaults.
            var fresh = Activator.CreateInstance(type.Type)!;
            scene.Append($"  - name: {type.Name}\n    components:\n      - type: {type.Name}\n");
            foreach (var m in type.Members.Values)
            {
                string? text;
                // Reading goes through reflection, so a getter that throws arrives as
                // TargetInvocationException. Such a setting has no default to read here and is
                // left out of both the scene and the comparison.
                try { text = Lantern.Engine.SceneValueWriter.WriteText(m.Member.Get(fresh)); }
                catch (System.Reflection.TargetInvocationException) { continue; }
                // Null means the writer has no text for this value, so the setting is skipped too.
                if (text is null) continue;
                // Eight spaces line the setting up with "type" after the list dash, making it a
                // field of the same component.
                scene.Append($"        {m.Name}: {text}\n");
                expected.Add((type.Name, type, m, text));
            }
            // A component that needs a companion on its object gets it, with its own defaults.
            foreach (var needs in type.Type.GetCustomAttributes(typeof(Lantern.Engine.NeedsAttribute), inherit: true).Cast<Lantern.Engine.NeedsAttribute>())
                if (needs.Companion != type.Type) scene.Append($"      - type: {needs.Companion.Name}\n");
        }
        var game = new Lantern.Engine.Game(new Lantern.Engine.GameOptions { Catalog = new Lantern.Engine.SceneCatalog(), Strict = true });
        var built = new Lantern.Engine.Scene(game, "defaults");
        // The text goes straight into a scene built by hand, which is why the game can do with an
        // empty catalog.
        loader.LoadText("defaults.scene.yaml", scene.ToString(), built);
        foreach (var (obj, type, m, text) in expected)
        {
            var loaded = built.FindByPath(obj)!.Get(type.Type)!;
            // Comparing text with text also works for values such as lists, whose Equals would
            // compare references.
            Assert.Equal(text, Lantern.Engine.SceneValueWriter.WriteText(m.Member.Get(loaded)));
        }
        // Both skips above are silent, so this floor stops the test from passing after checking
        // almost nothing: 201 defaults are enough, 200 are not.
        Assert.True(expected.Count > 200, $"only {expected.Count} defaults were checked");
    }
}
