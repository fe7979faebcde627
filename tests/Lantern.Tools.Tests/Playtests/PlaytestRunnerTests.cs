/*
 * Runs short scripts against fixture scenes and checks when steps happen, what they change, how
 * conditions compare and what failures say. Scripts go through PlaytestRoomTests.Run or, where a
 * data folder matters, through PlaytestRunner.RunFile; the tests then read the result, or the game
 * through a callback. Further classes cover recorded frame times and errors a script expects.
 * Expected line numbers and frame counts follow from the script text beside them, so they must
 * change together.
 */
using System.Numerics;
using System.Xml.Linq;

using Lantern.Engine;
using Lantern.Engine.Tests.Content;

namespace Lantern.Tools.Tests;

/// <summary>How steps are timed, what actions do, what conditions find, and how failures are told.</summary>
public class PlaytestRunnerTests
{
    /// <summary>
    /// Forwards to the room tests' helper with the last two parameters swapped, so a callback can
    /// be given without naming an environment.
    /// </summary>
    private static PlaytestResult Run(string yaml, Action<Game>? inspect = null, PlaytestEnvironment? env = null) =>
        PlaytestRoomTests.Run(yaml, env, inspect);

    /// <summary>
    /// Works only while the Probe scene is active; in another scene the lookup finds nothing and
    /// the test fails on the null.
    /// </summary>
    private static FixtureProbe Probe(Game g) => g.ActiveScene.FindByPath("Probe")!.Get<FixtureProbe>()!;

    /// <summary>
    /// Frame n starts at (n - 1) * 0.125 s. For time 0.55, frame 5 starts too early at 0.5, so the
    /// step waits for frame 6 at 0.625, when five frames have run.
    /// </summary>
    [Theory]
    [InlineData("frame: 5", 5L, 0.5)]          // just before frame 5: four frames have run
    [InlineData("time: 0.5", 5L, 0.5)]         // before the first frame that starts at 0.5 s or later
    [InlineData("time: 0.55", 6L, 0.625)]
    [InlineData("until: { field: Probe/FixtureProbe.level, equals: 0 }, timeout: 1", 1L, 0.0)] // holds at once
    public void AStepHappensBeforeTheFrameItNames(string when, long callFrame, double callTime)
    {
        List<(long Frame, double Time)> marks = [];
        // A dt of 0.125 is exact in binary, so summed times can be compared without a tolerance.
        var result = Run($$"""
            scene: Probe
            dt: 0.125
            steps:
              - { {{when}}, call: Probe/FixtureProbe.mark }
            """, g => marks = Probe(g).marks);

        Assert.True(result.Passed, string.Join("\n", result.Failures));
        // The call runs between frames: the frame counter and game time still show the last frame run.
        Assert.Equal([(callFrame - 1, callTime)], marks);
    }

    [Fact]
    public void ATap_IsSeenDownByItsFrame_AndUpByTheNext_AndStepsAtOneMomentRunTogether()
    {
        List<(long, bool, bool)> clicks = [];
        // The second and third steps name no moment and so run together with the tap before frame
        // 3. The third already sees the level the second has set.
        var result = Run("""
            scene: Probe
            steps:
              - { frame: 3, tap: Click }
              - { call: Probe/FixtureProbe.setLevel, arg: 4 }
              - { expect: { field: Probe/FixtureProbe.level, equals: 4 } }
              - { frame: 6, expect: { field: Probe/FixtureProbe.level, equals: 4 } }
            """, g => clicks = Probe(g).clicks);

        Assert.True(result.Passed, string.Join("\n", result.Failures));
        // The tap needs no release step: the probe sees the press in frame 3 and the release in
        // frame 4.
        Assert.Equal([(3L, true, false), (4L, false, true)], clicks);
        // The last step happens before frame 6, so that frame is never run.
        Assert.Equal(5, result.Frames);
    }

