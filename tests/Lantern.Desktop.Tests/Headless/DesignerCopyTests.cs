/*
 * Follows a designer's steps on a copy of the game's content: copy the entrance hall under a new
 * name, rename its key, let lint find the wires that still use the old path, correct them, and
 * play the room to its end. The steps depend on each other, as the same scene file is first linted
 * broken, then rewritten, linted again and run.
 */
using Lantern.Engine;

namespace Lantern.Desktop.Tests;

/// <summary>A designer copies the first room, renames its key, and lint and a run show the puzzle working again.</summary>
public sealed class DesignerCopyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lantern-copy-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Folders are made first because File.Copy does not create them. The target itself comes into
    /// being only as the parent of a subfolder, so the source needs at least one, and a file
    /// already in the target makes the copy throw.
    /// </summary>
    internal static void CopyTree(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to, StringComparison.Ordinal));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to, StringComparison.Ordinal));
    }

    [Fact]
    public void RenamingTheKey_LintNamesTheWiresLeftBehind_AndOnceFixedThePuzzleWorks()
    {
        var content = Path.Combine(_dir, "content");
        CopyTree(ContentFolder.Find(), content);
        var scene = Path.Combine(content, "scenes", "boathouse.scene.yaml");
        // Only the object's name and the goodsname that refers to it are changed. The "Table/Key"
        // paths in the wiring are left as they were, for lint to find.
        var text = File.ReadAllText(Path.Combine(content, "scenes", "entrance_hall.scene.yaml"))
            .Replace("      - name: Key\n", "      - name: Lantern Key\n", StringComparison.Ordinal)
            .Replace("goodsname: Key\n", "goodsname: Lantern Key\n", StringComparison.Ordinal);
        File.WriteAllText(scene, text);
        // The two-space indent makes this line one more entry of the scenes mapping, which works
        // only while that mapping is the last thing in game.yaml.
        File.AppendAllText(Path.Combine(content, "game.yaml"), "  Boathouse: scenes/boathouse.scene.yaml\n");

        var output = new StringWriter();
        Assert.Equal(1, LintCommand.Run([scene], content, output, new StringWriter()));
        var problems = output.ToString().Trim().Split('\n');
        Assert.NotEmpty(problems);
        Assert.All(problems, p =>
        {
            Assert.Matches(@"boathouse\.scene\.yaml:\d+:\d+: ", p);
            Assert.Contains("'Table/Key'", p);
            Assert.Contains("did you mean 'Lantern Key'?", p);
        });

        File.WriteAllText(scene, text.Replace("\"Table/Key\"", "\"Table/Lantern Key\"", StringComparison.Ordinal));
        Assert.Equal(0, LintCommand.Run([scene], content, new StringWriter(), new StringWriter()));

        var input = Path.Combine(_dir, "solve.yaml");
        // The run starts in the room itself, so no title clicks are needed: tap to take the key,
        // step left, then walk up to the door. The 120 frames leave 30 after the last input.
        File.WriteAllText(input, """
            - { frame: 3, tap: Click }
            - { frame: 6, axis: Horizontal, value: -1 }
            - { frame: 25, axis: Horizontal, value: 0 }
            - { frame: 26, axis: Vertical, value: 1 }
            - { frame: 90, axis: Vertical, value: 0 }
            """);
        var game = HeadlessRun.Run(new RunSettings { Scene = "Boathouse", DataDir = Path.Combine(_dir, "data"), Frames = 120, InputFile = input },
            GameContent.LoadCatalog(content), new MemoryLog(), strict: true);
        // The copied room keeps the hall's save name, so its door is still stored as hall.door.
        Assert.Equal("open", game.Store.GetString("hall.door"));
        Assert.Null(game.ActiveScene.FindByPath("Table/Lantern Key"));
    }
}
