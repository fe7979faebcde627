using System.CommandLine;

namespace Lantern.Desktop;

/// <summary>
/// The program: <c>run</c> plays (in a window, or headless with scripted input); the other commands
/// serve designers. With no command it runs the game in a window.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Lantern: play the game, or check and debug its content.");
        var run = RunCommand.Create();
        root.Subcommands.Add(run);
        root.Subcommands.Add(LintCommand.Create());
        root.Subcommands.Add(SchemaCommand.Create());
        root.Subcommands.Add(PlaytestCommand.Create());
        root.Subcommands.Add(FuzzCommand.Create());
        if (args.Length == 0) args = ["run"];
        return root.Parse(args).Invoke();
    }
}
