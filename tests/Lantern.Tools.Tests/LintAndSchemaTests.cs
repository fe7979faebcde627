/*
 * Checks the tools that read a content folder without playing it: the lint, the game manifest, the
 * editors' schema, the component registry and the spelling suggestions. ContentFixture supplies a
 * temporary folder to write small files into, and a registry of component types that includes
 * ValueProbe. Tests with a planted mistake compare the message or its position, since an author
 * has to find the place from the report. The schema tests read the generated JSON back instead of
 * comparing it as a whole.
 */
using System.Text.Json.Nodes;

using Lantern.Engine;
using Lantern.Engine.Tests.Content;

namespace Lantern.Tools.Tests;

/// <summary>Checking a whole content folder, and the editors' schema made from the registry.</summary>
public class LintAndSchemaTests
{
    [Fact]
    public void Lint_ChecksEveryContentFile_AndReportsEachFilesErrors()
    {
        using var c = new ContentFixture();
        c.With("game.yaml", "first: Hall\nscenes:\n  Hall: scenes/hall.scene.yaml\n");
        c.With("scenes/hall.scene.yaml", "objects:\n  - prefab: prefabs/lamp.prefab.yaml\n");
        c.With("prefabs/lamp.prefab.yaml", "root:\n  name: Lamp\n");
        // No scene uses this prefab, so its error is found because the lint goes through the
        // folder and not just through what the manifest reaches. The fault is a list where count
        // takes a whole number.
        c.With("prefabs/broken.prefab.yaml", "root:\n  name: Broken\n  components:\n    - type: ValueProbe\n      count: [1]\n");
        c.With("notes/readme.txt", "not content");
        var lint = new ContentLint(c.Root, ContentFixture.Registry);
        // Backslashes are turned round so that the expected paths hold on Windows too. The text
        // file must be missing from the list.
        var files = lint.DefaultFiles().Select(f => Path.GetRelativePath(c.Root, f).Replace('\\', '/')).ToList();
        Assert.Equal(["game.yaml", "prefabs/broken.prefab.yaml", "prefabs/lamp.prefab.yaml", "scenes/hall.scene.yaml"], files);
        var problems = lint.DefaultFiles().SelectMany(lint.Check).ToList();
        var only = Assert.Single(problems);
        Assert.Equal((5, 14), (only.Line, only.Column));
        Assert.EndsWith("broken.prefab.yaml", only.File);
    }

    /// <summary>
    /// Each text holds one misspelt word, Entr, rotaton or alpa, and the number is the line it
    /// stands on. The folder has no game.yaml, so these files are found without one.
    /// </summary>
    [Theory]
    [InlineData("input.yaml", "buttons:\n  Click: { keys: [Entr] }\n", 2)]
    [InlineData("animations/door_open.anim.yaml", "tracks:\n  - path: Hinge\n    property: rotaton\n    keys: [[0, [0, 0, 0]]]\n", 3)]
    [InlineData("materials/glass.material.yaml", "shader: Standard\nblend: alpa\n", 2)]
    public void Lint_ChecksTheInputMap_AnimationClips_AndMaterials_ThroughTheirLoaders(string file, string text, int line)
    {
        using var c = new ContentFixture();
        c.With(file, text);
        var lint = new ContentLint(c.Root, ContentFixture.Registry);
        Assert.Contains(Path.Combine(c.Root, file), lint.DefaultFiles());
        var problems = lint.Check(Path.Combine(c.Root, file));
        Assert.NotEmpty(problems);
        Assert.Equal(line, problems[0].Line);
    }

