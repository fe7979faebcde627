/*
 * Reads short input scripts together with an input map, so that the names and finger ids in them
 * are checked while parsing, before any frame runs. A mistake throws with its file, line, column
 * and full message, and a script that uses the map's own names parses into its events.
 */
namespace Lantern.Engine.Tests.Input;

/// <summary>An input script read against the game's input map names only the map's buttons and axes, and real fingers.</summary>
public class InputScriptTests
{
    /// <summary>
    /// Kept to two buttons and one axis, because the message for a name close to none of them lists
    /// them all, as the Jump row expects.
    /// </summary>
    private static readonly InputMap Map = InputMap.Parse(
        "buttons:\n  Click: { keys: [Enter] }\n  Bags: { keys: [Tab] }\naxes:\n  Horizontal: { positive: [D], negative: [A] }\n", "input.yaml");

    [Theory]
    [InlineData("- { frame: 1, tap: Clik }\n", 1, 20, "unknown button 'Clik' (did you mean 'Click'?)")]
    [InlineData("- { frame: 1, press: Bag }\n", 1, 22, "unknown button 'Bag' (did you mean 'Bags'?)")]
    [InlineData("- { frame: 2, release: Jump }\n", 1, 24, "unknown button 'Jump'; expected one of Click, Bags")]
    [InlineData("- { frame: 1, axis: Horizontl, value: 1 }\n", 1, 21, "unknown axis 'Horizontl' (did you mean 'Horizontal'?)")]
    [InlineData("- { frame: 1, touch: -1, at: [1, 2] }\n", 1, 22, "a finger id must be from 0 to 2147483647, not -1")]
    [InlineData("- { frame: 1, touchUp: -3 }\n", 1, 24, "a finger id must be from 0 to 2147483647, not -3")]
    public void AMistake_IsRefusedAtItsPlace(string script, int line, int column, string message)
    {
        var e = Assert.Throws<ContentException>(() => InputScript.Parse(script, "moves.yaml", Map));
        var error = Assert.Single(e.Errors);
        // The whole message is compared, not a part of it, so a change of wording breaks these
        // rows.
        Assert.Equal(("moves.yaml", line, column, message), (error.File, error.Line, error.Column, error.Message));
    }

    [Fact]
    public void TheMapsOwnNames_AreTaken()
    {
        var script = InputScript.Parse("- { frame: 1, tap: Click }\n- { frame: 2, axis: Horizontal, value: -1 }\n- { frame: 3, touch: 0, at: [1, 2] }\n", "moves.yaml", Map);
        Assert.Equal(3, script.Events.Count);
    }
}
