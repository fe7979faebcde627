/*
 * Checks that values written in scene YAML arrive in component fields with the right type and
 * content. Most tests hand a few field lines to Load, which wraps them in a small scene, starts a
 * game from it through a ContentFixture and returns the ValueProbe to inspect. The rest start
 * their own scene, because they look at object settings or at the order of objects. Each test
 * creates and disposes its own fixture, so no content is shared between them.
 */
using System.Numerics;

namespace Lantern.Engine.Tests.Content;

/// <summary>Every kind of value a designer writes reaches the component's field as written.</summary>
public class SceneValueTests
{
    /// <summary>
    /// Places the given lines under a ValueProbe on the object Probe. Other and its child Eye come
    /// later in the text, so references to them also prove that an object may be named before it is
    /// declared. Text in extraObjects is inserted as it stands and must bring its own two-space
    /// list indentation.
    /// </summary>
    private static ValueProbe Load(ContentFixture c, string fields, string extraObjects = "")
    {
        var game = c.Start($"""
objects:
  - name: Probe
    components:
      - type: ValueProbe
{Indent(fields, 8)}
  - name: Other
    id: other
    children:
      - name: Eye
        components:
          - type: Camera
{extraObjects}
""");
        return game.ActiveScene.FindByName("Probe")!.Get<ValueProbe>()!;
    }

    /// <summary>
    /// Pads every line, not just the first, because a value inserted into the scene text gets no
    /// indentation of its own on later lines. Empty lines stay empty: "a\n\nb" with n = 2 becomes "
    /// a\n\n  b". The depth has to match the column of the sibling keys, which is 8 in Load.
    /// </summary>
    internal static string Indent(string text, int n) =>
        string.Join("\n", text.Split('\n').Select(l => l.Length == 0 ? l : new string(' ', n) + l));

    /// <summary>
    /// Each row holds the YAML line, a reader for the field and the expected value. A mask list
    /// sets one bit per layer, so [0, 3, 12] gives 1 + 8 + 4096 = 4105, while a bare 7 is taken as
    /// the bits themselves. A tint of three numbers gets an alpha of 1.
    /// </summary>
    public static TheoryData<string, Func<ValueProbe, object?>, object?> Scalars => new()
    {
        { "flag: true", p => p.flag, true },
        { "count: -42", p => p.count, -42 },
        { "mask: 0x0000FF00", p => p.mask, 0x0000FF00u },
        { "mask: [0, 3, 12]", p => p.mask, (1u << 0) | (1u << 3) | (1u << 12) },
        { "mask: 7", p => p.mask, 7u },
        { "mask: [Default, Bags]", p => p.mask, 1u | (1u << 12) },
        { "big: 9000000000", p => p.big, 9000000000L },
        { "speed: 2.25", p => p.speed, 2.25f },
        { "speed: 3", p => p.speed, 3f },
        { "precise: 0.1", p => p.precise, 0.1 },
        { "label: \"a: b # c\"", p => p.label, "a: b # c" },
        { "label: plain words", p => p.label, "plain words" },
        { "label: \"\"", p => p.label, "" },
        { "label: 按下 A 键开始游戏", p => p.label, "按下 A 键开始游戏" },
        { "size: [1.5, -2]", p => p.size, new Vector2(1.5f, -2f) },
        { "offset: [1, 2, 3]", p => p.offset, new Vector3(1, 2, 3) },
        { "rect: [0, 0.5, 1, 0.25]", p => p.rect, new Vector4(0, 0.5f, 1, 0.25f) },
        { "tint: [1, 0.5, 0.25, 0.75]", p => p.tint, new Color(1, 0.5f, 0.25f, 0.75f) },
        { "tint: [0.1, 0.2, 0.3]", p => p.tint, new Color(0.1f, 0.2f, 0.3f, 1f) },
        { "mood: Frightened", p => p.mood, Mood.Frightened },
        { "sides: [Front, Top]", p => p.sides, Sides.Front | Sides.Top },
        { "sides: Back", p => p.sides, Sides.Back },
        { "optional: 4", p => p.optional, 4 },
        { "optional: ~", p => p.optional, null },
        { "Ratio: 0.75", p => p.Ratio, 0.75f },
        { "Enabled: false", p => p.Enabled, false },
        { "other: Other", p => p.other?.Name, "Other" },
        { "other: { id: other }", p => p.other?.Name, "Other" },
        { "other: \"Other/Eye\"", p => p.other?.Name, "Eye" },
        { "other: ~", p => p.other, null },
        { "view: \"Other/Eye\"", p => p.view?.Object.Name, "Eye" },
        { "view: { object: \"Other/Eye\", type: Camera }", p => p.view?.Object.Name, "Eye" },
        { "anchor: \"Other/Eye\"", p => p.anchor?.Object.Name, "Eye" },
        { "other: Later", p => p.other?.Name, "Later" },
    };

