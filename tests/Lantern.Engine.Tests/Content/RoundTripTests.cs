/*
 * Turns values into scene text with `SceneValueWriter`, loads that text into a new scene and
 * compares what the loaded component holds with what was written. One test covers component
 * defaults, one a hand-picked value of many kinds, and one random values from FsCheck. `LoadProbe`
 * does the loading for the last two, and `Same` supplies the comparison where plain equality would
 * be wrong. Values the writer has no text for are left out.
 */
using System.Collections;
using System.Numerics;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;

namespace Lantern.Engine.Tests.Content;

/// <summary>
/// Values written the way a scene file gives them read back as the same values: every setting's
/// default of every component, and random values of each kind.
/// </summary>
public class RoundTripTests
{
    /// <summary>
    /// One fixture serves all the tests here, including the 200 random cases, so they do not each
    /// set up a content folder. Loads stay apart because each one gets its own game and scene.
    /// </summary>
    private static readonly Lazy<ContentFixture> s_content = new(() => new ContentFixture());

    /// <summary>
    /// The fields must be indented by eight spaces to belong to the `- type: ValueProbe` item, and
    /// end with a newline.
    /// </summary>
    private static ValueProbe LoadProbe(string fields)
    {
        var game = new Game(new GameOptions { Catalog = new SceneCatalog(), Strict = true });
        var scene = new Scene(game, "round trip");
        s_content.Value.Loader.LoadText("round.scene.yaml", "objects:\n  - name: P\n    components:\n      - type: ValueProbe\n" + fields, scene);
        return scene.FindByPath("P")!.Get<ValueProbe>()!;
    }

    /// <summary>
    /// A quaternion and its negation are the same rotation, so the absolute dot product is compared
    /// with 1, within a small tolerance. Lists compare their counts first, which keeps the indexing
    /// in range. A `Line` is compared by its three fields, and other values must be exactly equal.
    /// </summary>
    private static bool Same(object? a, object? b) => (a, b) switch
    {
        (Quaternion p, Quaternion q) => MathF.Abs(Quaternion.Dot(p, q)) > 0.99999f,
        (IList x, IList y) => x.Count == y.Count && Enumerable.Range(0, x.Count).All(i => Same(x[i], y[i])),
        (Line x, Line y) => x.text == y.text && x.color == y.color && x.speaker == y.speaker,
        _ => Equals(a, b),
    };

    [Fact]
    public void EveryDefault_OfEveryComponent_ReadsBackAsItself()
    {
        int checkedValues = 0;
        foreach (var type in ContentFixture.Registry.Types)
        {
            var fresh = (Component)Activator.CreateInstance(type.Type)!;
            var lines = new List<string>();
            var expected = new List<(MemberSetter Member, object? Value)>();
            foreach (var m in type.Members.Values)
            {
                object? value;
                // A getter that throws on a component outside any scene surfaces through
                // reflection as this exception; such a member has no default to test and is
                // skipped.
                try { value = m.Member.Get(fresh); }
                catch (System.Reflection.TargetInvocationException) { continue; }
                // Null means the value has no written form, so it is neither written nor expected
                // back.
                if (SceneValueWriter.WriteText(value) is not { } text) continue;
                lines.Add($"        {m.Name}: {text}");
                expected.Add((m, value));
            }
            var game = new Game(new GameOptions { Catalog = new SceneCatalog(), Strict = true });
            var scene = new Scene(game, "defaults");
            s_content.Value.Loader.LoadText("defaults.scene.yaml",
                $"objects:\n  - name: O\n    components:\n      - type: {type.Name}\n{string.Join("\n", lines)}\n", scene);
            var loaded = scene.FindByPath("O")!.Get(type.Type)!;
            foreach (var (m, value) in expected)
            {
                Assert.True(Same(value, m.Member.Get(loaded)), $"{type.Name}.{m.Name}: wrote {SceneValueWriter.WriteText(value)}, read {SceneValueWriter.WriteText(m.Member.Get(loaded))}");
                checkedValues++;
            }
        }
        // Members can be skipped above, so this floor stops the test from passing after checking
        // next to nothing.
        Assert.True(checkedValues > 50, $"only {checkedValues} defaults were checked");
    }

