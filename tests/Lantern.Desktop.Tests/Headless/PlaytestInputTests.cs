/*
 * Checks that one input file option accepts two script forms: a bare list of input events, and a
 * playtest with steps and expectations. IsPlaytest tells the forms apart, and PlaytestInput.Run
 * plays a playtest and returns an exit code. The scripts, traces and dumps go into a temporary
 * folder made for each test and deleted by Dispose.
 */
using System.Text.Json;

namespace Lantern.Desktop.Tests;

/// <summary>run --headless --input takes a playtest as well as a list of input events: one script language.</summary>
public sealed class PlaytestInputTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lantern-input-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, string text)
    {
        var file = Path.Combine(_dir, name);
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>
    /// A mapping with steps is a playtest under a plain name; a bare list counts as one only when
    /// the name ends in .playtest.yaml.
    /// </summary>
    [Theory]
    [InlineData("events.yaml", "- { frame: 5, press: Down }\n- { frame: 6, release: Down }\n", false)]
    [InlineData("steps.yaml", "scene: Title\nsteps:\n  - { frame: 5, press: Down }\n", true)]
    [InlineData("named.playtest.yaml", "- { frame: 5, press: Down }\n", true)]
    public void APlaytestIsToldFromAListOfInputEvents(string name, string text, bool playtest) =>
        Assert.Equal(playtest, PlaytestInput.IsPlaytest(Write(name, text)));

    [Fact]
    public void APlaytestAsInput_RunsItsStepsAndExpectations_AndWritesTheTraceAndTheDump()
    {
        var script = Write("start.yaml", """
            scene: Title
            steps:
              - { frame: 3, tap: Submit }
              - { until: { scene: GameLevelsScene }, timeout: 1 }
              - { teleport: Canvas, position: [0, 0, 0] }
              - expect: { unsaved: hall.door }
            """);
        var settings = new RunSettings { InputFile = script, TraceFile = Path.Combine(_dir, "t.jsonl"), DumpFile = Path.Combine(_dir, "d.json") };
        var output = new StringWriter();
        // Zero means that each step passed, so the load of GameLevelsScene came within its
        // timeout.
        Assert.Equal(0, PlaytestInput.Run(settings, script, ContentFolder.Find(), output));
        Assert.Contains("\"arg\":\"GameLevelsScene\"", File.ReadAllText(settings.TraceFile));
        using var dump = JsonDocument.Parse(File.ReadAllText(settings.DumpFile));
        Assert.Equal("GameLevelsScene", dump.RootElement.GetProperty("scene").GetString());
    }

    [Fact]
    public void AFailedExpectation_EndsTheRunWithOne_AndSaysWhere()
    {
        var script = Write("wrong.yaml", "scene: Title\nsteps:\n  - { frame: 2, expect: { scene: Study } }\n");
        var output = new StringWriter();
        Assert.Equal(1, PlaytestInput.Run(new RunSettings { InputFile = script }, script, ContentFolder.Find(), output));
        Assert.Contains("wrong.yaml:3:5: expected the active scene to be \"Study\", found \"Title\"", output.ToString());
        // The same script with a frame count gives 2, not the 1 of a failed expectation.
        Assert.Equal(2, PlaytestInput.Run(new RunSettings { InputFile = script, Frames = 10 }, script, ContentFolder.Find(), output));
    }
}
