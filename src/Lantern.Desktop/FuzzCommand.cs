using System.CommandLine;

namespace Lantern.Desktop;

/// <summary>
/// The <c>fuzz</c> command (developers): runs every reader's fuzz target on many mutated inputs and
/// prints, per reader, the inputs run, the crashes and the slowest input. Exit code 1 when any input
/// crashed a reader or took longer than the limit.
/// </summary>
public static class FuzzCommand
{
    public static Command Create()
    {
        var inputs = new Option<long>("--inputs") { Description = "inputs in all, shared among the readers", DefaultValueFactory = _ => 10_000 };
        var only = new Option<string?>("--reader") { Description = "fuzz only this reader (scene, prefab, clip, material, game, input map, input script, playtest, saved values, bindings)" };
        var start = new Option<long>("--from") { Description = "the first input number (the same numbers give the same inputs)", DefaultValueFactory = _ => 0 };
        var cmd = new Command("fuzz", "Fuzz the game's file readers with mutated inputs.") { inputs, only, start };
        cmd.SetAction(parse => Run(parse.GetValue(inputs), parse.GetValue(only), parse.GetValue(start), Console.Out));
        return cmd;
    }

    /// <summary>Slowest an input may take before it counts as a failure.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(2);

    public static int Run(long inputs, string? only, long from, TextWriter output)
    {
        using var fuzz = new ReaderFuzz(ContentFolder.Find());
        var targets = only is null ? fuzz.Targets.ToList() : [only];
        if (only is not null && !fuzz.Targets.Contains(only)) { output.WriteLine($"no reader '{only}'; the readers are {string.Join(", ", fuzz.Targets)}"); return 2; }
        long each = Math.Max(1, inputs / targets.Count);
        int failures = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        foreach (var target in targets)
        {
            long crashes = 0, slow = 0;
            var slowest = TimeSpan.Zero;
            for (long n = from; n < from + each; n++)
            {
                var problem = fuzz.Run(target, n, out var took);
                if (took > slowest) slowest = took;
                if (problem is not null) { crashes++; if (crashes <= 3) output.WriteLine(problem); }
                if (took > Limit) { slow++; if (slow <= 3) output.WriteLine($"{target} input {n}: took {took.TotalSeconds:0.00} s"); }
            }
            failures += (int)Math.Min(int.MaxValue, crashes + slow);
            output.WriteLine($"{target}: {each} inputs, {crashes} crashes, {slow} over {Limit.TotalSeconds:0} s, slowest {slowest.TotalMilliseconds:0.0} ms");
        }
        output.WriteLine($"{each * targets.Count} inputs in {clock.Elapsed.TotalSeconds:0} s: {(failures == 0 ? "no failures" : $"{failures} failures")}");
        return failures == 0 ? 0 : 1;
    }
}
