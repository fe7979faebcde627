/*
 * Loads scenes that place prefabs and checks the object trees that come out, or the errors when a
 * prefab or its placing is wrong. Most tests share the `Lamp` prefab, written to a fresh content
 * folder by `WithLamp`, and some add a second prefab that places or breaks it. Wiring is tested by
 * firing one probe and reading `hits` on another, which shows which object a reference really
 * reached.
 */
using System.Numerics;

namespace Lantern.Engine.Tests.Content;

/// <summary>Prefabs: reusable trees placed with overrides; prefabs inside prefabs; cycles and missing files refused.</summary>
public class PrefabTests
{
    /// <summary>
    /// The three references cover different forms: `Bulb` is a path below the prefab's root, `.` is
    /// the root itself, and `{ id: eye }` names an object declared further down, so references
    /// cannot be resolved while the tree is still being read.
    /// </summary>
    private const string Lamp = """
root:
  name: Lamp
  position: [0, 2, 0]
  components:
    - type: ValueProbe
      count: 1
      label: lamp
      other: "Bulb"
      onFire:
        - { target: Bulb, call: "ValueProbe.hit" }
  children:
    - name: Bulb
      id: bulb
      components:
        - type: ValueProbe
          other: "."
          view: { id: eye }
    - name: Eye
      id: eye
      components:
        - type: Camera
""";

    private static ContentFixture WithLamp() => new ContentFixture().With("prefabs/lamp.prefab.yaml", Lamp);

    [Fact]
    public void PlacedTwice_GivesTwoSeparateTrees_WithTheirOwnReferences()
    {
        using var c = WithLamp();
        var game = c.Start("""
objects:
  - prefab: prefabs/lamp.prefab.yaml
  - prefab: prefabs/lamp.prefab.yaml
    name: Lamp East
    position: [4, 2, 0]
""");
        // The first placing gives no name or position, so it keeps the prefab root's own: `Lamp`
        // at (0, 2, 0).
        var west = game.ActiveScene.FindByPath("Lamp")!;
        var east = game.ActiveScene.FindByPath("Lamp East")!;
        Assert.Equal(new Vector3(0, 2, 0), west.Transform.LocalPosition);
        Assert.Equal(new Vector3(4, 2, 0), east.Transform.LocalPosition);
        var eastProbe = east.Get<ValueProbe>()!;
        // Both trees contain the ids `bulb` and `eye`, yet each lookup must stay in its own tree
        // and the repeated ids must not count as duplicates.
        Assert.Same(east.Find("Bulb"), eastProbe.other);
        var eastBulb = east.Find("Bulb")!.Get<ValueProbe>()!;
        Assert.Same(east, eastBulb.other);
        Assert.Same(east.Find("Eye")!.Get<Camera>(), eastBulb.view);
        eastProbe.fire();
        Assert.Equal(1, eastBulb.hits);
        Assert.Equal(0, west.Find("Bulb")!.Get<ValueProbe>()!.hits);
    }

