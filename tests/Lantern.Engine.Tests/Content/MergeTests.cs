/*
 * Runs git's three-way `merge-file` on two edited copies of one scene, then loads the merged text
 * to show that it is still a working scene. The edits are string replacements on `Base`, so their
 * search text must match its indentation exactly. The test needs a `git` executable on the PATH
 * and fails with a message when there is none.
 */
using System.Diagnostics;

namespace Lantern.Engine.Tests.Content;

/// <summary>Two designers' edits to different objects of one scene merge line by line without a conflict.</summary>
public class MergeTests
{
    /// <summary>
    /// The closing quotes stand at column 0, so no indentation is stripped, and the text ends
    /// without a newline. That is why the added Chair starts with one.
    /// </summary>
    private const string Base = """
objects:
  - name: Door
    position: [0, 0, 5]
    components:
      - type: ValueProbe
        count: 1
  - name: Lamp
    position: [2, 1, 0]
    components:
      - type: ValueProbe
        label: lamp
  - name: Table
    position: [-2, 0, 0]
""";

    /// <summary>
    /// Takes the first PATH folder holding a file named exactly `git`, or returns null.
    /// </summary>
    private static string? Git()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (File.Exists(Path.Combine(dir, "git"))) return Path.Combine(dir, "git");
        return null;
    }

    [Fact]
    public void EditsToDifferentObjects_MergeCleanly_AndTheMergedSceneHasBoth()
    {
        var git = Git();
        Assert.True(git is not null, "this test merges with git's merge-file: git must be on the PATH");
        using var c = new ContentFixture();
        // One designer changes the door and adds a wire; the other moves the lamp and adds an object.
        var ours = Base.Replace("        count: 1\n", "        count: 2\n        onFire:\n          - { target: Lamp, call: \"ValueProbe.hit\" }\n", StringComparison.Ordinal);
        var theirs = Base.Replace("    position: [2, 1, 0]", "    position: [3, 1, 0]", StringComparison.Ordinal) + "\n  - name: Chair\n    position: [-2, 0, 1]\n";
        var dir = Path.Combine(c.Root, "merge");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "ours.yaml"), ours);
        File.WriteAllText(Path.Combine(dir, "base.yaml"), Base);
        File.WriteAllText(Path.Combine(dir, "theirs.yaml"), theirs);
        var p = Process.Start(new ProcessStartInfo(git!, ["merge-file", "-p", "ours.yaml", "base.yaml", "theirs.yaml"])
        { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true })!;
        // Output is drained before waiting; a child blocked on a full pipe would otherwise never
        // exit.
        var merged = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode); // 0: no conflicts

        var game = c.Start(merged);
        var door = game.ActiveScene.FindByPath("Door")!.Get<ValueProbe>()!;
        Assert.Equal(2, door.count);
        Assert.Equal(3f, game.ActiveScene.FindByPath("Lamp")!.Transform.LocalPosition.X);
        Assert.NotNull(game.ActiveScene.FindByPath("Chair"));
        // The wire comes from one edit and the moved Lamp from the other, so a hit shows that the
        // two work together.
        door.fire();
        Assert.Equal(1, game.ActiveScene.FindByPath("Lamp")!.Get<ValueProbe>()!.hits);
    }
}