    [Theory]
    [MemberData(nameof(Scalars))]
    public void Value_ReachesTheField(string yaml, Func<ValueProbe, object?> read, object? expected)
    {
        using var c = new ContentFixture();
        // Later is the last object in the scene and exists for the row that refers to it by name;
        // the other rows ignore it.
        var probe = Load(c, yaml, "  - name: Later");
        Assert.Equal(expected, read(probe));
    }

    [Fact]
    public void Defaults_AreTheConstructors_WhenNotGiven()
    {
        using var c = new ContentFixture();
        // Only flag is written, and the rest is compared with a newly constructed probe instead of
        // literals, so changing a default in ValueProbe doesn't break this test.
        var probe = Load(c, "flag: false");
        var fresh = new ValueProbe();
        Assert.Equal(fresh.count, probe.count);
        Assert.Equal(fresh.speed, probe.speed);
        Assert.Equal(fresh.label, probe.label);
        Assert.Equal(fresh.mask, probe.mask);
        Assert.Equal(fresh.Ratio, probe.Ratio);
        Assert.True(probe.Enabled);
    }

    [Fact]
    public void Lists_OfEveryKind()
    {
        using var c = new ContentFixture();
        var probe = Load(c, """
names: [Study, "Lamp Room", Cellar]
numbers:
  - 1
  - 2
  - 3
points: [[0, 0, 0], [1, 2, 3]]
weights: [0.5, 1.5]
targets: [Other, "Other/Eye", { id: other }]
cameras: ["Other/Eye"]
lines:
  - { text: "Hello", color: [1, 0, 0, 1], speaker: Other }
  - { text: "Bye" }
line: { text: "One", speaker: "Other/Eye" }
""");
        Assert.Equal(["Study", "Lamp Room", "Cellar"], probe.names);
        Assert.Equal([1, 2, 3], probe.numbers);
        Assert.Equal([Vector3.Zero, new Vector3(1, 2, 3)], probe.points);
        Assert.Equal([0.5f, 1.5f], probe.weights);
        Assert.Equal(["Other", "Eye", "Other"], probe.targets.Select(t => t.Name));
        // A reference by name and one by id must give the very same object, not two that merely
        // share a name.
        Assert.Same(probe.targets[0], probe.targets[2]);
        Assert.Equal("Eye", Assert.Single(probe.cameras).Object.Name);
        Assert.Equal(2, probe.lines.Count);
        Assert.Equal(new Color(1, 0, 0, 1), probe.lines[0].color);
        Assert.Equal("Other", probe.lines[0].speaker!.Name);
        // The second line gives no color, so White has to come from the element's own default.
        Assert.Equal(Color.White, probe.lines[1].color);
        Assert.Equal("Eye", probe.line!.speaker!.Name);
    }

    [Fact]
    public void Rotation_IsEuler_AndTurnFieldToo()
    {
        using var c = new ContentFixture();
        var game = c.Start("""
objects:
  - name: A
    position: [1, 2, 3]
    rotation: [10, 90, 0]
    scale: [2, 2, 2]
    tag: Player
    layer: Bags
    active: false
    components:
      - type: ValueProbe
        turn: [0, 90, 0]
""");
        var a = game.ActiveScene.FindByPath("A")!;
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.LocalPosition);
        var e = a.Transform.LocalAngles;
        // Angles are compared to three decimals because floating-point angle conversions need not
        // give back exactly 10 or 90. The turn field below is compared exactly, with the result of
        // the same Euler helper.
        Assert.Equal(10f, e.X, 3);
        Assert.Equal(90f, e.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), a.Transform.LocalScale);
        Assert.Equal("Player", a.Tag);
        // The layer was written by name; Bags is number 12, the same bit that the mask rows expect
        // for it.
        Assert.Equal(12, a.Layer);
        Assert.False(a.ActiveSelf);
        var turn = a.Get<ValueProbe>()!.turn;
        Assert.Equal(MathX.Euler(new Vector3(0, 90, 0)), turn);
    }

    [Fact]
    public void ContentPath_InsideContent_IsKept()
    {
        using var c = new ContentFixture();
        // The file holds plain text, so this passes only as long as loading the component doesn't
        // decode the picture.
        c.With("textures/paper.png", "not really a png");
        var probe = Load(c, "picture: textures/paper.png");
        Assert.Equal("textures/paper.png", probe.picture);
    }

    [Fact]
    public void ObjectsAndChildren_KeepFileOrder()
    {
        using var c = new ContentFixture();
        var game = c.Start("""
objects:
  - name: B
    children:
      - { name: B2 }
      - { name: B1 }
  - name: A
""");
        // The expected order is depth first, with children right after their parent. Names run
        // against the alphabet on purpose, so sorting would give a different list, and so would a
        // walk level by level.
        Assert.Equal(["B", "B2", "B1", "A"], game.ActiveScene.AllObjects().Select(o => o.Name));
    }
}