    [Fact]
    public void Overrides_ChangeFieldsAndTransforms_AndAdditionsAreAppended()
    {
        using var c = WithLamp();
        // Override keys are paths from the prefab's root, with `.` for the root, and components
        // are picked by type name. References written in an override belong to the scene, which is
        // how `Switch`, an object outside the prefab, can be a target.
        var game = c.Start("""
objects:
  - name: Switch
    components:
      - type: ValueProbe
  - prefab: prefabs/lamp.prefab.yaml
    id: lamp
    tag: Lamp
    overrides:
      ".":
        components:
          ValueProbe:
            label: changed
            onFire:
              - { target: Switch, call: "ValueProbe.add", arg: 7 }
      "Bulb":
        active: false
        position: [0, -1, 0]
        components:
          ValueProbe: { count: 9, other: Switch }
    components:
      - type: Text
        Value: "extra"
    children:
      - name: Shade
""");
        var lamp = game.ActiveScene.FindByPath("Lamp")!;
        var probe = lamp.Get<ValueProbe>()!;
        Assert.Equal("Lamp", lamp.Tag);
        Assert.Equal("changed", probe.label);
        // The override set `label` but not `count`, so the prefab's 1 must survive beside the
        // changed field.
        Assert.Equal(1, probe.count);
        var bulb = lamp.Find("Bulb")!;
        Assert.False(bulb.ActiveSelf);
        Assert.Equal(new Vector3(0, -1, 0), bulb.Transform.LocalPosition);
        Assert.Equal(9, bulb.Get<ValueProbe>()!.count);
        Assert.Equal("Switch", bulb.Get<ValueProbe>()!.other!.Name);
        Assert.Equal("extra", lamp.Get<Text>()!.Value);
        // The prefab's own children keep their order and the scene's addition comes after them.
        Assert.Equal(["Bulb", "Eye", "Shade"], lamp.Children.Select(ch => ch.Name));
        // The override replaced the prefab's list.
        Assert.Equal(1, probe.onFire.Count);
        // The replacement wire adds 7 to Switch. Bulb stays at 0, which shows the prefab's
        // original wire is gone and not merely joined by the new one.
        probe.fire();
        Assert.Equal(7, game.ActiveScene.FindByPath("Switch")!.Get<ValueProbe>()!.hits);
        Assert.Equal(0, bulb.Get<ValueProbe>()!.hits);
    }

    [Fact]
    public void PrefabsInsidePrefabs_NestWithOverrides()
    {
        using var c = WithLamp();
        c.With("prefabs/room.prefab.yaml", """
root:
  name: Room
  children:
    - prefab: prefabs/lamp.prefab.yaml
      name: Left
      overrides:
        "Bulb": { components: { ValueProbe: { count: 2 } } }
    - prefab: prefabs/lamp.prefab.yaml
      name: Right
""");
        // The path `Right/Bulb` reaches through the room into the lamp nested in it. Left's 2
        // comes from the override inside the room file and Right's 3 from the scene, so the two
        // levels apply independently.
        var game = c.Start("""
objects:
  - prefab: prefabs/room.prefab.yaml
    overrides:
      "Right/Bulb": { components: { ValueProbe: { count: 3 } } }
""");
        Assert.Equal(2, game.ActiveScene.FindByPath("Room/Left/Bulb")!.Get<ValueProbe>()!.count);
        Assert.Equal(3, game.ActiveScene.FindByPath("Room/Right/Bulb")!.Get<ValueProbe>()!.count);
    }

    [Fact]
    public void AnOverrideOfAListInAPrefabInsideAPrefab_ReplacesThatListOnly()
    {
        using var c = WithLamp();
        c.With("prefabs/room.prefab.yaml", """
root:
  name: Room
  children:
    - prefab: prefabs/lamp.prefab.yaml
      name: Left
    - prefab: prefabs/lamp.prefab.yaml
      name: Right
""");
        // The target is a full path from the scene root because this override is written in the
        // scene; inside the lamp file the same object is plain `Bulb`.
        var game = c.Start("""
objects:
  - prefab: prefabs/room.prefab.yaml
    overrides:
      "Right": { components: { ValueProbe: { onFire: [{ target: "Room/Left/Bulb", call: "ValueProbe.add", arg: 5 }] } } }
""");
        var left = game.ActiveScene.FindByPath("Room/Left")!;
        var right = game.ActiveScene.FindByPath("Room/Right")!;
        Assert.Equal(1, right.Get<ValueProbe>()!.onFire.Count);
        // Right's replaced wire adds 5 to Left's bulb. Left's untouched wire then hits the same
        // bulb once, giving 6 below.
        right.Get<ValueProbe>()!.fire();
        Assert.Equal(5, left.Find("Bulb")!.Get<ValueProbe>()!.hits);
        Assert.Equal(0, right.Find("Bulb")!.Get<ValueProbe>()!.hits);
        // The other placing of the same prefab keeps the prefab's own wiring.
        left.Get<ValueProbe>()!.fire();
        Assert.Equal(6, left.Find("Bulb")!.Get<ValueProbe>()!.hits);
    }

