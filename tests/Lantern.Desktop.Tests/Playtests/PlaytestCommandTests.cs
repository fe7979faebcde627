/*
 * Runs the playtest command in process over small scripts written to a temporary folder, and
 * checks the exit code, the printed lines and the JUnit file. Write puts a script in the folder;
 * Run and RunWithJUnit pass paths to PlaytestCommand.Run with the game's content and split the
 * output into lines. Many expected texts carry line and column numbers, so the layout of those
 * YAML literals is part of the test. Two tests call the command directly to run it as a player,
 * and one reads scripts through the lint command instead.
 */
using Lantern.Tools;
using System.Xml.Linq;
using Lantern.Engine;

namespace Lantern.Desktop.Tests.Playtests;

/// <summary>The playtest command against the game's content: what it prints, its exit codes and its JUnit file.</summary>
public sealed class PlaytestCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder. That is why a test
    /// can pass the whole folder to the command and meet only the scripts it wrote itself.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("lantern-playtest-").FullName;
    private readonly string _content = ContentFolder.Find();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    private (int Code, string[] Lines) Run(params string[] paths) => RunWithJUnit(null, paths);

    /// <summary>
    /// Dropping empty entries removes the piece after the last line break, so lines[^1] is the
    /// summary line and lines[^2] the one before it.
    /// </summary>
    private (int Code, string[] Lines) RunWithJUnit(string? junit, params string[] paths)
    {
        var output = new StringWriter();
        int code = PlaytestCommand.Run(paths, _content, PlaytestCommand.Environment(_content), junit, output);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void AFailingStep_IsPrintedAsFileLineColumn_WithExpectedFoundAndTrace_AndExitsOne()
    {
        var file = Write("lamp.playtest.yaml", """
            scene: Ending
            steps:
              - { frame: 3, mouseClick: 0, at: [640, 360] }
              - { frame: 5, expect: { field: Canvas/Panel/Heading/Text.Value, equals: "The lamp is out." } }
            """);
        // The test does not create the "out" folder, so loading the report further down also shows
        // that the command makes missing folders for it.
        var junit = Path.Combine(_dir, "out", "junit.xml");

        var (code, lines) = RunWithJUnit(junit, file);

        Assert.Equal(1, code);
        Assert.StartsWith($"{file}:4:5: expected Canvas/Panel/Heading/Text.Value to be \"The lamp is out.\", found \"The lamp is lit.\" (frame 4,", lines[0], StringComparison.Ordinal);
        Assert.Equal("    last trace lines:", lines[1]);
        Assert.Equal("      frame 4: Canvas/Anywhere.onClick", lines[2]);
        // Counted from the end, so the test does not depend on how many trace lines are printed
        // before it.
        Assert.StartsWith($"FAIL {file} (1 of 2 steps failed;", lines[^2], StringComparison.Ordinal);
        Assert.Equal("1 playtest: 0 passed, 1 failed", lines[^1]);
        var failure = XDocument.Load(junit).Descendants("failure").Single();
        Assert.StartsWith("expected Canvas/Panel/Heading/Text.Value", (string)failure.Attribute("message")!, StringComparison.Ordinal);
    }

    [Fact]
    public void ABrokenScript_IsReportedLikeABrokenScene_AndNothingOfItRuns()
    {
        var broken = Write("broken.playtest.yaml", """
            scene: Ending
            steps:
              - { frame: 2, call: Scenes/SceneController.loadScene, arg: Title }
              - { frame: 3, call: Scenes/SceneController.OnAttached }
            """);
        var good = Write("good.playtest.yaml", "scene: Ending\nsteps:\n  - { frame: 2, expect: { scene: Ending } }\n");

        // Given a folder, the command finds both scripts by itself; the broken one must not keep
        // the good one from running.
        var (code, lines) = Run(_dir);

        Assert.Equal(1, code);
        // The message lists the operations by name, so adding, renaming or removing a wireable
        // operation of SceneController means changing this text too.
        Assert.Equal([
            $"{broken}:4:23: SceneController.OnAttached is not a wireable operation: a playtest calls only what scene wiring can (its operations: SetEnabled, countLoadScene, loadScene, loadSceneProcess, loadSceneProcessAni, loadSceneProcessByName, quit, randomLoadScene, reloadScene)",
            $"BROKEN {broken}: 1 problem, not run",
        ], lines[..2]);
        Assert.StartsWith($"ok   {good} (1 step,", lines[2], StringComparison.Ordinal);
        Assert.Equal("2 playtests: 1 passed, 1 failed", lines[3]);
    }

    [Fact]
    public void Lint_ReadsPlaytestsWithoutRunningThem_AndNamesEachProblemsPlace()
    {
        var lint = LintCommand.CreateLint(_content);
        var broken = Write("lint.playtest.yaml", "scene: Studdy\nsteps:\n  - { call: Cabinet/BoolClick.clickrun }\n");
        var good = Write("fine.playtest.yaml", "scene: Ending\nsteps:\n  - { frame: 2, expect: { scene: Ending } }\n");

        // Both problems come from one check: the scene name at 1:8, and the call's value at 3:13,
        // after "  - { call: ". An unknown scene does not end the reading.
        Assert.Equal([(1, 8), (3, 13)], lint.Check(broken).Select(e => (e.Line, e.Column)));
        Assert.StartsWith("'Studdy' is not a scene of this game (did you mean 'Study'?)", lint.Check(broken)[0].Message, StringComparison.Ordinal);
        Assert.Empty(lint.Check(good));
        Assert.Contains(lint.DefaultFiles(), f => f.EndsWith(Path.Combine("playtests", "title.playtest.yaml"), StringComparison.Ordinal));
    }

    [Fact]
    public void PassingScripts_ExitZero_AndNothingToRunExitsTwo()
    {
        var good = Write("good.playtest.yaml", "scene: Ending\nsteps:\n  - { frame: 2, expect: { scene: Ending } }\n");
        Assert.Equal(0, Run(good).Code);
        var missing = Path.Combine(_dir, "missing.playtest.yaml");
        // A path that does not exist counts as a failure and exits 1, even beside a script that
        // passes.
        Assert.Equal((1, $"{missing}: no such playtest file or folder"), (Run(good, missing).Code, Run(good, missing).Lines[0]));
        // The folder has to exist and be empty: a missing path would give exit code 1 as above,
        // while an existing folder with no scripts gives 2.
        Directory.CreateDirectory(Path.Combine(_dir, "none"));
        var (code, lines) = Run(Path.Combine(_dir, "none"));
        Assert.Equal((2, "no playtests to run"), (code, lines[0]));
    }

    [Fact]
    public void AsAPlayer_WithNoFiles_RunsThePlayerGradePlaytests_TheWholeGameAmongThem_AndTheyPass()
    {
        var output = new StringWriter();
        // The empty path list leaves the choice of scripts to the command. It is called directly
        // because Run builds its environment without asPlayer.
        int code = PlaytestCommand.Run([], _content, PlaytestCommand.Environment(_content, asPlayer: true), null, output);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

        // The whole output is the assertion's message, so a failing playtest can be read from the
        // test log.
        Assert.True(code == 0, output.ToString());
        // The counts are matched as digits only, so adding playtests to the game does not break
        // the test.
        Assert.Matches(@"^\d+ designers' checks left out \(not marked 'player: true'\); \d+ player-grade playtests to run$", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("ok   ", StringComparison.Ordinal) && l.Contains("play_the_whole_game.playtest.yaml", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("entrance_hall_keeper.playtest.yaml", StringComparison.Ordinal));
        var whole = PlaytestParser.Load(Path.Combine(_content, PlaytestCommand.Folder, "play_the_whole_game.playtest.yaml"), PlaytestCommand.Environment(_content, asPlayer: true));
        Assert.Equal("Title", whole.Scene);
        Assert.True(whole.Player);
    }

    [Fact]
    public void AsAPlayer_ADesignersCheckNamedOnTheCommandLine_IsRefusedAtItsShortcuts()
    {
        // Nothing in this script says 'player: true'; the environment alone imposes the rule. The
        // refusals point at the keys, 'teleport' at 3:17 and 'click' at 4:7, and both are reported
        // in one run.
        var file = Write("hall.playtest.yaml", """
            scene: EntranceHall
            steps:
              - { frame: 2, teleport: Player, position: [0, 0, 2] }
              - { click: Table/Key }
            """);
        var output = new StringWriter();
        int code = PlaytestCommand.Run([file], _content, PlaytestCommand.Environment(_content, asPlayer: true), null, output);
        var text = output.ToString();

        Assert.Equal(1, code);
        Assert.Contains(":3:17: 'teleport' is not something a player can do, and the playtest runs as a player (--as-player)", text);
        Assert.Contains(":4:7: 'click' is not something a player can do", text);
        Assert.Contains("BROKEN", text);
    }
}
