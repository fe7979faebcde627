/*
 * Holds the YAML rules common to all content files and proves them for six kinds of file. Says
 * maps each rule to a fragment of its message, and the rows in Cases pair a kind and a rule with a
 * faulty text and the line and column where the error belongs. The theory sends each text to the
 * reader for its kind, collects the errors and passes them to YamlRules.Refused. A last test
 * compares the rows with the keys of Says, so a rule can't be added without a case for each kind
 * it applies to.
 */
namespace Lantern.Engine.Tests.Content;

/// <summary>
/// The rules every content file follows, whatever its kind: no anchors, aliases or tags, each key once,
/// one document, and numbers that are numbers a float can hold. Each rule gives the same message in
/// every kind, at the place of the offending node.
/// </summary>
public static class YamlRules
{
    /// <summary>What each rule's message says, the same in every file kind.</summary>
    public static readonly IReadOnlyDictionary<string, string> Says = new Dictionary<string, string>
    {
        ["anchor"] = "anchors and aliases (& and *) are not used in content files; remove '&",
        ["alias"] = "anchors and aliases (& and *) are not used in content files; write the value out instead of '*",
        ["tag"] = "tags such as 'tag:yaml.org,2002:",
        ["duplicate key"] = "duplicate key '",
        ["second document"] = "a content file holds one document; remove the second '---'",
        ["1e39"] = "is out of range: 1E+39 is larger than a float can hold",
        ["not a number"] = "is a number, not '",
    };

    /// <summary>Fails unless <paramref name="errors"/> has the rule's message at file:line:col.</summary>
    public static void Refused(IReadOnlyList<ContentError> errors, string rule, string file, int line, int column)
    {
        // One matching error is enough and others may stand beside it, which matters for alias
        // texts: they must define an anchor first, and that breaks a rule too. The file is
        // compared by its ending, so a longer path to the same file also matches. A rule missing
        // from Says throws on the lookup.
        Assert.True(errors.Any(e => e.File.EndsWith(file, StringComparison.Ordinal) && e.Line == line && e.Column == column
                && e.Message.Contains(Says[rule], StringComparison.Ordinal)),
            $"expected {file}:{line}:{column}: ...{Says[rule]}...; got:\n  " + string.Join("\n  ", errors));
    }

    /// <summary>The errors of <paramref name="read"/>, which must refuse what it reads.</summary>
    public static IReadOnlyList<ContentError> ErrorsOf(Action read)
    {
        // Assert.Throws demands exactly ContentException, so a read that succeeds, or fails in
        // another way, ends the test here.
        var e = Assert.Throws<ContentException>(read);
        return e.Errors;
    }
}

