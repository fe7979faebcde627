/*
 * Feeds randomly damaged YAML to the scene and prefab loaders, and fails when the outcome is
 * neither a finished load nor a ContentException that carries errors. FsCheck supplies an int
 * array, Mutate turns it into edits of a known text, and the property loads the result into a new
 * Game. Scene cases share one lazily built fixture whose prefab files stay fixed, while prefab
 * cases write a new file per case into a second fixture. Two plain facts cover what random runs
 * can't show: that the starting scene loads, and that a prefab containing itself is reported.
 */
using FsCheck.Xunit;

namespace Lantern.Engine.Tests.Content;

/// <summary>Random mutations of valid scene text only ever load or fail with a ContentException.</summary>
public class SceneFuzzTests
{
    /// <summary>
    /// The entries lean on each other: targets, view, anchor and onFire refer to Player, Main
    /// Camera, Probe and Lamp East, and the override is keyed by the Bulb child in LampPrefab.
    /// Renaming one of these, here or in the prefab, breaks the references to it.
    /// </summary>
    private const string Valid = """
objects:
  - name: Player
    id: player
    tag: Player
    position: [0, 1, -3]
    rotation: [0, 90, 0]
    children:
      - name: Main Camera
        tag: MainView
        components:
          - type: Camera
            FieldOfView: 60
            CullingMask: [0, 12]
  - prefab: prefabs/lamp.prefab.yaml
    name: Lamp East
    overrides:
      "Bulb": { active: false, components: { ValueProbe: { count: 2 } } }
  - name: Probe
    layer: 3
    components:
      - type: ValueProbe
        flag: true
        count: 4
        mask: 0xFF
        speed: 2.5
        label: "a: b"
        offset: [1, 2, 3]
        tint: [1, 0.5, 0.25, 1]
        mood: Tense
        sides: [Front, Top]
        names: [Study, Cellar]
        points: [[0, 0, 0], [1, 1, 1]]
        targets: [Player, { id: player }]
        view: { object: "Player/Main Camera", type: Camera }
        anchor: "Player/Main Camera"
        line: { text: "Hi", speaker: Player }
        onFire:
          - { target: Player, call: SetActive, arg: false }
          - { target: Probe, call: "ValueProbe.add", arg: 3 }
          - { target: "Lamp East", call: "ValueProbe.say", arg: "on", enabled: false }
""";

    private const string LampPrefab = """
root:
  name: Lamp
  components:
    - type: ValueProbe
      other: "Bulb"
  children:
    - name: Bulb
      components:
        - type: ValueProbe
""";

    private static readonly string[] s_tokens =
        [":", "-", "[", "]", "{", "}", ",", "#", "&a", "*a", "!!str", "|", ">", "'", "\"", "\n", "  ", "    ", "0", "1.5", "x", ".", "/", "..",
         "type", "name", "prefab", "id", "children", "components", "overrides", "target", "call", "arg", "~", "null", "true", "-1e40", "0x", "\t", "%", "@", "`", "?", "---", "..."];

    /// <summary>
    /// Both prefabs must exist before a scene is loaded: the lamp is instanced by Valid, and
    /// self.prefab.yaml lists itself as its own child for the cycle test.
    /// </summary>
    private static readonly Lazy<ContentFixture> s_content = new(() => new ContentFixture().With("prefabs/lamp.prefab.yaml", LampPrefab)
        .With("prefabs/self.prefab.yaml", "root:\n  name: Self\n  children:\n    - prefab: prefabs/self.prefab.yaml\n"));

    /// <summary>Applies mutations taken three numbers at a time: what to do, where, and with what.</summary>
    public static string Mutate(string text, int[] ops)
    {
        var s = text;
        // Needs a whole triple and stops after ten of them. Seven numbers give two edits with one
        // number ignored, and fewer than three return the text unchanged.
        for (int i = 0; i + 2 < ops.Length && i < 30; i += 3)
        {
            // An earlier edit can delete the whole text, and the remainder by its length below
            // would then divide by zero.
            if (s.Length == 0) s = "x";
            int kind = Math.Abs(ops[i] % 7), at = Math.Abs(ops[i + 1]) % s.Length, pick = Math.Abs(ops[i + 2]);
            var lines = s.Split('\n').ToList();
            int ln = at % lines.Count, ln2 = pick % lines.Count;
            switch (kind)
            {
                // Removes one to eight characters without running past the end: at 7 in a text of
                // 10 leaves 3, so pick % 3 gives a length of 1 to 3.
                case 0: s = s.Remove(at, 1 + pick % Math.Max(1, Math.Min(8, s.Length - at))); break;
                case 1: s = s.Insert(at, s_tokens[pick % s_tokens.Length]); break;
                case 2: lines.Insert(ln, lines[ln2]); s = string.Join('\n', lines); break;
                case 3: lines.RemoveAt(ln); s = string.Join('\n', lines); break;
                case 4: (lines[ln], lines[ln2]) = (lines[ln2], lines[ln]); s = string.Join('\n', lines); break;
                // Shifts indentation, which carries the nesting in block YAML. With an odd pick a
                // line indented by six spaces keeps four; with an even pick an unindented line
                // moves in by two.
                case 5: lines[ln] = (pick % 2 == 0 ? "  " : "") + lines[ln].TrimStart(' ').PadLeft(lines[ln].Length - 2 < 0 ? 0 : lines[ln].Length - 2); s = string.Join('\n', lines); break;
                default:
                    // Swap a word for one that means something else in the format.
                    var word = s_tokens[pick % s_tokens.Length];
                    // The word is cut from the chosen position, not from its start: hitting the
                    // 'm' of "name" keeps "na" and replaces "me". On punctuation or a space
                    // nothing is cut and the token is only inserted.
                    int end = at;
                    while (end < s.Length && char.IsLetterOrDigit(s[end])) end++;
                    s = s[..at] + word + s[end..];
                    break;
            }
        }
        return s;
    }