    [Fact]
    public void EveryKind_ReadsBackAsWritten()
    {
        // The values sit where writing tends to go wrong: `mask` and `big` do not fit in an int,
        // `label` holds a quote, a colon, a hash and a line break, `offset` mixes very small and
        // very large floats, and `names` includes an empty string.
        var source = new ValueProbe
        {
            flag = true, count = -7, mask = 0xF0F0F0F0, big = -9_000_000_000, speed = 0.1f, precise = Math.PI,
            label = "quote \" colon: hash # 新 \n line", size = new Vector2(1, -2), offset = new Vector3(0.5f, 1e-7f, -3e30f),
            rect = new Vector4(1, 2, 3, 4), turn = MathX.Euler(new Vector3(10, 200, 30)), tint = new Color(0.1f, 0.2f, 0.3f, 0.4f),
            mood = Mood.Tense, sides = Sides.Front | Sides.Back, names = ["a", "b c", ""], numbers = [1, -2], points = [Vector3.One],
            weights = [0.25f, 8], lines = [new Line { text = "hi", color = Color.Black }], line = new Line { text = "x" }, optional = 5, Ratio = 2.5f,
        };
        var fields = new List<string>();
        foreach (var m in MemberSetter.For(typeof(ValueProbe)).Values)
            if (SceneValueWriter.WriteText(m.Member.Get(source)) is { } text) fields.Add($"        {m.Name}: {text}");
        var probe = LoadProbe(string.Join("\n", fields) + "\n");
        foreach (var m in MemberSetter.For(typeof(ValueProbe)).Values)
            if (SceneValueWriter.Write(m.Member.Get(source)) is not null)
                Assert.True(Same(m.Member.Get(source), m.Member.Get(probe)), m.Name);
    }

    private static bool IsValidText(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            // A high surrogate must be followed by a low one, and the extra step then skips that
            // partner. Without it the low half of a valid pair would be taken for a lone one and
            // rejected.
            if (char.IsHighSurrogate(s[i])) { if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false; i++; }
            else if (char.IsLowSurrogate(s[i]) || s[i] == '\uFEFF' || s[i] == '\uFFFE' || s[i] == '\uFFFF') return false;
        }
        return true;
    }

    [Property(MaxTest = 200)]
    public bool RandomValues_ReadBackAsWritten(float speed, int count, string? label, float x, float y, float z, int mood, string[]? names)
    {
        // Returning true passes over a case that cannot be tested; FsCheck also generates NaN and
        // infinities, which this test leaves out.
        if (!float.IsFinite(speed) || !float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z)) return true;
        label ??= "";
        names = (names ?? []).Where(n => n is not null && IsValidText(n)).ToArray();
        if (!IsValidText(label)) return true;
        // Taking the remainder first keeps the value within -2 to 2, so `Math.Abs` cannot overflow
        // on `int.MinValue`. For example -7 gives -1 and then 1.
        var m = (Mood)(Math.Abs(mood % 3));
        var yaml = string.Join("\n",
            $"        speed: {SceneValueWriter.WriteText(speed)}",
            $"        count: {SceneValueWriter.WriteText(count)}",
            $"        label: {SceneValueWriter.WriteText(label)}",
            $"        offset: {SceneValueWriter.WriteText(new Vector3(x, y, z))}",
            $"        mood: {SceneValueWriter.WriteText(m)}",
            $"        names: {SceneValueWriter.WriteText(names.ToList())}") + "\n";
        var p = LoadProbe(yaml);
        return p.speed.Equals(speed) && p.count == count && p.label == label && p.offset == new Vector3(x, y, z) && p.mood == m && p.names.SequenceEqual(names);
    }
}
