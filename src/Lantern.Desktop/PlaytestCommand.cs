using System.CommandLine;
using Lantern.Engine;
using Lantern.Tools;

namespace Lantern.Desktop;

/// <summary>
/// The <c>playtest</c> command: runs playtest scripts headless against the game's content and prints
/// each failed step as <c>file:line:col:</c> with what was expected, what was found and the last
/// trace lines before it. Exit code 0 when every script passed, 1 when any failed or was broken,
/// 2 when there was nothing to run.
/// </summary>
public static class PlaytestCommand
{
    /// <summary>Where the game's own playtests live, under the content folder.</summary>
    public const string Folder = "playtests";

    public static Command Create()
    {
        var files = new Argument<string[]>("FILES") { Description = "playtest scripts, or folders of *.playtest.yaml (default: every playtest under content/playtests)", Arity = ArgumentArity.ZeroOrMore };
        var junit = new Option<string?>("--junit") { Description = "also write the results as JUnit XML to this file", HelpName = "FILE" };
        var asPlayer = new Option<bool>("--as-player") { Description = "hold every script to what a player can do (input, steering, waits and expectations); with no FILES, run the game's player-grade playtests" };
        var trace = new Option<string?>("--trace") { Description = "write the run's trace (JSON lines, as run --trace writes it) to this file; one script only", HelpName = "FILE" };
        var timeout = new Option<double>("--timeout") { Description = "real seconds a script may run before it is reported as stopped", DefaultValueFactory = _ => DefaultTimeout.TotalSeconds, HelpName = "SECONDS" };
        var cmd = new Command("playtest", "Run playtest scripts headless and report failed steps.") { files, junit, asPlayer, timeout, trace };
        cmd.SetAction(parse =>
        {
            try
            {
                var content = ContentFolder.Find();
                var traceFile = parse.GetValue(trace);
                var paths = parse.GetValue(files) ?? [];
                if (traceFile is not null && (paths.Length != 1 || Directory.Exists(paths[0])))
                {
                    Console.Error.WriteLine("--trace writes the trace of one run: give one playtest file");
                    return 2;
                }
                var env = Environment(content, parse.GetValue(asPlayer), traceFile is null ? null : Path.GetFullPath(traceFile));
                double seconds = parse.GetValue(timeout);
                if (!(seconds > 0)) { Console.Error.WriteLine("--timeout must be a positive number of seconds"); return 2; }
                return Run(paths, content, env, parse.GetValue(junit), Console.Out, TimeSpan.FromSeconds(seconds));
            }
            catch (Exception e) when (e is ContentException or IOException or DirectoryNotFoundException)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
        });
        return cmd;
    }

    /// <summary>
    /// The game's playtest environment: the scenes the game plays (those of content/game.yaml), its
    /// component types, and the kit's held item; <paramref name="asPlayer"/> holds every script to a player's means.
    /// </summary>
    public static PlaytestEnvironment Environment(string contentDir, bool asPlayer = false, string? traceFile = null) => new()
    {
        AsPlayer = asPlayer,
        TraceFile = traceFile,
        Catalog = GameContent.LoadCatalog(contentDir),
        FindComponentType = name => GameContent.Registry.Find(name)?.Type,
        ComponentTypeNames = GameContent.Registry.Names,
        HeldItem = game => Lantern.Kit.HeldItem.Find(game.ActiveScene)?.Object,
        // The kit's values that outlive scenes are the classes it names "...Shared" (BagsShared, LaserShared).
        SharedTypes = [.. typeof(Lantern.Kit.Saver).Assembly.GetExportedTypes().Where(t => t.IsClass && !t.IsAbstract && t.Name.EndsWith("Shared", StringComparison.Ordinal) && t.GetConstructor(Type.EmptyTypes) is not null)],
        Inputs = File.Exists(Path.Combine(contentDir, "input.yaml")) ? InputMap.Load(Path.Combine(contentDir, "input.yaml")) : null,
    };

    /// <summary>
    /// Lint's check of a playtest: the script is read as the command reads it (every problem with its
    /// place), against the game's scenes and types, and not run.
    /// </summary>
    public static (string Kind, Func<string, bool> Matches, Func<string, string, IReadOnlyList<ContentError>> Check) LintChecker(string contentDir)
    {
        var env = new Lazy<PlaytestEnvironment>(() => Environment(contentDir));
        return ("playtest (NAME.playtest.yaml)", rel => rel.EndsWith(".playtest.yaml", StringComparison.Ordinal), (full, display) =>
        {
            PlaytestEnvironment e;
            try { e = env.Value; }
            catch (ContentException) { return [new ContentError(display, 1, 1, $"cannot check the playtest: {GameManifest.FileName} has problems of its own")]; }
            try { PlaytestParser.Load(full, e, display); return []; }
            catch (ContentException x) { return x.Errors; }
        });
    }