    [Property(MaxTest = 400)]
    public bool MutatedScene_LoadsOrFailsWithAContentError(int[] ops)
    {
        var text = Mutate(Valid, ops ?? []);
        var game = new Game(new GameOptions { Catalog = new SceneCatalog(), Strict = true });
        var scene = new Scene(game, "fuzz");
        try
        {
            s_content.Value.Loader.LoadText("fuzz.scene.yaml", text, scene);
            return true;
        }
        catch (ContentException e)
        {
            // Returning false fails the property, so the right exception type is not enough: an
            // empty error list, a negative line or an empty message also counts as a failure.
            return e.Errors.Count > 0 && e.Errors.All(x => x.Line >= 0 && x.Message.Length > 0);
        }
        catch (Exception e)
        {
            // Rethrown with the mutated text, so that a failing case can be replayed without
            // working the edits out from the numbers.
            throw new Xunit.Sdk.XunitException($"{e.GetType().Name}: {e.Message}\n--- scene text ---\n{text}\n{e.StackTrace}");
        }
    }

    private static readonly Lazy<ContentFixture> s_prefabContent = new(() => new ContentFixture());
    private static int s_prefabCase;

    [Property(MaxTest = 200)]
    public bool MutatedPrefab_LoadsOrFailsWithAContentError(int[] ops)
    {
        // Prefabs are read whole, not streamed: their own path through the reader gets its own mutations.
        var c = s_prefabContent.Value;
        // The fixture outlives the single case, so the counter gives each case its own path and no
        // case meets text written by an earlier one.
        var name = $"prefabs/m{Interlocked.Increment(ref s_prefabCase)}.prefab.yaml";
        c.With(name, Mutate(LampPrefab, ops ?? []));
        var game = new Game(new GameOptions { Catalog = new SceneCatalog(), Strict = true });
        try
        {
            // Instances the same prefab twice, the second time under another name, so one mutated
            // file goes through both forms. CheckPrefab runs only when this load succeeds.
            c.Loader.LoadText("fuzz.scene.yaml", $"objects:\n  - prefab: {name}\n  - prefab: {name}\n    name: Twice\n", new Scene(game, "fuzz"));
            _ = c.Loader.CheckPrefab(name);
            return true;
        }
        catch (ContentException e)
        {
            return e.Errors.Count > 0;
        }
        catch (Exception e)
        {
            throw new Xunit.Sdk.XunitException($"{e.GetType().Name}: {e.Message}\n--- prefab text ---\n{File.ReadAllText(Path.Combine(c.Root, name))}\n{e.StackTrace}");
        }
    }

    /// <summary>
    /// Guards the fuzzing itself: if Valid stopped loading, the property above would still pass,
    /// because a ContentException is an accepted outcome. The three roots are Player, Lamp East and
    /// Probe; Main Camera is a child and isn't counted.
    /// </summary>
    [Fact]
    public void TheUnmutatedScene_Loads()
    {
        var game = new Game(new GameOptions { Catalog = new SceneCatalog(), Strict = true });
        var scene = new Scene(game, "fuzz");
        s_content.Value.Loader.LoadText("fuzz.scene.yaml", Valid, scene);
        Assert.Equal(3, scene.Roots.Count);
    }

    [Fact]
    public void SelfContainingPrefab_IsAnError_NotAHang()
    {
        var game = new Game(new GameOptions { Catalog = new SceneCatalog(), Strict = true });
        var e = Assert.Throws<ContentException>(() => s_content.Value.Loader.LoadText("x.scene.yaml", "objects:\n  - prefab: prefabs/self.prefab.yaml\n", new Scene(game, "x")));
        Assert.Contains("prefab cycle", e.Errors[0].Message, StringComparison.Ordinal);
    }
}
