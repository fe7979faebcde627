/*
 * Runs the migrate command on throwaway copies of the old fixture and compares the results with
 * the new fixture, the printed changes and the LegacyNames tables. OldContent makes a copy,
 * Migrate rewrites it in place, and Lint then tells whether the loader accepts the folder. Since
 * migrate changes its input, each test works under its own temporary folder and the committed
 * fixture is only read. Further tests cover files that need no change, broken or unknown files,
 * and the bytes around a renamed name.
 */
using Lantern.Engine;
using System.Runtime.CompilerServices;
using System.Text;

namespace Lantern.Desktop.Tests;

/// <summary>
/// <c>lantern migrate</c> on a committed copy of old content (MigrateFixture/old: a scene, a prefab
/// placed with overrides, a playtest and a clip written with the host's old names, with comments)
/// against the text a designer would write by hand (MigrateFixture/new).
/// </summary>
public sealed class MigrateCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lantern-migrate-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The compiler fills in the path of this source file, so the fixture is read from the source
    /// tree and need not be copied to the build output. It works only where the sources are still
    /// at the path they were compiled from.
    /// </summary>
    private static string Fixture([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "MigrateFixture");

    /// <summary>A fresh copy of the old fixture (with the one picture it names), as a content folder.</summary>
    private string OldContent(string name)
    {
        // Each name can be used once per test: File.Copy without overwrite throws if the target is
        // already there.
        var root = Path.Combine(_dir, name);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Fixture(), "old"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(Path.Combine(Fixture(), "old"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        Directory.CreateDirectory(Path.Combine(root, "textures"));
        File.Copy(Path.Combine(ContentFolder.Find(), "textures", "moon.png"), Path.Combine(root, "textures", "moon.png"));
        return root;
    }

    /// <summary>
    /// Paths may be files or folders. Lines come back trimmed, so the comparisons hold with either
    /// kind of line end.
    /// </summary>
    private static (int Code, string[] Lines) Migrate(params string[] paths)
    {
        var output = new StringWriter();
        int code = MigrateCommand.Run(paths, output, new StringWriter());
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void TheList_GivesEveryRenamedNameOnce_WithTheNameThatReplacedIt()
    {
        var output = new StringWriter();
        Assert.Equal(0, MigrateCommand.List(output));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The distinct lines must number as many as the table entries, and the next check rules
        // out repeats, so an entry that is missing or printed twice fails.
        Assert.Equal(LegacyNames.Types.Count + LegacyNames.Fields.Count + LegacyNames.Values.Count + LegacyNames.Operations.Count + LegacyNames.Tags.Count, lines.Distinct().Count());
        Assert.Equal(lines.Length, lines.Distinct().Count());
        foreach (var (old, now) in LegacyNames.Types) Assert.Contains($"type {old} -> {now}", lines);
        // A tag replaced by the empty text is printed as "no tag".
        foreach (var (old, now) in LegacyNames.Tags) Assert.Contains($"tag {old} -> {(now.Length == 0 ? "no tag" : now)}", lines);
    }

    /// <summary>
    /// Here lint gets the folder to check as its content folder, in place of the game's own.
    /// </summary>
    private static (int Code, string[] Lines) Lint(string content)
    {
        var output = new StringWriter();
        int code = LintCommand.Run([], content, output, new StringWriter());
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void OldContent_IsRewrittenToExactlyTheNewText_CommentsAndLayoutKept_AndEachChangeIsPrinted()
    {
        var content = OldContent("content");
        var (code, lines) = Migrate(content);
        Assert.Equal(0, code);
        var expected = Path.Combine(Fixture(), "new");
        foreach (var file in Directory.EnumerateFiles(expected, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(expected, file);
            // Whole texts are compared, so a lost comment or a changed space fails too, and the
            // message carries the text that migrate produced.
            Assert.True(File.ReadAllText(file) == File.ReadAllText(Path.Combine(content, rel)), $"{rel} differs from the expected text:\n{File.ReadAllText(Path.Combine(content, rel))}");
        }
        var scene = Path.Combine(content, "scenes", "room.scene.yaml");
        Assert.Contains($"{scene}:4: MainCamera -> MainView", lines);
        Assert.Contains($"{scene}:18: Untagged -> \"\"", lines);
        Assert.Contains($"{scene}:22: Physics -> PhysicsStep", lines);
        Assert.Contains($"{Path.Combine(content, "prefabs", "lamp.prefab.yaml")}:17: AudioSource.UnPause -> SoundSource.Resume", lines);
        // In a path to a setting only the component part changes: the first Canvas is the name of
        // an object and stays.
        Assert.Contains($"{Path.Combine(content, "playtests", "room.playtest.yaml")}:9: Canvas/Canvas.SortOrder -> Canvas/UiRoot.SortOrder", lines);
        // The two objects named after old types (lines 8 and 40) carry the designer's names: no change touches them.
        Assert.DoesNotContain(lines, l => l.StartsWith($"{scene}:8:", StringComparison.Ordinal) || l.StartsWith($"{scene}:40:", StringComparison.Ordinal));
        // The migrated files load: lint builds every scene and prefab and reads the playtest.
        var (lintCode, problems) = Lint(content);
        Assert.True(lintCode == 0, string.Join("\n", problems));
        // And the migrated playtest plays.
        var played = new StringWriter();
        var script = Path.Combine(content, "playtests", "room.playtest.yaml");
        // The playtest runs against the migrated folder, so its renamed paths must match the
        // renamed scene.
        Assert.True(PlaytestCommand.Run([script], content, PlaytestCommand.Environment(content), null, played) == 0, played.ToString());
    }

    [Fact]
    public void OldContent_Unmigrated_FailsToLoad_NamingEachOldNameWithItsNewOne()
    {
        var migrated = OldContent("migrated");
        // The list of changes comes from a second copy, because migrating the folder under test
        // would remove the old names that lint has to report.
        var changes = Migrate(migrated).Lines;
        var old = OldContent("old");
        var (code, problems) = Lint(old);
        Assert.Equal(1, code);
        Assert.All(problems, p => Assert.Contains(" is now ", p, StringComparison.Ordinal));
        // Every line migrate changes has an error of the loader at it, giving the new name. Clips name
        // their components only when they play (the animator reports an old name then), so lint has none.
        foreach (var change in changes.Where(c => !c.Contains(".anim.yaml", StringComparison.Ordinal)))
        {
            var place = change[..change.IndexOf(": ", StringComparison.Ordinal)].Replace(migrated, old, StringComparison.Ordinal);
            var now = change[(change.IndexOf(" -> ", StringComparison.Ordinal) + 4)..].Split('/')[^1].Trim('"');
            Assert.True(problems.Any(p => p.StartsWith(place + ":", StringComparison.Ordinal) && p.Contains(now, StringComparison.Ordinal)),
                $"no error at {place} naming '{now}':\n{string.Join("\n", problems)}");
        }
    }

    [Fact]
    public void FilesWithNothingOld_AreNotWritten_AndABrokenFileIsNamedWithItsPlace_WhileTheOthersStillMove()
    {
        var content = OldContent("content");
        // This first run brings the folder up to date, so the snapshot below holds only files with
        // nothing left to rename.
        Migrate(content);
        var before = Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories).ToDictionary(f => f, f => (File.GetLastWriteTimeUtc(f), File.ReadAllBytes(f)));
        var broken = Path.Combine(content, "scenes", "broken.scene.yaml");
        const string brokenText = "objects:\n  - name: A\n    components: [ { type: MeshRenderer }\n";
        File.WriteAllText(broken, brokenText);
        var old = Path.Combine(content, "scenes", "old.scene.yaml");
        File.WriteAllText(old, "objects:\n  - { name: Canvas, components: [ { type: Canvas } ] }\n");

        var (code, lines) = Migrate(content);

        Assert.Equal(1, code);
        Assert.Contains(lines, l => l.StartsWith($"{broken}:4:1: not valid YAML", StringComparison.Ordinal));
        Assert.Equal(brokenText, File.ReadAllText(broken));
        // Only the type is renamed; the object called Canvas keeps its name.
        Assert.Equal("objects:\n  - { name: Canvas, components: [ { type: UiRoot } ] }\n", File.ReadAllText(old));
        foreach (var (file, (time, bytes)) in before)
        {
            // An equal write time shows that the file was not written at all, not even with the
            // same bytes.
            Assert.Equal(time, File.GetLastWriteTimeUtc(file));
            Assert.Equal(bytes, File.ReadAllBytes(file));
        }
        // The rename leaves no temporary file behind.
        Assert.Empty(Directory.EnumerateFiles(content, ".*", SearchOption.AllDirectories));
    }

    [Fact]
    public void LineEndsAndAByteOrderMark_AreKept()
    {
        var file = Path.Combine(_dir, "windows.scene.yaml");
        // The file has a byte order mark, CRLF line ends and Chinese text in both a comment and a
        // value. Bytes are compared because reading it as text would drop the mark.
        File.WriteAllBytes(file, [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("objects:\r\n  - name: Sign  # 看板\r\n    components:\r\n      - { type: TextMesh, Text: '开门' }\r\n")]);
        Assert.Equal(0, Migrate(file).Code);
        Assert.Equal([.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("objects:\r\n  - name: Sign  # 看板\r\n    components:\r\n      - { type: Text3D, Text: '开门' }\r\n")], File.ReadAllBytes(file));
    }

    [Fact]
    public void AFileMigrateDoesNotKnow_OrThatIsMissing_IsAnErrorWithItsName()
    {
        var input = Path.Combine(_dir, "input.yaml");
        File.WriteAllText(input, "buttons: {}\n");
        var missing = Path.Combine(_dir, "gone.scene.yaml");
        // The two errors are expected in the order of the arguments, and the first does not stop
        // the second path from being checked.
        var (code, lines) = Migrate(input, missing);
        Assert.Equal(1, code);
        // The problem concerns the file as a whole, so its place is given as 1:1.
        Assert.StartsWith($"{input}:1:1: not a file migrate knows", lines[0], StringComparison.Ordinal);
        Assert.Equal($"{missing}:1:1: no such file or folder", lines[1]);
        Assert.Equal("buttons: {}\n", File.ReadAllText(input));
    }
}
