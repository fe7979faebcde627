/*
 * Takes the YAML blocks out of docs/playtests.md and sends each one that has steps through the
 * parser and the runner, so an example that no longer fits the game fails here with the command's
 * own report.
 */
using Lantern.Tools;
using System.Text.RegularExpressions;
using Lantern.Engine;

namespace Lantern.Desktop.Tests.Playtests;

/// <summary>The playtests shown in docs/playtests.md run, and pass, against the game's content as written.</summary>
public partial class PlaytestDocTests
{
    /// <summary>
    /// Singleline lets the dot cross line breaks; the lazy group ends at the first closing fence,
    /// so two blocks are not joined.
    /// </summary>
    [GeneratedRegex("```yaml\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex YamlBlock();

    [Fact]
    public void EveryPlaytestInTheDoc_PassesAgainstTheGame()
    {
        var content = ContentFolder.Find();
        var doc = File.ReadAllText(Path.Combine(content, "..", "docs", "playtests.md"));
        var scripts = YamlBlock().Matches(doc).Select(m => m.Groups[1].Value).Where(t => t.Contains("steps:", StringComparison.Ordinal)).ToList();
        // Without this, a doc with no matching block would pass with nothing checked.
        Assert.NotEmpty(scripts);
        var env = PlaytestCommand.Environment(content);
        foreach (var text in scripts)
        {
            var result = PlaytestRunner.Run(PlaytestParser.Parse(text, "docs/playtests.md example", env), env);
            var report = new StringWriter();
            PlaytestCommand.Report(result, report);
            Assert.True(result.Passed, report.ToString());
        }
    }
}