    [Fact]
    public void Calls_TakeConvertedArgumentsAndReferences_AndTeleportAndLoadChangeTheWorld()
    {
        Vector3 position = default, angles = default;
        string goods = "";
        // The calls cover a number, an object path, an object's own SetActive and a component's
        // SetEnabled. Their effects are checked before "load", which replaces the scene and with
        // it the door.
        var result = Run("""
            scene: Room
            steps:
              - { call: Door/FixtureDoor.setWidth, arg: 4.5 }
              - { call: Door/FixtureDoor.follow, arg: Table/Key }
              - { call: Door/Panel/SetActive, arg: false }
              - { call: Door/FixtureDoor.SetEnabled, arg: false }
              - { teleport: Player, position: [1, 1, 3], rotation: [0, 90, 0] }
              - { frame: 2, expect: [ { field: Door/FixtureDoor.width, equals: 4.5 }, { field: Door/FixtureDoor.goodsname, equals: Key }, { inactive: Door/Panel }, { field: Door/FixtureDoor.Enabled, equals: false } ] }
              - { load: Hall }
              - { expect: [ { scene: Hall }, { missing: Door }, { active: Hall } ] }
            """);
        Assert.True(result.Passed, string.Join("\n", result.Failures));

        // A second run without "load", so that Room is still the active scene when the callback
        // looks up the player and the door.
        Run("""
            scene: Room
            steps:
              - { call: Door/FixtureDoor.follow, arg: Table/Key }
              - { teleport: Player, position: [1, 1, 3], rotation: [0, 90, 0] }
            """, g =>
        {
            var p = g.ActiveScene.FindByPath("Player")!.Transform;
            (position, angles) = (p.Position, p.Angles);
            goods = g.ActiveScene.FindByPath("Door")!.Get<FixtureDoor>()!.goodsname;
        });
        Assert.Equal(new Vector3(1, 1, 3), position);
        // Angles are in degrees and compared to three decimals, since a rotation need not come
        // back as exactly 90.
        Assert.Equal(90, angles.Y, 3);
        // Passing a path to "follow" hands over the object found there: the door recorded the name
        // "Key", not the path "Table/Key".
        Assert.Equal("Key", goods);
    }

    [Fact]
    public void ClickingAUIElement_PressesAtItsCentre_AndTheButtonFiresTheFrameAfter()
    {
        // The first click comes before any frame and fails for want of a layout. The second acts
        // in frame 2; the check before frame 3 still finds level 0, and the one before frame 4
        // finds one onClick and level 7.
        var result = Run("""
            scene: Probe
            steps:
              - { click: UiRoot/Ok }
              - { frame: 2, click: UiRoot/Ok }
              - { frame: 3, expect: { field: Probe/FixtureProbe.level, equals: 0 } }
              - { frame: 4, expect: [ { fired: UiRoot/Ok/Button.onClick, count: 1 }, { field: Probe/FixtureProbe.level, equals: 7 } ] }
            """);
        var f = Assert.Single(result.Failures);
        Assert.Equal(3, f.Line);
        Assert.Equal("expected UiRoot/Ok on screen to click, found the UI is laid out at the end of the first frame; click from frame 2 on", f.Message);
        // The failed first click does not end the run, so the later steps can still pass.
        Assert.Equal([StepStatus.Failed, StepStatus.Passed, StepStatus.Passed, StepStatus.Passed], result.Steps.Select(s => s.Status));
    }

