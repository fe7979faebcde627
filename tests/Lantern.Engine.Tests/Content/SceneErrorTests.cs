/*
 * Loads faulty scene text through a `ContentFixture` and checks where each error is placed and
 * what it says. The `Cases` table covers single mistakes, and a separate scene with several
 * mistakes shows that reading goes on after the first. The last two tests look at side effects: a
 * scene that fails to load must leave the active one in place, and building a scene must not run
 * component callbacks. Both count callbacks with static counters on `LifeProbe`, which they reset
 * first.
 */
namespace Lantern.Engine.Tests.Content;

/// <summary>Each kind of mistake is reported at its place, saying what was expected.</summary>
public class SceneErrorTests
{
    private const string Head = "objects:\n  - name: Probe\n    components:\n      - type: ValueProbe\n";

    /// <summary>
    /// The place is as narrow as the mistake allows. In `tint: [1, 0, x]` the bad element is
    /// reported at column 22, but `offset: [1, 2]` is wrong as a whole and is reported at the
    /// list's start. A duplicate id is placed at its second use, and the message points back to the
    /// first.
    /// </summary>
    public static TheoryData<string, int, int, string> Cases => new()
    {
        // an unknown type, with the nearest name
        { "objects:\n  - name: A\n    components:\n      - type: ValueProbee\n", 4, 15, "unknown component type 'ValueProbee' (did you mean 'ValueProbe'" },
        { "objects:\n  - name: A\n    components:\n      - Camera: { FieldOfView: 60 }\n", 4, 9, "write '- type: Camera' with its settings beside it" },
        // an unknown field, with the names that were meant
        { Head + "        lable: x\n", 5, 9, "ValueProbe has no field 'lable' (did you mean 'label'" },
        // an unknown enum value
        { Head + "        mood: Frightend\n", 5, 15, "one of Calm, Tense, Frightened, not 'Frightend' (did you mean 'Frightened'" },
        // wrong kinds and shapes
        { Head + "        count: many\n", 5, 16, "ValueProbe.count is a whole number, not 'many'" },
        { Head + "        count: 1.5\n", 5, 16, "is a whole number, not '1.5'" },
        { Head + "        flag: yes\n", 5, 15, "true or false, not 'yes'" },
        { Head + "        offset: [1, 2]\n", 5, 17, "a list of 3 numbers, not 2 values" },
        { Head + "        offset: 3\n", 5, 17, "a list of 3 numbers, not '3'" },
        { Head + "        tint: [1, 0, x]\n", 5, 22, "is a number, not 'x'" },
        { Head + "        speed: 1e39\n", 5, 16, "ValueProbe.speed is out of range: 1E+39 is larger than a float can hold" },
        { Head + "        offset: [0, -1e40, 0]\n", 5, 21, "out of range" },
        { Head + "        names: Study\n", 5, 16, "is a list such as [a, b], not 'Study'" },
        { Head + "        label: [a, b]\n", 5, 16, "is text, not a list" },
        { Head + "        mask: [40]\n", 5, 16, "a layer is 0 to 31, not 40" },
        { Head + "        line: 3\n", 5, 15, "is a Line: a mapping of its settings" },
        { Head + "        line: { txt: a }\n", 5, 17, "Line has no field 'txt' (did you mean 'text'" },
        // object keys
        { "objects:\n  - name: A\n    postion: [0, 0, 0]\n", 3, 5, "unknown key 'postion' on object 'A'; expected one of name, id, tag, layer, active, position" },
        { "objects:\n  - name: A\n    layer: 40\n", 3, 12, "a layer is 0 to 31, not 40" },
        { "objects:\n  - name: A\n    layer: Bag\n", 3, 12, "a layer is a number 0 to 31 or a layer name (Default, UI, Bags), not 'Bag' (did you mean 'Bags'" },
        { "objects:\n  - tag: Player\n", 2, 5, "an object needs a name" },
        { "objcts: []\n", 1, 1, "unknown key 'objcts' at the top of a scene file; expected 'objects'" },
        // duplicate ids
        { "objects:\n  - { name: A, id: door }\n  - { name: B, id: door }\n", 3, 20, "duplicate id 'door': already given to 'A' at line 2" },
        // dangling references
        { Head + "        other: \"Player/Main Camra\"\n", 5, 16, "no object 'Player' under the scene root" },
        { Head + "        other: { id: nobody }\n", 5, 22, "no object has id 'nobody'" },
        { "objects:\n  - name: Player\n    children: [{ name: Main Camera }]\n  - name: Probe\n    components:\n      - type: ValueProbe\n        other: \"Player/Main Camra\"\n", 7, 16, "no object 'Main Camra' under 'Player' (path 'Player/Main Camra') (did you mean 'Main Camera'" },
        { Head + "        view: Probe\n", 5, 15, "'Probe' has no Camera (it has ValueProbe)" },
        { Head + "        view: { object: Probe, type: Text }\n", 5, 38, "takes a reference to a Camera; a Text is not one" },
        // asset paths outside content/
        { Head + "        picture: ../secret.txt\n", 5, 18, "leaves the content folder" },
        { Head + "        picture: /etc/passwd\n", 5, 18, "is an absolute path" },
        { Head + "        picture: textures/none.png\n", 5, 18, "no file 'textures/none.png' under content/" },
        // YAML itself
        { "objects:\n  - name: A\n   bad: [\n", 3, 4, "not valid YAML" },
        { "objects:\n  - &a { name: A }\n  - *a\n", 2, 5, "anchors and aliases" },
        { "objects:\n  - name: A\n    name: B\n", 3, 5, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Error_NamesItsPlace_AndWhatWasExpected(string yaml, int line, int column, string message)
    {
        using var c = new ContentFixture();
        var errors = c.Errors(yaml);
        // Just the first error is compared, so a mistake may cause further errors, but its own
        // must come before them.
        var first = errors[0];
        Assert.True(first.Line == line && first.Column == column && first.Message.Contains(message, StringComparison.Ordinal),
            $"expected {line}:{column} '{message}', got:\n{string.Join("\n", errors)}");
        Assert.EndsWith("scenes/test.scene.yaml", first.File);
        // The text form has to open with `file:line:column: `, the same place that the properties
        // give.
        Assert.StartsWith($"{first.File}:{line}:{column}: ", first.ToString());
    }

    [Fact]
    public void OnePass_ReportsEveryErrorOfTheFile()
    {
        using var c = new ContentFixture();
        // Mistakes of different kinds are mixed on purpose: an unknown type, a bad value, an
        // unknown field, two dangling references and a duplicate id. References and ids need the
        // whole file to be known, yet they must be reported along with the simpler errors.
        var errors = c.Errors("""
objects:
  - name: A
    components:
      - type: Nope
      - type: ValueProbe
        count: x
        lable: y
        other: Missing
        onFire:
          - { target: Gone, call: "ValueProbe.hit" }
  - { name: B, id: b }
  - { name: C, id: b }
""");
        Assert.Equal([4, 6, 7, 8, 10, 12], errors.Select(e => e.Line));
    }

    [Fact]
    public void BrokenScene_LoadsNothing_AndNoCallbackRuns()
    {
        using var c = new ContentFixture();
        // The counters are static and keep their values between tests, so they must be cleared
        // before anything loads.
        LifeProbe.Awakes = LifeProbe.Starts = 0;
        // The valid `LifeProbe` stands before the bad value, so a loader that brought components
        // to life while still reading would be caught by the `Awakes` check.
        c.With("scenes/bad.scene.yaml", "objects:\n  - name: A\n    components:\n      - type: LifeProbe\n      - type: ValueProbe\n        count: x\n");
        c.With("scenes/good.scene.yaml", "objects:\n  - name: Good\n");
        var catalog = new SceneCatalog().Add("Good", c.Loader.Source("scenes/good.scene.yaml")).Add("Bad", c.Loader.Source("scenes/bad.scene.yaml"));
        var log = new MemoryLog();
        var game = new Game(new GameOptions { Catalog = catalog, Log = log });
        game.Scenes.LoadNow("Good");
        game.Scenes.Load("Bad");
        // The step gives the requested scene change its chance to happen; the checks below would
        // prove little if they ran straight after `Load`.
        game.Step(1f / 60f);
        Assert.Equal("Good", game.Scenes.ActiveName);
        Assert.NotNull(game.ActiveScene.FindByName("Good"));
        Assert.Equal(0, LifeProbe.Awakes);
        Assert.Contains(log.Lines, l => l.Contains("bad.scene.yaml:6:16", StringComparison.Ordinal));
    }

    [Fact]
    public void Building_RunsNoCallback_UntilTheSceneActivates()
    {
        using var c = new ContentFixture();
        LifeProbe.Awakes = LifeProbe.Starts = 0;
        var game = new Game(new GameOptions { Catalog = new SceneCatalog(), Strict = true });
        var scene = new Scene(game, "built");
        // The text is loaded into a scene that the test made itself and never hands to the game to
        // activate. The component must exist afterwards while its `Awakes` count is still 0.
        c.Loader.LoadText("inline", "objects:\n  - name: A\n    components:\n      - type: LifeProbe\n", scene);
        Assert.NotNull(scene.FindByPath("A")!.Get<LifeProbe>());
        Assert.Equal(0, LifeProbe.Awakes);
        Assert.False(scene.IsLive);
    }
}
