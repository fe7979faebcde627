using Lantern.Engine;
using Lantern.Tools;

namespace Lantern.Desktop;

/// <summary>
/// <c>run --headless --input</c> with a playtest: one script language for both. An input script (a
/// list of input events) is a playtest's steps without the rest, so a recording or a replay's script
/// can grow calls, teleports and expectations and still be given to <c>run</c>: a playtest given as
/// <c>--input</c> runs as <c>lantern playtest</c> runs it (its scene, seed and frame times, from fresh
/// saved values), writes the run's trace and dump, and reports its failed steps.
/// </summary>
public static class PlaytestInput
{
    /// <summary>True when the file is a playtest (a mapping with steps) rather than a list of input events.</summary>
    public static bool IsPlaytest(string file)
    {
        if (file.EndsWith(".playtest.yaml", StringComparison.Ordinal)) return true;
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; } // the input script reader says why
        return YamlText.Parse(file, text, []) is MapNode map && map.Children.Exists(kv => YamlText.Text(kv.Key) == "steps");
    }

    /// <summary>Runs the playtest <paramref name="file"/>; 0 when every step passed and nothing went wrong, 1 otherwise.</summary>
    public static int Run(RunSettings settings, string file, string contentDir, TextWriter output)
    {
        if (settings.Frames is not null) { Console.Error.WriteLine("a playtest given as --input runs to its last step: leave out --frames (its maxFrames bounds it)"); return 2; }
        var env = PlaytestCommand.Environment(contentDir, traceFile: settings.TraceFile is { } t ? Path.GetFullPath(t) : null);
        Playtest script;
        try { script = PlaytestParser.Load(file, env); }
        catch (ContentException e)
        {
            foreach (var error in e.Errors) output.WriteLine(error);
            return 1;
        }
        if (settings.Scene is { } scene && scene != script.Scene) { Console.Error.WriteLine($"--scene {scene}: the playtest {file} starts on its own scene, \"{script.Scene}\""); return 2; }
        var result = PlaytestRunner.Run(script, env, game =>
        {
            if (settings.DumpFile is not { } dump) return;
            using var fs = File.Create(dump);
            StateDump.Write(game, fs);
        });
        PlaytestCommand.Report(result, output);
        return result.Passed ? 0 : 1;
    }
}