    public static TheoryData<string, string, int, string> Broken => new()
    {
        { "", "objects:\n  - prefab: prefabs/none.prefab.yaml\n", 2, "no prefab 'prefabs/none.prefab.yaml' under content/" },
        { "", "objects:\n  - prefab: prefabs/lmap.prefab.yaml\n", 2, "(did you mean 'prefabs/lamp.prefab.yaml'" },
        { "", "objects:\n  - prefab: ../outside.yaml\n", 2, "leaves the content folder" },
        { "", "objects:\n  - prefab: prefabs/lamp.prefab.yaml\n    overrides:\n      \"Bulbb\": { active: false }\n", 4, "no object 'Bulbb' under the prefab's root" },
        { "", "objects:\n  - prefab: prefabs/lamp.prefab.yaml\n    overrides:\n      \"Eye\":\n        components:\n          Text: { Value: x }\n", 6, "'Lamp/Eye' has no Text to override (it has Camera)" },
        { "", "objects:\n  - prefab: prefabs/lamp.prefab.yaml\n    overrides:\n      \"Bulb\": { name: Other }\n", 4, "'name' cannot be overridden inside a prefab" },
        { "", "objects:\n  - prefab: prefabs/lamp.prefab.yaml\n    overides: {}\n", 3, "(did you mean 'overrides'" },
        { "root:\n  name: A\n  children:\n    - prefab: prefabs/b.prefab.yaml\n", "objects:\n  - prefab: prefabs/a.prefab.yaml\n", 4, "prefab cycle: prefabs/a.prefab.yaml -> prefabs/b.prefab.yaml -> prefabs/a.prefab.yaml" },
        { "root:\n  name: A\n  components:\n    - type: ValueProbe\n      other: \"Nope\"\n", "objects:\n  - prefab: prefabs/a.prefab.yaml\n", 5, "paths in a prefab start below its root" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenPrefab_IsReportedWhereItIs(string prefabA, string scene, int line, string message)
    {
        using var c = WithLamp();
        if (prefabA.Length > 0)
        {
            // Prefab `b` is written together with `a` and places it. That closes a loop only in
            // the row where `a` places `b`.
            c.With("prefabs/a.prefab.yaml", prefabA);
            c.With("prefabs/b.prefab.yaml", "root:\n  name: B\n  children:\n    - prefab: prefabs/a.prefab.yaml\n");
        }
        var errors = c.Errors(scene);
        // One matching error is enough, so follow-on errors do not fail a row.
        Assert.Contains(errors, e => e.Line == line && e.Message.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void BrokenPrefab_PlacedTwice_IsReportedOnce()
    {
        using var c = WithLamp();
        // `cont` is a misspelt `count`. The mistake is in the prefab, so two placings must still
        // give a single error, placed in the prefab file.
        c.With("prefabs/bad.prefab.yaml", "root:\n  name: Bad\n  components:\n    - type: ValueProbe\n      cont: 1\n");
        var errors = c.Errors("objects:\n  - prefab: prefabs/bad.prefab.yaml\n  - prefab: prefabs/bad.prefab.yaml\n    name: Bad 2\n");
        var e = Assert.Single(errors);
        Assert.EndsWith("prefabs/bad.prefab.yaml", e.File);
    }

    [Fact]
    public void PrefabCheck_ReportsThePrefabsOwnErrors()
    {
        using var c = WithLamp();
        c.With("prefabs/bad.prefab.yaml", "root:\n  name: Bad\n  components:\n    - type: ValueProbe\n      cont: 1\n");
        // The good prefab is checked as well, so a checker that reported errors for any input
        // would fail. No scene is needed for either call.
        Assert.Empty(c.Loader.CheckPrefab("prefabs/lamp.prefab.yaml"));
        var error = Assert.Single(c.Loader.CheckPrefab("prefabs/bad.prefab.yaml"));
        Assert.EndsWith("prefabs/bad.prefab.yaml", error.File);
        // `cont` stands on the fifth line after six spaces, hence column 7.
        Assert.Equal((5, 7), (error.Line, error.Column));
    }
}