public class YamlRulesTests
{
    // game.yaml holds no number of the engine's (its one numeric section, the window, belongs to the program).
    public static TheoryData<string, string, string, int, int> Cases => new()
    {
        { "scene", "anchor", "objects:\n  - &a { name: A }\n", 2, 5 },
        { "scene", "alias", "objects:\n  - &a { name: A }\n  - *a\n", 3, 5 },
        { "scene", "tag", "objects:\n  - { name: !!str A }\n", 2, 13 },
        { "scene", "duplicate key", "objects:\n  - name: A\n    name: B\n", 3, 5 },
        { "scene", "second document", "objects: []\n---\nobjects: []\n", 2, 1 },
        { "scene", "1e39", Probe + "        speed: 1e39\n", 5, 16 },
        { "scene", "not a number", Probe + "        speed: far\n", 5, 16 },

        { "prefab", "anchor", "root: &r\n  name: Lamp\n", 1, 7 },
        { "prefab", "alias", "root:\n  name: &n Lamp\n  children:\n    - name: *n\n", 4, 13 },
        { "prefab", "tag", "root:\n  name: !!str Lamp\n", 2, 9 },
        { "prefab", "duplicate key", "root:\n  name: Lamp\n  name: Bulb\n", 3, 3 },
        { "prefab", "second document", "root:\n  name: Lamp\n---\n", 3, 1 },
        { "prefab", "1e39", "root:\n  name: Lamp\n  components:\n    - type: ValueProbe\n      speed: 1e39\n", 5, 14 },
        { "prefab", "not a number", "root:\n  name: Lamp\n  components:\n    - type: ValueProbe\n      speed: far\n", 5, 14 },

        { "clip", "anchor", "tracks:\n  - &t { property: position, keys: [[0, [0, 0, 0]]] }\n", 2, 5 },
        { "clip", "alias", "tracks:\n  - &t { property: position, keys: [[0, [0, 0, 0]]] }\n  - *t\n", 3, 5 },
        { "clip", "tag", "length: !!float 1\n", 1, 9 },
        { "clip", "duplicate key", "length: 1\nlength: 2\n", 2, 1 },
        { "clip", "second document", "length: 1\n---\nlength: 2\n", 2, 1 },
        { "clip", "1e39", "tracks:\n  - { property: position, keys: [[1e39, [0, 0, 0]]] }\n", 2, 35 },
        { "clip", "not a number", "tracks:\n  - { property: position, keys: [[soon, [0, 0, 0]]] }\n", 2, 35 },

        { "game", "anchor", "scenes: &s\n  Test: scenes/test.scene.yaml\n", 1, 9 },
        { "game", "alias", "scenes: &s\n  Test: scenes/test.scene.yaml\nfirst: *s\n", 3, 8 },
        { "game", "tag", "scenes:\n  Test: !!str scenes/test.scene.yaml\n", 2, 9 },
        { "game", "duplicate key", "scenes:\n  Test: scenes/test.scene.yaml\n  Test: scenes/test.scene.yaml\n", 3, 3 },
        { "game", "second document", "scenes:\n  Test: scenes/test.scene.yaml\n---\n", 3, 1 },

        { "input map", "anchor", "buttons:\n  Click: &c { keys: [Enter] }\n", 2, 10 },
        { "input map", "alias", "buttons:\n  Click: &c { keys: [Enter] }\n  Open: *c\n", 3, 9 },
        { "input map", "tag", "buttons:\n  Click: { keys: [!!str Enter] }\n", 2, 19 },
        { "input map", "duplicate key", "buttons:\n  Click: { keys: [A] }\n  Click: { keys: [B] }\n", 3, 3 },
        { "input map", "second document", "emulateTouch: false\n---\nemulateTouch: true\n", 2, 1 },
        { "input map", "1e39", "axes:\n  Look: { mouse: X, scale: 1e39 }\n", 2, 28 },
        { "input map", "not a number", "axes:\n  Look: { mouse: X, scale: fast }\n", 2, 28 },

        { "input script", "anchor", "- &e { frame: 1, tap: Click }\n", 1, 3 },
        { "input script", "alias", "- &e { frame: 1, tap: Click }\n- *e\n", 2, 3 },
        { "input script", "tag", "- { frame: !!int 1, tap: Click }\n", 1, 12 },
        { "input script", "duplicate key", "- { frame: 1, frame: 2, tap: Click }\n", 1, 15 },
        { "input script", "second document", "- { frame: 1, tap: Click }\n---\n- { frame: 2, tap: Click }\n", 2, 1 },
        { "input script", "1e39", "- { frame: 1, axis: Horizontal, value: 1e39 }\n", 1, 40 },
        { "input script", "not a number", "- { frame: 1, axis: Horizontal, value: full }\n", 1, 40 },
    };

    private const string Probe = "objects:\n  - name: Probe\n    components:\n      - type: ValueProbe\n";

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachRule_HoldsInEveryFileKind_AtItsPlace(string kind, string rule, string text, int line, int column)
    {
        using var c = new ContentFixture();
        // Brings six readers to one shape, a file name and a list of errors. The clip checker and
        // the fixture's Errors hand back a list, whereas the manifest, input map and input script
        // readers throw and go through ErrorsOf. A prefab is reached through a scene that
        // instances it, yet the error must name the prefab file. The game case also writes the
        // scene its manifest lists.
        var (file, errors) = kind switch
        {
            "scene" => ("scenes/test.scene.yaml", c.Errors(text)),
            "prefab" => ("prefabs/p.prefab.yaml", c.With("prefabs/p.prefab.yaml", text).Errors("objects:\n  - prefab: prefabs/p.prefab.yaml\n")),
            "clip" => ("animations/a.anim.yaml", AnimationClipFile.Check("animations/a.anim.yaml", text)),
            "game" => ("game.yaml", YamlRules.ErrorsOf(() => GameManifest.Load(
                c.With("scenes/test.scene.yaml", "objects: []\n").With(GameManifest.FileName, text).Root, ContentFixture.Registry))),
            "input map" => ("input.yaml", YamlRules.ErrorsOf(() => InputMap.Parse(text, "input.yaml"))),
            "input script" => ("moves.yaml", YamlRules.ErrorsOf(() => InputScript.Parse(text, "moves.yaml"))),
            _ => throw new ArgumentException(kind),
        };
        YamlRules.Refused(errors, rule, file, line, column);
    }

    [Fact]
    public void TheTable_GivesEveryRuleInEveryKind()
    {
        // Rows are reduced to pairs of kind and rule, so several texts for the same pair count
        // once.
        var rows = Cases.Select(r => ((string)r[0], (string)r[1])).ToHashSet();
        foreach (var kind in new[] { "scene", "prefab", "clip", "game", "input map", "input script" })
            foreach (var rule in YamlRules.Says.Keys.Where(r => kind != "game" || !r.Contains("number", StringComparison.Ordinal) && r != "1e39"))
                Assert.Contains((kind, rule), rows);
    }
}
