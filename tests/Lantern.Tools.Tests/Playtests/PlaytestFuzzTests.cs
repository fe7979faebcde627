/*
 * Feeds the playtest parser damaged versions of one valid script and checks that it either returns
 * or throws a ContentException with usable errors. The mutator borrowed from SceneFuzzTests turns
 * random integers into edits of that script, and the tests share one lazily built environment. A
 * plain test proves the starting script is readable, and a table pins the refusals for YAML
 * features the format does not accept.
 */
using FsCheck.Xunit;

using Lantern.Engine;
using Lantern.Engine.Tests.Content;

namespace Lantern.Tools.Tests;

/// <summary>Random mutations of a valid playtest are either read whole or refused with content errors, never anything else.</summary>
public class PlaytestFuzzTests
{
    /// <summary>
    /// Covers many step and condition kinds so that mutations reach many parser branches. A step
    /// added or removed here changes the count checked in TheUnmutatedScript_IsRead.
    /// </summary>
    private const string Valid = """
        name: every kind of step
        scene: Room
        seed: 3
        dt: 0.02
        maxFrames: 500
        steps:
          - { frame: 1, gamepad: "Xbox Wireless Controller" }
          - { frame: 2, click: Table/Key, button: 0 }
          - { frame: 3, mouseClick: 0, at: [640, 360] }
          - { time: 0.1, axis: Vertical, value: 1 }
          - { until: [ { fired: Door/FixtureDoor.delayStart, count: 1 }, { held: Key } ], timeout: 2 }
          - { call: Door/FixtureDoor.setWidth, arg: 2.5 }
          - { target: Door, call: FixtureDoor.follow, arg: Table }
          - { call: Door/Panel/SetActive, arg: false }
          - { teleport: Player, position: [0, 1, 0], rotation: [0, 90, 0] }
          - expect: { field: Door/FixtureDoor.width, equals: 2.5, tolerance: 0.01 }
          - expect: { saved: door, equals: "open" }
          - expect: [ { active: Door }, { inactive: Door/Panel }, { missing: Table/Key }, { scene: Room }, { held: ~ } ]
          - { load: Hall }
          - restart
        """;

    private static readonly Lazy<PlaytestEnvironment> s_env = new(() => RoomFixture.Environment());

    [Property(MaxTest = 400)]
    public bool MutatedScript_IsReadOrRefusedWithContentErrors(int[] ops)
    {
        // The generator may hand over null, which counts as no edits.
        var text = SceneFuzzTests.Mutate(Valid, ops ?? []);
        try
        {
            PlaytestParser.Parse(text, "fuzz.playtest.yaml", s_env.Value);
            return true;
        }
        catch (ContentException e)
        {
            return e.Errors.Count > 0 && e.Errors.All(x => x.Line >= 0 && x.Message.Length > 0);
        }
        catch (Exception e)
        {
            // Any other exception type is a failure. It is rethrown with the mutated text, so the
            // input can be replayed without rerunning the generator.
            throw new Xunit.Sdk.XunitException($"{e.GetType().Name}: {e.Message}\n--- playtest text ---\n{text}\n{e.StackTrace}");
        }
    }

    [Fact]
    public void TheUnmutatedScript_IsRead()
    {
        // If the starting script were itself refused, the property could pass on refusals alone
        // and test little.
        var script = PlaytestParser.Parse(Valid, "fuzz.playtest.yaml", s_env.Value);
        Assert.Equal(14, script.Steps.Count);
    }

    [Theory]
    [InlineData("scene: Room\nsteps:\n  - &s { frame: 1, tap: Click }\n  - *s\n", 3, 5, "anchors and aliases")]
    [InlineData("scene: Room\nsteps:\n  - { frame: !!str 1, tap: Click }\n", 3, 14, "tags such as")]
    [InlineData("scene: Room\nsteps:\n  - { [frame]: 1, tap: Click }\n", 3, 7, "a step's keys are plain names")]
    [InlineData("scene: Room\nscene: Hall\nsteps:\n  - restart\n", 2, 1, "")]
    public void AnchorsTagsAndOddKeys_AreRefusedWithTheirPlace(string yaml, int line, int column, string message)
    {
        var e = Assert.Throws<ContentException>(() => PlaytestParser.Parse(yaml, "t.playtest.yaml", s_env.Value));
        // Other errors may accompany the expected one, so a match anywhere in the list is enough,
        // and the full list is shown when none matches.
        Assert.True(e.Errors.Any(x => x.Line == line && x.Column == column && x.Message.Contains(message, StringComparison.Ordinal)), "errors: " + string.Join(" || ", e.Errors));
    }
}