    /// <summary>
    /// Each row pairs a step that parses but cannot succeed in the Room scene with its full
    /// message. A path that breaks off names the part that was not found and lists what is there,
    /// so renaming or adding fixture objects changes these texts.
    /// </summary>
    public static TheoryData<string, string> Misses => new()
    {
        { "{ call: Door/Knob/SetActive, arg: true }", "expected Door/Knob/SetActive to call, found no object 'Knob' under 'Door' (path 'Door/Knob'); there are 'Panel'" },
        { "{ call: Gate/FixtureDoor.save }", "expected Gate/FixtureDoor.save to call, found no object 'Gate' under the root of \"Room\" (path 'Gate'); there are 'Floor', 'Player', 'Table', 'Door'" },
        { "{ call: Table/FixtureDoor.save }", "expected Table/FixtureDoor.save to call, found Table has no FixtureDoor (it has: BoxCollider)" },
        { "{ call: Door/FixtureDoor.follow, arg: Table/Cup }", "expected Table/Cup as the argument of Door/FixtureDoor.follow, found no object 'Cup' under 'Table' (path 'Table/Cup'); there are 'Key'" },
        { "{ teleport: Ghost, position: [0, 0, 0] }", "expected Ghost to teleport, found no object 'Ghost' under the root of \"Room\" (path 'Ghost'); there are 'Floor', 'Player', 'Table', 'Door'" },
        { "{ click: Floor }", "expected Floor on screen to click, found it is behind the main camera (or nearer than its near clip)" },
        { "{ expect: { field: Door/FixtureDoor.width, equals: 3.01 } }", "expected Door/FixtureDoor.width to be 3.01 (within 0.0001), found 3" },
        { "{ expect: { fired: Door/FixtureDoor.delayStart, count: 1 } }", "expected Door/FixtureDoor.delayStart to have fired once, found it had not fired" },
        { "{ expect: { scene: Hall } }", "expected the active scene to be \"Hall\", found \"Room\"" },
        { "{ expect: { held: Key } }", "expected the held item to be \"Key\", found nothing is held" },
        { "{ expect: { missing: Table/Key } }", "expected no object at Table/Key, found Table/Key is there (active)" },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void AFailedStep_SaysWhatItExpectedAndWhatItFound(string step, string message)
    {
        // The step names no moment, so it acts on the scene as it stands before the first frame.
        var result = Run("scene: Room\nsteps:\n  - " + step + "\n");
        var f = Assert.Single(result.Failures);
        // A runtime failure is placed at the start of the step, even when its argument is what
        // could not be found.
        Assert.Equal((3, 5), (f.Line, f.Column));
        Assert.Equal(message, f.Message);
    }

    /// <summary>
    /// The width is 3 and the default tolerance 0.0001, so 3.00005 holds and 3.1 needs the wider
    /// 0.2. The viewport row shows the tolerance applied to a list of numbers, and the last two
    /// rows show that text is compared with its case.
    /// </summary>
    [Theory]
    [InlineData("{ field: Door/FixtureDoor.width, equals: 3.00005 }", true)]
    [InlineData("{ field: Door/FixtureDoor.width, equals: 3.1, tolerance: 0.2 }", true)]
    [InlineData("{ field: Door/FixtureDoor.width, equals: 3.1 }", false)]
    [InlineData("{ field: Player/Main Camera/Camera.Viewport, equals: [0, 0, 1, 1.00001] }", true)]
    [InlineData("{ field: Door/FixtureDoor.open, equals: false }", true)]
    [InlineData("{ field: Door/FixtureDoor.goodsname, equals: \"Key\" }", true)]
    [InlineData("{ field: Door/FixtureDoor.goodsname, equals: key }", false)]
    public void FieldsCompareAsTheirType_NumbersWithinATolerance(string condition, bool holds)
    {
        var result = Run($"scene: Room\nsteps:\n  - {{ expect: {condition} }}\n");
        Assert.Equal(holds, result.Passed);
    }

    /// <summary>
    /// Text, whole and fractional values are each compared as stored. With tolerance 1, -12 matches
    /// -12.5 because they differ by 0.5, while a key that was never stored does not hold.
    /// </summary>
    [Theory]
    [InlineData("{ saved: door, equals: open }", true)]
    [InlineData("{ saved: door, equals: shut }", false)]
    [InlineData("{ saved: First, equals: 1 }", true)]
    [InlineData("{ saved: First, equals: \"1\" }", false)]  // stored as an int, not as text
    [InlineData("{ saved: BGMSound, equals: -12.5 }", true)]
    [InlineData("{ saved: BGMSound, equals: -12, tolerance: 1 }", true)]
    [InlineData("{ saved: Nothing, equals: \"\" }", false)]
    public void SavedValues_StartFromTheDataFolder_AndCompareAsTheKindTheyAreStoredWith(string condition, bool holds)
    {
        var dir = Directory.CreateTempSubdirectory("lantern-pt-").FullName;
        try
        {
            // Prepares the folder the script names in "data", with one value of each kind.
            var seed = SavedValues.Open(Path.Combine(dir, "saves"));
            seed.SetString("door", "open");
            seed.SetInt("First", 1);
            seed.SetFloat("BGMSound", -12.5f);
            seed.Save();
            var file = Path.Combine(dir, "s.playtest.yaml");
            // The second step calls the door's save, so the file comparison below covers a run
            // that also saves and not just one that reads.
            File.WriteAllText(file, $"scene: Room\ndata: saves\nsteps:\n  - {{ expect: {condition} }}\n  - {{ call: Door/FixtureDoor.save }}\n");
            // Taken before the run, so any write to the script's own data folder would show up as
            // different bytes.
            var before = File.ReadAllBytes(Path.Combine(dir, "saves", "saved.json"));

            // The script is run from disk because "data: saves" is looked up beside the script
            // file.
            var result = PlaytestRunner.RunFile(file, RoomFixture.Environment());

            Assert.Equal(holds, result.Passed);
            Assert.Equal(before, File.ReadAllBytes(Path.Combine(dir, "saves", "saved.json"))); // the run wrote to its own copy
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void AnErrorThrownByABehaviour_FailsTheStepBeingWaitedFor()
    {
        // Nothing in the step itself is wrong; the errors come from the frames that run while it
        // waits for frame 3.
        var result = Run("""
            scene: Broken
            steps:
              - { frame: 3, expect: { active: Lamp } }
            """);
        // Each frame's error is its own failure, so the same message appears twice instead of
        // being merged.
        Assert.Equal(2, result.Failures.Count); // frames 1 and 2
        Assert.All(result.Failures, f => Assert.Equal(
            "expected the game to run without errors, found error in Lamp:FixtureBroken OnFrame: InvalidOperationException: the lamp has no bulb", f.Message));
        Assert.Equal(3, result.Failures[0].Line);
    }

    [Fact]
    public void AScriptThatOutrunsItsFrameBudget_StopsThere_AndTheRestIsNotRun()
    {
        // The second step asks for frame 50 and the budget is 10, so it can never be reached. The
        // third has no timing of its own but still depends on the steps before it.
        var result = Run("""
            scene: Probe
            maxFrames: 10
            steps:
              - { frame: 5, call: Probe/FixtureProbe.mark }
              - { frame: 50, call: Probe/FixtureProbe.mark }
              - { expect: { scene: Probe } }
            """);
        // Unlike an ordinary failed step, running out of frames ends the run, and what follows is
        // marked NotRun, neither passed nor failed.
        Assert.Equal([StepStatus.Passed, StepStatus.Failed, StepStatus.NotRun], result.Steps.Select(s => s.Status));
        var f = Assert.Single(result.Failures);
        Assert.Equal(5, f.Line);
        // Ten frames at the default 1/60 s give the 0.16667 s in the message.
        Assert.Equal("expected to reach this step within the script's 10 frames (maxFrames), found the game still waiting at frame 10, game time 0.16667 s, time scale 1", f.Message);
    }

    [Fact]
    public void ActiveAndHeld_SayWhyTheyDoNotHold()
    {
        // This environment is built from the catalog and types alone and has no way to ask for the
        // held item, unlike the room fixture's usual one.
        var noHeld = PlaytestEnvironment.ForTypes(RoomFixture.Catalog(), RoomFixture.Types);
        var result = Run("""
            scene: Probe
            steps:
              - { expect: { active: Shelf/Lamp } }
              - { expect: { held: ~ } }
            """, env: noHeld);
        // The lamp's own flag is on but its parent is off, so the message names Shelf as the
        // cause. The held check fails even though nothing was expected: not being able to tell is
        // not the same as holding nothing.
        Assert.Equal([
            "expected Shelf/Lamp to be active, found it is inactive (its own flag is on, but Shelf is inactive)",
            "expected nothing to be held, found this program cannot tell the held item",
        ], result.Failures.Select(f => f.Message));
    }

    [Fact]
    public void TheJUnitReport_HasASuitePerScript_ACasePerStep_FailuresAndBrokenScripts()
    {
        // The story without its save wiring gives eight steps, two of them failed.
        var failing = PlaytestRoomTests.Run(PlaytestRoomTests.Story, RoomFixture.Environment(RoomFixture.Catalog(wireSave: false)));
        // Built by hand, since a script that was refused has no steps to report.
        var broken = PlaytestResult.Broken("b.playtest.yaml", [new ContentError("b.playtest.yaml", 2, 7, "seed: expected a whole number")]);

        var xml = JUnitReport.Build([failing, broken]).Root!;

        // The eight steps plus one case for the broken script make 9 tests. A refused script
        // counts as an error and not as a failure.
        Assert.Equal(("9", "2", "1"), ((string)xml.Attribute("tests")!, (string)xml.Attribute("failures")!, (string)xml.Attribute("errors")!));
        var suite = xml.Elements("testsuite").First();
        Assert.Equal("key opens the door", (string)suite.Attribute("name")!);
        var failed = suite.Elements("testcase").Where(c => c.Element("failure") is not null).ToList();
        // Cases carry the script line of their step, here the saved check and the check after the
        // restart.
        Assert.Equal(["10", "12"], failed.Select(c => (string)c.Attribute("line")!));
        Assert.Equal("expected the saved value 'door' to be \"open\", found no saved value under that key", (string)failed[0].Element("failure")!.Attribute("message")!);
        Assert.Contains("last trace lines:", failed[0].Element("failure")!.Value, StringComparison.Ordinal);
        // The broken script still gets a suite with a test case, so it shows in the report instead
        // of vanishing from it.
        var error = xml.Elements("testsuite").Last().Element("testcase")!.Element("error")!;
        Assert.Equal("b.playtest.yaml:2:7: seed: expected a whole number", (string)error.Attribute("message")!);
        // Parsing the printed text again throws if the report is not valid XML, for instance
        // through a badly escaped message.
        _ = XDocument.Parse(JUnitReport.Build([failing]).ToString()); // well-formed
    }
}

/// <summary>A recording's frame times: each frame runs for the time the script gives it, then the script's dt.</summary>
public class PlaytestFrameTimesTests
{
    [Fact]
    public void EachFrameRunsForItsRecordedTime_ThenForTheScriptsDt()
    {
        List<(long Frame, double Time)> marks = [];
        // Before frame 3 the first two times have passed: 0.125 + 0.0625 = 0.1875. The third
        // brings the clock to 0.25, and frame 4 has no recorded time, so it adds the dt of 0.25
        // and reaches 0.5.
        var result = PlaytestRoomTests.Run("""
            scene: Probe
            dt: 0.25
            frameTimes: [0.125, 0.0625, 0.0625]
            steps:
              - { frame: 3, call: Probe/FixtureProbe.mark }
              - { frame: 5, call: Probe/FixtureProbe.mark }
            """, null, g => marks = g.ActiveScene.FindByPath("Probe")!.Get<FixtureProbe>()!.marks);
        Assert.True(result.Passed, string.Join("\n", result.Failures));
        Assert.Equal([(2L, 0.1875), (4L, 0.5)], marks);
    }

    /// <summary>
    /// A time of 0 and one above 0.25 are both blamed on the second list entry, at column 19. A
    /// bare number is blamed at column 13, where the list should begin.
    /// </summary>
    [Theory]
    [InlineData("frameTimes: [0.1, 0]", 1, 19, "more than 0 and at most 0.25")]
    [InlineData("frameTimes: [0.1, 0.5]", 1, 19, "more than 0 and at most 0.25")]
    [InlineData("frameTimes: 0.1", 1, 13, "a list")]
    public void AFrameTimeOutOfRange_IsRefusedAtItsPlace(string line, int row, int column, string message)
    {
        // The random name keeps rows and parallel test runs from sharing a file; errors use the
        // display name given to Load instead.
        var file = Path.Combine(Path.GetTempPath(), $"ft-{Guid.NewGuid():N}.playtest.yaml");
        File.WriteAllText(file, line + "\nscene: Probe\nsteps:\n  - { frame: 2, expect: { scene: Probe } }\n");
        try
        {
            var e = Assert.Throws<ContentException>(() => PlaytestParser.Load(file, RoomFixture.Environment(), "ft.playtest.yaml"));
            var first = e.Errors[0];
            Assert.Equal((row, column), (first.Line, first.Column));
            Assert.Contains(message, first.Message);
        }
        finally { File.Delete(file); }
    }
}

/// <summary>An error the script expects the room to report: it must come, and then it fails nothing.</summary>
public class PlaytestReportedErrorTests
{
    [Fact]
    public void AnExpectedError_PassesTheScript()
    {
        // The first step waits for the full text, the second looks for part of it at frame 10. A
        // passed run shows that the lamp's errors, which would otherwise fail the script, are
        // excused once a step expects them.
        var result = PlaytestRoomTests.Run("""
            scene: Broken
            steps:
              - { until: { reported: "the lamp has no bulb" }, timeout: 0.5 }
              - { frame: 10, expect: { reported: has no bulb } }
            """);
        Assert.True(result.Passed, string.Join("\n", result.Failures));
    }

    /// <summary>
    /// In Probe nothing is reported at all. In Broken an error is reported with other text, so it
    /// does not meet the expectation and still counts as a failure of its own.
    /// </summary>
    [Theory]
    [InlineData("Probe", "no error was reported", false)]
    [InlineData("Broken", "only error in ", true)]
    public void AnExpectedErrorThatDoesNotCome_FailsTheStep_AndOtherErrorsStillFail(string scene, string found, bool unexpected)
    {
        var result = PlaytestRoomTests.Run($$"""
            scene: {{scene}}
            steps:
              - { frame: 5, expect: { reported: "has no fuse" } }
            """);
        // The filter picks out the step's own failure, because the Broken scene adds failures for
        // its unexpected errors.
        var expectFailure = Assert.Single(result.Failures, f => f.Expected.Contains("\"has no fuse\"", StringComparison.Ordinal));
        Assert.Equal(3, expectFailure.Line);
        Assert.StartsWith(found, expectFailure.Found, StringComparison.Ordinal);
        // Expecting one error must not hide a different one: this second kind of failure appears
        // for Broken and must be absent for Probe.
        Assert.Equal(unexpected, result.Failures.Any(f => f.Expected == "the game to run without errors"));
    }
}
