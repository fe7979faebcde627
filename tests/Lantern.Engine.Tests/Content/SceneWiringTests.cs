namespace Lantern.Engine.Tests.Content;

/// <summary>Event lists in scene files bind once to wireable operations, and to nothing else.</summary>
public class SceneWiringTests
{
    private static (Game Game, ValueProbe Source, ValueProbe Target) Wire(ContentFixture c, string entries)
    {
        var game = c.Start($"""
objects:
  - name: Source
    components:
      - type: ValueProbe
        onFire:
{SceneValueTests.Indent(entries, 10)}
  - name: Target
    id: t
    components:
      - type: ValueProbe
      - type: Camera
    children:
      - name: Label
        components:
          - type: Text
""");
        return (game, game.ActiveScene.FindByName("Source")!.Get<ValueProbe>()!, game.ActiveScene.FindByName("Target")!.Get<ValueProbe>()!);
    }

    public static TheoryData<string, Func<ValueProbe, Game, object?>, object?> Calls => new()
    {
        { "- { target: Target, call: \"ValueProbe.hit\" }", (t, _) => t.hits, 1 },
        { "- { target: Target, call: \"ValueProbe.add\", arg: 5 }", (t, _) => t.hits, 5 },
        { "- { target: Target, call: \"ValueProbe.say\", arg: \"open\" }", (t, _) => t.lastText, "open" },
        { "- { target: Target, call: \"ValueProbe.toggle\", arg: true }", (t, _) => t.flag, true },
        { "- { target: Target, call: \"ValueProbe.feel\", arg: Tense }", (t, _) => t.lastMood, Mood.Tense },
        { "- { target: Target, call: \"ValueProbe.pick\", arg: \"Target/Label\" }", (t, _) => t.lastObject?.Name, "Label" },
        { "- { target: Target, call: \"ValueProbe.look\", arg: { id: t } }", (t, _) => t.lastCamera?.Object.Name, "Target" },
        { "- { target: Target, call: \"ValueProbe.play\", arg: 3 }", (t, _) => t.lastText, "int:3" },
        { "- { target: Target, call: \"ValueProbe.play\", arg: \"open\" }", (t, _) => t.lastText, "string:open" },
        { "- { target: { id: t }, call: SetActive, arg: false }", (t, _) => t.Object.ActiveSelf, false },
        { "- { target: Target, call: \"Camera.SetEnabled\", arg: false }", (t, _) => t.Object.Get<Camera>()!.Enabled, false },
        { "- { target: \"Target/Label\", call: \"Text.SetText\", arg: \"Hello\" }", (t, _) => t.Object.Find("Label")!.Get<Text>()!.Value, "Hello" },
        { "- { target: Target, call: Destroy }", (t, _) => t.Object.IsAlive, false },
        { "- { target: Target, call: \"ValueProbe.hit\", enabled: false }", (t, _) => t.hits, 0 },
        { "- { target: Target, call: \"ValueProbe.hit\" }\n- { target: Target, call: \"ValueProbe.scaleBy\", arg: 4 }", (t, _) => t.hits, 4 },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void WiredEntry_CallsItsOperation(string entries, Func<ValueProbe, Game, object?> read, object? expected)
    {
        using var c = new ContentFixture();
        var (game, source, target) = Wire(c, entries);
        source.fire();
        Assert.Equal(expected, read(target, game));
    }

    [Fact]
    public void WiredEntries_AreCountedAndSwitchable()
    {
        using var c = new ContentFixture();
        var (_, source, target) = Wire(c, "- { target: Target, call: \"ValueProbe.hit\" }\n- { target: Target, call: \"ValueProbe.add\", arg: 10, enabled: false }");
        Assert.Equal(2, source.onFire.Count);
        Assert.False(source.onFire.IsEntryEnabled(1));
        Assert.Same(source, source.onFire.Owner);
        Assert.Equal("onFire", source.onFire.Name);
        source.onFire.SetEntryEnabled(1, true);
        source.fire();
        Assert.Equal(11, target.hits);
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "- { target: Target, call: \"System.IO.File.Delete\", arg: \"/tmp/x\" }", "'System.IO.File' is not a component type" },
        { "- { target: Target, call: \"ValueProbe.secret\" }", "ValueProbe.secret is not public: only public operations can be wired" },
        { "- { target: Target, call: \"ValueProbe.hidden\" }", "ValueProbe.hidden is not public" },
        { "- { target: Target, call: \"ValueProbe.shared\" }", "ValueProbe.shared is static" },
        { "- { target: Target, call: \"ValueProbe.two\", arg: 1 }", "takes 2 arguments" },
        { "- { target: Target, call: \"ValueProbe.CallLater\", arg: x }", "ValueProbe.CallLater belongs to the host" },
        { "- { target: Target, call: \"ValueProbe.OnStarted\" }", "not public" },
        { "- { target: Target, call: \"Camera.ToViewport\" }", "Camera.ToViewport takes a Vector3, which a wired call cannot give" },
        { "- { target: Target, call: \"Camera.RayThroughScreen\" }", "cannot give" },
        { "- { target: Target, call: \"Camera.DestroyComponent\" }", "Camera.DestroyComponent is not a wireable operation" },
        { "- { target: Target, call: \"ValueProbe.hitt\" }", "ValueProbe has no operation 'hitt' (did you mean 'hit'" },
        { "- { target: Target, call: SetActiv, arg: true }", "'SetActiv' is not an operation of a scene object" },
        { "- { target: Target, call: \"Target.SetActive\", arg: true }", "SetActive acts on the target object itself: write call: SetActive" },
        { "- { target: Target, call: \"Text.SetText\", arg: x }", "the target 'Target' has no Text for 'Text.SetText' (it has ValueProbe, Camera)" },
        { "- { target: Nobody, call: \"ValueProbe.hit\" }", "no object 'Nobody' under the scene root" },
        { "- { target: Target, call: \"ValueProbe.add\", arg: many }", "is a whole number, not 'many'" },
        { "- { target: Target, call: \"ValueProbe.add\" }", "ValueProbe.add takes an int: give it as 'arg'" },
        { "- { target: Target, call: \"ValueProbe.hit\", arg: 1 }", "ValueProbe.hit takes no argument" },
        { "- { target: Target, call: \"ValueProbe.feel\", arg: Angry }", "one of Calm, Tense, Frightened, not 'Angry'" },
        { "- { target: Target, call: \"ValueProbe.look\", arg: \"Target/Label\" }", "'Target/Label' has no Camera" },
        { "- { target: Target, cal: \"ValueProbe.hit\" }", "unknown key 'cal' in an entry of ValueProbe.onFire" },
        { "- { call: \"ValueProbe.hit\" }", "needs a 'target'" },
        { "- Target", "an entry of ValueProbe.onFire is a mapping" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Wiring_ToAnythingButAWireableOperation_FailsToLoad(string entries, string message)
    {
        using var c = new ContentFixture();
        var e = Assert.Throws<ContentException>(() => Wire(c, entries));
        var error = Assert.Single(e.Errors);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.Equal(6, error.Line);
    }

    [Fact]
    public void FileDelete_IsNeverCalled()
    {
        using var c = new ContentFixture();
        var victim = Path.Combine(c.Root, "keep.txt");
        File.WriteAllText(victim, "keep");
        Assert.Throws<ContentException>(() => Wire(c, $"- {{ target: Target, call: \"System.IO.File.Delete\", arg: \"{victim}\" }}"));
        Assert.True(File.Exists(victim));
    }

    [Fact]
    public void Wiring_IsRecordedInTheTrace()
    {
        using var c = new ContentFixture();
        var (game, source, _) = Wire(c, "- { target: Target, call: \"ValueProbe.say\", arg: \"open\" }");
        game.Trace.KeepRecent = true;
        source.fire();
        var call = game.Trace.Recent().Last();
        Assert.Equal("Target:ValueProbe", call.Entry!.TargetPath);
        Assert.Equal("open", call.Entry.ArgumentText);
    }
}
