/*
 * Checks the lint rule that finds one control bound to two buttons, both in input.yaml and in a
 * saved bindings.json. Most tests start from the game's real input map, found by GameInputYaml,
 * and copy it into a temporary content folder. Edited plants a clash in that copy and works out
 * where it lands, so the reported line and column can be compared. The real map must itself be
 * free of clashes, or the planted ones would not stand out.
 */
using Lantern.Engine;
using Lantern.Engine.Tests.Content;

namespace Lantern.Tools.Tests;

/// <summary>Lint's check that no control drives two named buttons a room reads at once, in the defaults and in saved overrides.</summary>
public class InputClashTests
{
    /// <summary>
    /// Walks up from the test's output folder until a parent holds content/input.yaml, so the tests
    /// need to run from somewhere inside the source tree.
    /// </summary>
    private static string GameInputYaml()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "input.yaml"))) return File.ReadAllText(Path.Combine(d.FullName, "content", "input.yaml"));
        throw new FileNotFoundException("content/input.yaml");
    }

    /// <summary>The game's input.yaml with one line's text replaced, and where the change lands (line, column of <paramref name="marker"/>).</summary>
    private static (string Text, int Line, int Column) Edited(string line, string replacement, string marker)
    {
        var text = GameInputYaml();
        // The line must match the real file to the last blank. Without this check a reworded
        // input.yaml would make the replacement do nothing, and the test would fail later with a
        // less clear message.
        Assert.Contains(line, text);
        text = text.Replace(line, replacement, StringComparison.Ordinal);
        var lines = text.Split('\n');
        int i = Array.FindIndex(lines, l => l.Contains(replacement, StringComparison.Ordinal));
        // Both numbers count from 1, while the array index and IndexOf count from 0.
        return (text, i + 1, lines[i].IndexOf(marker, StringComparison.Ordinal) + 1);
    }

    [Fact]
    public void TheGamesInputMap_HasNoClash()
    {
        using var c = new ContentFixture();
        c.With("input.yaml", GameInputYaml());
        Assert.Empty(new ContentLint(c.Root, ContentFixture.Registry).Check(Path.Combine(c.Root, "input.yaml")));
    }

    /// <summary>
    /// Each case gives one button a control that is already taken. E and the gamepad's A belong to
    /// Click and Escape to Cancel, while the right mouse button clashes with turning the view
    /// rather than with a named button.
    /// </summary>
    public static TheoryData<string, string, string, string> Clashes => new()
    {
        // the line of input.yaml, what it becomes, the control where the error points, words of the message
        { "Cancel:     { keys: [Escape, Backspace], gamepad: [Start, B] }", "Cancel:     { keys: [Escape, Backspace], mouse: [Right], gamepad: [Start, B] }", "Right", "turns the view" },
        { "Look:       { keys: [F], mouse: [Middle], gamepad: [Y] }", "Look:       { keys: [F, E], mouse: [Middle], gamepad: [Y] }", "E]", "key E drives both 'Click'" },
        { "Bags:       { keys: [Tab, I], gamepad: [Back] }", "Bags:       { keys: [Tab, I], gamepad: [Back, A] }", "A]", "gamepad's A drives both 'Click'" },
        { "Submit:     { keys: [Enter, Space], gamepad: [A] }", "Submit:     { keys: [Enter, Space, Escape], gamepad: [A] }", "Escape", "key Escape drives both 'Cancel'" },
    };

    [Theory]
    [MemberData(nameof(Clashes))]
    public void AClashWrittenIntoACopyOfTheInputMap_IsReportedAtItsControl(string line, string replacement, string marker, string words)
    {
        var (text, l, col) = Edited(line, replacement, marker);
        using var c = new ContentFixture();
        c.With("input.yaml", text);
        var problems = new ContentLint(c.Root, ContentFixture.Registry).Check(Path.Combine(c.Root, "input.yaml"));
        // Filtering by the words lets the edit cause other reports too, but just one may match.
        var p = Assert.Single(problems, e => e.Message.Contains(words, StringComparison.Ordinal));
        Assert.Equal((l, col), (p.Line, p.Column));
    }

    [Fact]
    public void ClickAndSubmit_ShareEnterAndA_OnPurpose()
    {
        // The sample also binds UiUp and Up to the same key, and that pair passes as well.
        var problems = InputClashes.CheckDefaults("input.yaml", "buttons:\n  Click: { keys: [Enter], gamepad: [A] }\n  Submit: { keys: [Enter], gamepad: [A] }\n  UiUp: { keys: [Up] }\n  Up: { keys: [Up] }\n");
        Assert.Empty(problems);
    }

    [Fact]
    public void SavedOverrides_ThatClash_AreReportedAtTheirPlaceInBindingsJson()
    {
        using var c = new ContentFixture();
        c.With("input.yaml", GameInputYaml());
        var data = Path.Combine(c.Root, "data");
        Directory.CreateDirectory(data);
        var bindings = Path.Combine(data, "bindings.json");
        // Bags gains the right mouse button and Look takes E; DropGoods is there as an override
        // that causes no report. The indentation matters, because the expected columns are counted
        // in this text.
        File.WriteAllText(bindings, """
            {
              "version": 1,
              "buttons": {
                "Bags": { "keys": ["Tab"], "mouse": ["Right"], "gamepad": ["Back"] },
                "Look": { "keys": ["E"], "mouse": [], "gamepad": ["Y"] },
                "DropGoods": { "keys": ["H"], "mouse": [], "gamepad": ["X"] }
              }
            }
            """);
        var problems = new ContentLint(c.Root, ContentFixture.Registry).Check(bindings);
        Assert.Equal(2, problems.Count);
        var right = Assert.Single(problems, p => p.Message.Contains("right mouse button", StringComparison.Ordinal));
        Assert.Equal((4, 42), (right.Line, right.Column));
        var e = Assert.Single(problems, p => p.Message.Contains("key E drives both 'Click'", StringComparison.Ordinal));
        Assert.Equal((5, 24), (e.Line, e.Column));
        Assert.EndsWith("bindings.json", e.File);
        // Click is not overridden here, so the other half of the clash lies in the default map,
        // and the message has to mention that file too.
        Assert.Contains("input.yaml:", e.Message);
    }

    [Fact]
    public void SavedOverridesWithUnknownControls_AreNamedToo()
    {
        using var c = new ContentFixture();
        c.With("input.yaml", GameInputYaml());
        var bindings = Path.Combine(c.Root, "bindings.json");
        // "Tabb" is no known key. The override is reported as skipped, and this is the sole
        // problem for the file.
        File.WriteAllText(bindings, """{ "version": 1, "buttons": { "Bags": { "keys": ["Tabb"], "mouse": [], "gamepad": [] } } }""");
        var p = Assert.Single(new ContentLint(c.Root, ContentFixture.Registry).Check(bindings));
        Assert.Contains("override of 'Bags' skipped", p.Message);
    }
}
