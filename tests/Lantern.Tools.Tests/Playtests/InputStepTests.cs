/*
 * Checks input events through two readers, the headless InputScript and the steps of a playtest,
 * which must agree on effect and on how slips are reported. Bad text goes to a parser and the
 * ContentException's places and messages are compared; good text is parsed by both readers and
 * applied to separate InputState objects. The last test also writes an oversized file to a
 * temporary folder to exercise Load's size limit.
 */
using Lantern.Engine;
using Lantern.Engine.Tests.Content;

namespace Lantern.Tools.Tests;

/// <summary>Input steps and headless input scripts read events the same way, and refuse the same slips with their place.</summary>
public class InputStepTests
{
    /// <summary>
    /// Columns count from 1 and point at the offending key: in the second row "tap2" starts at
    /// character 27.
    /// </summary>
    [Theory]
    [InlineData("- { [frame]: 1, tap: Click }\n", 1, 5, "an event's keys are plain names")]
    [InlineData("- { frame: 1, tap: Click, tap2: Down }\n", 1, 27, "unknown event field 'tap2'")]
    public void AnInputScript_RefusesAKeyThatIsNotAName_WithItsPlace(string yaml, int line, int column, string message)
    {
        var e = Assert.Throws<ContentException>(() => InputScript.Parse(yaml, "input.yaml"));
        var error = Assert.Single(e.Errors);
        Assert.Equal((line, column), (error.Line, error.Column));
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AnInputStep_AppliesLikeTheSameEventOfAnInputScript()
    {
        var script = PlaytestParser.Parse("scene: Probe\nsteps:\n  - { frame: 4, mouseDown: 0, at: [10, 20] }\n", "t.playtest.yaml", RoomFixture.Environment());
        var step = Assert.IsType<InputAction>(script.Steps[0].Action);
        var fromScript = InputScript.Parse("- { frame: 4, mouseDown: 0, at: [10, 20] }\n").Events[0];
        var a = new InputState();
        var b = new InputState();
        step.Input.Apply(a);
        fromScript.Apply(b);
        // Comparing with literal values first matters: two states that both ignored the event
        // would still equal each other on the next line.
        Assert.Equal((new System.Numerics.Vector2(10, 20), true), (a.MousePosition, a.MouseHeld(0)));
        Assert.Equal((b.MousePosition, b.MouseHeld(0)), (a.MousePosition, a.MouseHeld(0)));
        Assert.Equal("line 3: frame 4: mouseDown 0 at [10, 20]", script.Steps[0].Describe());
    }

    [Fact]
    public void AnInputStep_NamesTheGamesButtonsAndAxes_AndATooLargePlaytestIsRefusedUnread()
    {
        var env = new PlaytestEnvironment
        {
            Catalog = RoomFixture.Catalog(),
            FindComponentType = RoomFixture.Environment().FindComponentType,
            Inputs = InputMap.Parse("buttons:\n  Click: { keys: [Enter] }\naxes:\n  Vertical: { positive: [W], negative: [S] }\n", "input.yaml"),
        };
        // Both slips must come back from one parse, each placed at the wrong name's value, not at
        // its key.
        var e = Assert.Throws<ContentException>(() => PlaytestParser.Parse("scene: Probe\nsteps:\n  - { frame: 4, tap: Clck }\n  - { axis: Vertcal, value: 1 }\n", "t.playtest.yaml", env));
        Assert.Equal(["t.playtest.yaml:3:22: unknown button 'Clck' (did you mean 'Click'?)", "t.playtest.yaml:4:13: unknown axis 'Vertcal' (did you mean 'Vertical'?)"], e.Errors.Select(x => x.ToString()));

        var big = Path.Combine(Directory.CreateTempSubdirectory("lantern-big-").FullName, "big.playtest.yaml");
        // SetLength gives the file its size without writing YAML, so the refusal below can only be
        // about length: four times the 16 MB limit is 64 MB.
        using (var fs = File.Create(big)) fs.SetLength(ContentFile.MaxBytes * 4);
        var tooLarge = Assert.Throws<ContentException>(() => PlaytestParser.Load(big, env, "big.playtest.yaml"));
        Assert.Equal("big.playtest.yaml:1:1: too large (64 MB, at most 16)", Assert.Single(tooLarge.Errors).ToString());
        Directory.Delete(Path.GetDirectoryName(big)!, recursive: true);
    }
}