    /// <summary>
    /// Each manifest is paired with words its error must contain. The 'window' case fails because
    /// no reader for that section is passed to Load.
    /// </summary>
    public static TheoryData<string, string> BadManifests => new()
    {
        { "scenes:\n  Hall: scenes/nope.scene.yaml\n", "scene 'Hall': no file 'scenes/nope.scene.yaml' under content/" },
        { "scenes:\n  Hall: ../hall.scene.yaml\n", "leaves the content folder" },
        { "first: Hal\nscenes:\n  Hall: scenes/hall.scene.yaml\n", "the first scene 'Hal' is not in the scene list (did you mean 'Hall'" },
        { "scenes:\n  Hall: scenes/hall.scene.yaml\nwindow: { size: [800, 600] }\n", "unknown key 'window' in game.yaml; expected scenes, first" },
        { "scene:\n  Hall: scenes/hall.scene.yaml\n", "unknown key 'scene' in game.yaml" },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void GameList_Problems_AreReported(string manifest, string message)
    {
        using var c = new ContentFixture();
        // The Hall scene file exists in all cases, so a missing file is reported just where the
        // manifest names another one.
        c.With("scenes/hall.scene.yaml", "objects: []\n").With("game.yaml", manifest);
        var e = Assert.Throws<ContentException>(() => GameManifest.Load(c.Root, ContentFixture.Registry));
        // Load gathers its errors into one exception, so the expected message is looked for among
        // them.
        Assert.Contains(e.Errors, x => x.Message.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void GameList_GivesTheCatalogue_FirstScene_AndHandsTheProgramItsSections()
    {
        using var c = new ContentFixture();
        c.With("scenes/hall.scene.yaml", "objects:\n  - name: Hall\n").With("scenes/end.scene.yaml", "objects: []\n");
        c.With("game.yaml", "first: End\nwindow: { title: \"Keeper\", size: [800, 600], vsync: false, fullscreen: true }\nscenes:\n  Hall: scenes/hall.scene.yaml\n  End: scenes/end.scene.yaml\n");
        ContentNode? window = null;
        // Passing a reader makes 'window' a known section. The reader receives the section's node,
        // and the lambda keeps it so that its position can be checked below.
        var m = GameManifest.Load(c.Root, ContentFixture.Registry, new Dictionary<string, GameSectionReader> { ["window"] = (_, node, _) => window = node });
        var catalog = m.CreateCatalog();
        // The names keep the order of the scene list, although End is the first scene to play.
        Assert.Equal(["Hall", "End"], catalog.Names);
        Assert.Equal("End", catalog.FirstScene);
        Assert.Equal((2, 9), (window!.Line, window.Column));
        var game = new Game(new GameOptions { Catalog = catalog, Strict = true });
        game.Scenes.LoadNow("Hall");
        Assert.NotNull(game.ActiveScene.FindByName("Hall"));
        Assert.False(game.Scenes.Load("scenes/hall.scene.yaml")); // a path is no scene name
    }

    [Fact]
    public void Schema_HasEveryComponent_ItsFields_AndOnlyWireableCalls()
    {
        var schema = SceneSchema.Build(ContentFixture.Registry);
        var text = schema.ToJsonString();
        var defs = JsonNode.Parse(text)!["$defs"]!.AsObject();
        foreach (var t in ContentFixture.Registry.Types) Assert.True(defs.ContainsKey("component." + t.Name), t.Name);
        var probe = defs["component.ValueProbe"]!["properties"]!.AsObject();
        Assert.Equal("integer", (string?)probe["count"]!["type"]);
        Assert.Equal("#/$defs/eventList", (string?)probe["onFire"]!["$ref"]);
        Assert.Equal(["Calm", "Tense", "Frightened"], probe["mood"]!["enum"]!.AsArray().Select(n => (string?)n));
        Assert.Equal("#/$defs/data.Line", (string?)probe["line"]!["$ref"]);
        // These are the names an editor offers for a wired call. SetActive stands alone, while
        // calls on a component carry its type name in front, as in Text.SetText.
        var calls = defs["eventList"]!["items"]!["properties"]!["call"]!["enum"]!.AsArray().Select(n => (string?)n).ToList();
        Assert.Contains("SetActive", calls);
        Assert.Contains("ValueProbe.hit", calls);
        Assert.Contains("Text.SetText", calls);
        Assert.Contains("Camera.SetEnabled", calls);
        // These three must stay out of the list, or an editor would offer calls that cannot be
        // wired.
        Assert.DoesNotContain("ValueProbe.secret", calls);
        Assert.DoesNotContain("ValueProbe.CallLater", calls);
        Assert.DoesNotContain("Camera.ToViewport", calls);
    }

    [Fact]
    public void Schema_EveryReference_NamesADefinition()
    {
        var root = JsonNode.Parse(SceneSchema.Write(ContentFixture.Registry))!;
        var defs = root["$defs"]!.AsObject();
        var refs = new List<string>();
        // Goes through objects and arrays to any depth and collects the targets of "$ref". Plain
        // values and nulls match no case and end the walk.
        void Walk(JsonNode? n)
        {
            switch (n)
            {
                case JsonObject o:
                    foreach (var (k, v) in o)
                    {
                        if (k == "$ref") refs.Add((string)v!);
                        else Walk(v);
                    }
                    break;
                case JsonArray a:
                    foreach (var v in a) Walk(v);
                    break;
            }
        }
        Walk(root);
        // Assert.All passes on an empty list, so without this line a walk that found nothing would
        // look like success.
        Assert.NotEmpty(refs);
        // Cutting off the prefix leaves the name to look up: "#/$defs/eventList" becomes
        // "eventList".
        Assert.All(refs, r => Assert.True(r.StartsWith("#/$defs/", StringComparison.Ordinal) && defs.ContainsKey(r["#/$defs/".Length..]), r));
        Assert.Equal(3, (int)defs["component.ValueProbe"]!["properties"]!["count"]!["default"]!);
    }

    [Fact]
    public void Registry_RefusesTwoTypesWithOneName()
    {
        // The two classes share a name but live in different namespaces. Scene files name a
        // component by its short name, so the registry has to refuse the pair instead of picking
        // one.
        var e = Assert.Throws<InvalidOperationException>(() => new ComponentRegistry([typeof(Component).Assembly], [typeof(ValueProbe), typeof(Lantern.Engine.Tests.Content.Duplicate.ValueProbe)]));
        Assert.Contains("two component types are both named 'ValueProbe'", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A missing letter and two swapped letters still lead to the known name, while "x" is too far
    /// from it. The two other names in the list give the search something to choose from.
    /// </summary>
    [Theory]
    [InlineData("goodname", "goodsname", true)]
    [InlineData("FieldOfVeiw", "FieldOfView", true)]
    [InlineData("x", "goodsname", false)]
    public void Suggestions_FindTheMeantName(string given, string known, bool found) =>
        Assert.Equal(found, NameSuggestions.Nearest(given, [known, "delayCount", "onTarget"]).Contains(known));
}