    /// <summary>Real time a script may run before the command reports it as stopped and goes on with the next.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Runs <paramref name="paths"/> (none: every playtest under the content folder) and reports to
    /// <paramref name="output"/>; a script that throws or runs past <paramref name="timeout"/> is
    /// reported as failed and the next one runs.
    /// </summary>
    public static int Run(IReadOnlyList<string> paths, string contentDir, PlaytestEnvironment env, string? junitFile, TextWriter output, TimeSpan? timeout = null)
    {
        var scripts = Expand(paths, contentDir, output, out bool missing);
        if (paths.Count == 0 && env.AsPlayer)
        {
            // The designers' checks may teleport and call; as a player, the command runs the scripts that play by input.
            var checks = Environment(contentDir);
            int before = scripts.Count;
            scripts = scripts.Where(f => IsPlayerGrade(f, checks)).ToList();
            if (scripts.Count < before) output.WriteLine($"{before - scripts.Count} designers' check{(before - scripts.Count == 1 ? "" : "s")} left out (not marked 'player: true'); {scripts.Count} player-grade playtest{(scripts.Count == 1 ? "" : "s")} to run");
        }
        if (scripts.Count == 0)
        {
            output.WriteLine(paths.Count == 0 ? $"no playtests under {Display(Path.Combine(contentDir, Folder))}" : "no playtests to run");
            return 2;
        }
        var results = new List<PlaytestResult>();
        foreach (var path in scripts)
        {
            var r = PlaytestRunner.RunFileGuarded(path, env, Display(path), timeout ?? DefaultTimeout);
            results.Add(r);
            Report(r, output);
        }
        int failed = results.Count(r => !r.Passed);
        output.WriteLine($"{results.Count} playtest{(results.Count == 1 ? "" : "s")}: {results.Count - failed} passed, {failed} failed");
        if (junitFile is not null) JUnitReport.Write(results, junitFile);
        return failed > 0 || missing ? 1 : 0;
    }

    /// <summary>Prints one script's outcome: its failures with their trace lines, then a status line.</summary>
    public static void Report(PlaytestResult r, TextWriter output)
    {
        if (r.ScriptErrors.Count > 0)
        {
            foreach (var e in r.ScriptErrors) output.WriteLine(e);
            output.WriteLine($"BROKEN {r.File}: {r.ScriptErrors.Count} problem{(r.ScriptErrors.Count == 1 ? "" : "s")}, not run");
            return;
        }
        if (r.Stopped is { } why)
        {
            output.WriteLine($"FAIL {r.File}: {why}");
            return;
        }
        foreach (var f in r.Failures)
        {
            output.WriteLine(f);
            if (f.Trace.Count > 0)
            {
                output.WriteLine("    last trace lines:");
                foreach (var t in f.Trace) output.WriteLine("      " + t);
            }
        }
        int steps = r.Steps.Count, failedSteps = r.Steps.Count(s => s.Status == StepStatus.Failed), notRun = r.Steps.Count(s => s.Status == StepStatus.NotRun);
        string ran = $"{r.Frames} frames, {r.GameSeconds.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)} s of game time";
        output.WriteLine(r.Passed
            ? $"ok   {r.File} ({steps} step{(steps == 1 ? "" : "s")}, {ran})"
            : $"FAIL {r.File} ({failedSteps} of {steps} steps failed{(notRun > 0 ? $", {notRun} not run" : "")}; {ran})");
    }

    /// <summary>True when the script says <c>player: true</c>, or cannot be read (so that its problems are shown).</summary>
    private static bool IsPlayerGrade(string file, PlaytestEnvironment env)
    {
        try { return PlaytestParser.Load(file, env).Player; }
        catch (ContentException) { return true; }
    }

    private static List<string> Expand(IReadOnlyList<string> paths, string contentDir, TextWriter output, out bool missing)
    {
        missing = false;
        var list = new List<string>();
        if (paths.Count == 0)
        {
            var dir = Path.Combine(contentDir, Folder);
            if (Directory.Exists(dir)) list.AddRange(Sorted(Directory.GetFiles(dir, "*.playtest.yaml", SearchOption.AllDirectories)));
            return list;
        }
        foreach (var p in paths)
        {
            if (Directory.Exists(p)) list.AddRange(Sorted(Directory.GetFiles(p, "*.playtest.yaml", SearchOption.AllDirectories)));
            else if (File.Exists(p)) list.Add(p);
            else { output.WriteLine($"{p}: no such playtest file or folder"); missing = true; }
        }
        return list;
    }

    private static IEnumerable<string> Sorted(IEnumerable<string> files) => files.OrderBy(f => f, StringComparer.Ordinal);

    /// <summary>A path as messages show it: relative to the working directory when under it.</summary>
    private static string Display(string path)
    {
        var full = Path.GetFullPath(path);
        var rel = Path.GetRelativePath(Directory.GetCurrentDirectory(), full);
        return rel.StartsWith("..", StringComparison.Ordinal) ? full : rel;
    }
}
