/*
 * Pins what PlaytestParser refuses, where it puts the blame and what it reads from a good script.
 * Two tables of broken scripts go through Refused, which parses against the room fixture's
 * environment and returns the ContentException for the tests to inspect. Other tests write
 * temporary files, because a data folder and PlaytestRunner.RunFile both need a script on disk.
 * Places are one-based lines and columns, so changing the text of a case usually moves its
 * expected numbers.
 */
using Lantern.Engine;
using Lantern.Engine.Tests.Content;

namespace Lantern.Tools.Tests;

/// <summary>Broken scripts are refused whole, each problem with its file, line and column.</summary>
public class PlaytestParserTests
{
    /// <summary>
    /// Fails the calling test if the script parses, so a test that goes on holds a real refusal.
    /// </summary>
    private static ContentException Refused(string yaml) =>
        Assert.Throws<ContentException>(() => PlaytestParser.Parse(yaml, "t.playtest.yaml", RoomFixture.Environment()));

    private static string Script(string step) => "scene: Room\nsteps:\n  - " + step + "\n";

    /// <summary>
    /// Each row holds a step, the expected column and part of the message. Column 13 blames the
    /// call's target and column 45 its argument: "Door/FixtureDoor.openDoor" fills 13 to 37, and ",
    /// arg: " takes the next seven characters.
    /// </summary>
    public static TheoryData<string, int, string> Calls => new()
    {
        // a protected host callback of a behaviour
        { "{ call: Door/FixtureDoor.OnVolumeEntered }", 13, "FixtureDoor.OnVolumeEntered is not a wireable operation: a playtest calls only what scene wiring can" },
        // public, but its argument is of a type scene wiring cannot give
        { "{ call: Door/FixtureDoor.push, arg: [1, 0, 0] }", 13, "FixtureDoor.push is not a wireable operation" },
        // a public host method that is not marked wireable
        { "{ call: Player/CharacterMover.Move }", 13, "CharacterMover.Move is not a wireable operation" },
        // public host methods every behaviour has, but that wiring cannot reach
        { "{ call: Door/FixtureDoor.CallLater, arg: save }", 13, "FixtureDoor.CallLater is not a wireable operation" },
        { "{ call: Door/FixtureDoor.ToString }", 13, "FixtureDoor.ToString is not a wireable operation" },
        { "{ call: Door/FixtureDoor.Get }", 13, "FixtureDoor.Get is not a wireable operation" },
        { "{ call: Door/AddComponent }", 13, "'AddComponent' of a scene object is not a wireable operation" },
        { "{ call: Door/FixtureDoor.opendoor }", 13, "FixtureDoor has no wireable operation 'opendoor' (did you mean 'openDoor'?)" },
        { "{ call: Door/Lamp.turnOn }", 13, "unknown component type 'Lamp'" },
        { "{ call: Door/FixtureDoor.openDoor, arg: 3 }", 45, "FixtureDoor.openDoor takes no argument" },
        { "{ call: Door/FixtureDoor.setWidth, arg: wide }", 45, "the argument of FixtureDoor.setWidth is a number, not 'wide'" },
        { "{ call: FixtureDoor.openDoor }", 13, "has no object path" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void ACallOfAnythingButAWireableOperation_IsRefusedWithItsPlace(string step, int column, string message)
    {
        var e = Refused(Script(step));
        // One mistake must give one error, so a refused target may not set off follow-up
        // complaints about its argument.
        var error = Assert.Single(e.Errors);
        Assert.Equal(("t.playtest.yaml", 3), (error.File, error.Line));
        // Written as a true check rather than an equality so that a wrong column shows the whole
        // error, message included.
        Assert.True(column == error.Column, "error: " + error);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds a whole script, then line, column and part of the message. The column shows
    /// what is blamed: the key when it is unknown or clashes with another (17 for "jump"), the
    /// value when it is wrong (14 for frame 0), and the step's opening brace when something is
    /// missing (5 for "{ frame: 3 }").
    /// </summary>
    public static TheoryData<string, int, int, string> Broken => new()
    {
        { Script("{ frame: 2, jump: Space }"), 3, 17, "unknown step key 'jump'" },
        { Script("{ frame: 0, tap: Click }"), 3, 14, "frame: expected a frame number, 1 or more" },
        { Script("{ frame: 2, time: 1, tap: Click }"), 3, 17, "a step happens at one moment: it has both 'frame' and 'time'" },
        { Script("{ tap: Click, load: Hall }"), 3, 19, "a step does one thing: it has both 'tap' and 'load'" },
        { Script("{ until: { scene: Hall } }"), 3, 14, "an 'until' step needs 'timeout: S'" },
        { Script("{ frame: 3 }"), 3, 5, "a step needs something to do" },
        { Script("{ load: Cellar }"), 3, 13, "'Cellar' is not a scene of this game (scenes: Room, Hall, Probe, Broken)" },
        { Script("{ expect: { fired: Door/FixtureDoor.delayStrat } }"), 3, 24, "FixtureDoor has no event list 'delayStrat' (did you mean 'delayStart'?)" },
        { Script("{ expect: { fired: Door/FixtureDoor.goodsname } }"), 3, 24, "FixtureDoor.goodsname is not an event list" },
        { Script("{ expect: { field: Door/FixtureDoor.width, equals: yes } }"), 3, 56, "FixtureDoor.width is a number, not 'yes'" },
        { Script("{ expect: { field: Door/FixtureDoor.open, equals: true, tolerance: 1 } }"), 3, 72, "compared exactly" },
        { Script("{ expect: { saved: door } }"), 3, 24, "a 'saved' condition needs 'equals: VALUE'" },
        { Script("{ expect: { active: Door, scene: Room } }"), 3, 15, "a condition checks one thing" },
        { Script("{ teleport: Player, position: [1, 2] }"), 3, 35, "position (the world position [x, y, z]) is a list of 3 numbers, not 2 values" },
        { Script("{ frame: 1, axis: Vertical }"), 3, 5, "an axis event needs a 'value'" },
        { Script("{ value: 1, restart: true }"), 3, 7, "'value' goes with an input" },
        { "scene: Room\nsteps:\n  - { frame: 9, tap: Click }\n  - { frame: 4, tap: Click }\n", 4, 5, "frame 4 comes before frame 9 of the step on line 3" },
        { "scene: Room\nsteps: []\n", 2, 8, "the list is empty" },
        { "scene: Room\nstep:\n  - restart\n", 2, 1, "unknown playtest key 'step' (did you mean 'steps'?)" },
        { "scene: Room\nsteps:\n  - { tap: [Click\n", 4, 1, "not valid YAML" },
        { "scene: Room\ndata: ../elsewhere\nsteps:\n  - restart\n", 2, 7, "a script read from text has no folder" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenScript_NamesTheLineColumnAndWhatWasExpected(string yaml, int line, int column, string message)
    {
        var e = Refused(yaml);
        // Looks for the expected error anywhere in the list, since one break, such as a misspelt
        // "steps", may cause more than one error.
        Assert.True(e.Errors.Any(x => x.Line == line && x.Column == column && x.Message.Contains(message, StringComparison.Ordinal)), "errors: " + string.Join(" || ", e.Errors));
    }

    [Fact]
    public void EveryProblemIsReportedInOnePass_AndTheBrokenScriptRunsNothing()
    {
        var dir = Directory.CreateTempSubdirectory("lantern-pt-").FullName;
        try
        {
            var file = Path.Combine(dir, "broken.playtest.yaml");
            File.WriteAllText(file, """
                scene: Room
                seed: many
                steps:
                  - { frame: 1, call: Door/FixtureDoor.save }
                  - { frame: 2, call: Door/FixtureDoor.Start }
                  - { expect: { held: Key }, restart: true }
                """);
            // RunFile hands script errors back in the result instead of throwing, unlike Parse and
            // Load.
            var result = PlaytestRunner.RunFile(file, RoomFixture.Environment(), "broken.playtest.yaml");

            Assert.False(result.Passed);
            // Errors come in file order. The last one points at "restart", the second action of a
            // step that already has "expect".
            Assert.Equal([(2, 7), (5, 23), (6, 30)], result.ScriptErrors.Select(e => (e.Line, e.Column)));
            Assert.Equal("broken.playtest.yaml:2:7: seed is a whole number, not 'many'", result.ScriptErrors[0].ToString());
            Assert.Empty(result.Steps); // the good first step did not run either
            // No frame ran, so the script was refused before the game advanced.
            Assert.Equal(0, result.Frames);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// One row climbs out with "..", one gives a rooted path, and one names a folder that is not
    /// there.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/tmp")]
    [InlineData("missing")]
    public void ADataFolder_MustBeAnExistingFolderInsideTheScriptsFolder(string data)
    {
        var dir = Directory.CreateTempSubdirectory("lantern-pt-").FullName;
        try
        {
            // The script must be a real file here, because text given to Parse has no folder and
            // is refused for that reason instead.
            var file = Path.Combine(dir, "d.playtest.yaml");
            File.WriteAllText(file, $"scene: Room\ndata: {data}\nsteps:\n  - restart\n");
            var e = Assert.Throws<ContentException>(() => PlaytestParser.Load(file, RoomFixture.Environment(), "d.playtest.yaml"));
            // Column 7 is the start of the value after "data: ".
            Assert.Equal((2, 7), (e.Errors[0].Line, e.Errors[0].Column));
            Assert.StartsWith("data: ", e.Errors[0].Message, StringComparison.Ordinal);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void AGoodScript_ReadsItsSettingsAndSteps()
    {
        var script = PlaytestParser.Parse("""
            scene: Room
            seed: 5
            dt: 0.02
            steps:
              - { frame: 3, tap: Click }
              - { time: 1.5, call: Door/FixtureDoor.setWidth, arg: 2.5 }
              - { until: { scene: Hall }, timeout: 4, teleport: Player, position: [0, 1, 2], rotation: [0, 90, 0] }
              - restart
            """, "good.playtest.yaml", RoomFixture.Environment());

        // The script has no name key, so its name comes from the file name without
        // ".playtest.yaml".
        Assert.Equal(("good", "Room", 5, 0.02f), (script.Name, script.Scene, script.Seed, script.Dt));
        // A step with no frame, time or until, such as the bare "restart", gets the timing Now.
        Assert.Equal([StepTiming.Frame, StepTiming.Time, StepTiming.Until, StepTiming.Now], script.Steps.Select(s => s.Timing));
        var call = Assert.IsType<CallAction>(script.Steps[1].Action);
        // The argument is already a float after parsing, so the conversion to setWidth's parameter
        // type happens before the run.
        Assert.Equal(2.5f, call.Argument);
        Assert.Equal("line 6: time 1.5: call Door/FixtureDoor.setWidth(2.5)", script.Steps[1].Describe());
        // The timeout is kept on the step, apart from the teleport it also carries.
        Assert.Equal(4, script.Steps[2].Timeout);
        Assert.IsType<RestartAction>(script.Steps[3].Action);
    }
}
