/*
 * Turns each playtest file in the game's content folder into a test row and runs it twice. The
 * first run must pass, and the second must repeat its frames, game time and report. Scripts finds
 * the files and hands relative paths to the theory, and a separate fact guards against an empty or
 * incomplete table.
 */
using Lantern.Engine;
using Lantern.Tools;

namespace Lantern.Desktop.Tests.Playtests;

/// <summary>Every playtest the game ships under content/playtests passes against the game's own content.</summary>
public class ContentPlaytestTests
{
    /// <summary>
    /// Lazy and static, so the folder is looked up and the environment built once, on first use,
    /// and shared by the rows.
    /// </summary>
    private static readonly Lazy<string> s_content = new(ContentFolder.Find);
    private static readonly Lazy<PlaytestEnvironment> s_env = new(() => PlaytestCommand.Environment(s_content.Value));

    private static string Folder => Path.Combine(s_content.Value, PlaytestCommand.Folder);

    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        // Ordinal order keeps the rows in the same order whatever the machine's culture or file
        // system.
        foreach (var f in Directory.GetFiles(Path.Combine(ContentFolder.Find(), PlaytestCommand.Folder), "*.playtest.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(Path.Combine(ContentFolder.Find(), PlaytestCommand.Folder), f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void ThePlaytestPasses(string script)
    {
        var result = PlaytestRunner.RunFile(Path.Combine(Folder, script), s_env.Value, "content/playtests/" + script);
        var report = new StringWriter();
        PlaytestCommand.Report(result, report);
        Assert.True(result.Passed, report.ToString());
        // A script without steps would have nothing to fail on, so passing alone is not enough.
        Assert.NotEmpty(result.Steps);

        // The same script and seed give the same run: the same frames, game time and report.
        var again = PlaytestRunner.RunFile(Path.Combine(Folder, script), s_env.Value, "content/playtests/" + script);
        var second = new StringWriter();
        PlaytestCommand.Report(again, second);
        Assert.Equal((result.Frames, result.GameSeconds, report.ToString()), (again.Frames, again.GameSeconds, second.ToString()));
    }

    [Fact]
    public void TheGameShipsPlaytests_AndEveryOneIsInTheTable()
    {
        var files = Directory.GetFiles(Folder, "*.playtest.yaml", SearchOption.AllDirectories);
        // Without this check, an empty folder would satisfy the comparison below with 0 equal to
        // 0.
        Assert.NotEmpty(files);
        Assert.Equal(files.Length, Scripts().Count);
    }
}
