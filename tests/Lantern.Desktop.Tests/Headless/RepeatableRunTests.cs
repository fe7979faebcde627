using System.Diagnostics;

namespace Lantern.Desktop.Tests;

/// <summary>
/// The same seed and the same input give the same run: the same trace and the same final state, to
/// the last digit, for a long stretch of a player's mashing. Each run is its own process, as a
/// player's two sessions are: anything that hangs on the process (hash codes, addresses, threads)
/// and not on the seed and the input shows up here.
/// </summary>
public sealed class RepeatableRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lantern-repeat-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Three hundred random presses, clicks and walks, from a fixed generator.</summary>
    private static string Mashing()
    {
        var r = new Random(5);
        var lines = new List<string>();
        int frame = 1;
        string[] buttons = ["Click", "Look", "DropGoods"];
        for (int i = 0; i < 300; i++)
        {
            frame += r.Next(1, 7);
            lines.Add(r.Next(4) switch
            {
                0 => $"- {{ frame: {frame}, tap: {buttons[r.Next(3)]} }}",
                1 => $"- {{ frame: {frame}, axis: Horizontal, value: {r.Next(-1, 2)} }}",
                2 => $"- {{ frame: {frame}, axis: Vertical, value: {r.Next(-1, 2)} }}",
                _ => $"- {{ frame: {frame}, mouseClick: 0, at: [{r.Next(1280)}, {r.Next(720)}] }}",
            });
        }
        return string.Join("\n", lines) + "\n";
    }

    private (string Trace, string Dump) Run(string scene, string input, int run)
    {
        string trace = Path.Combine(_dir, $"trace{run}.jsonl"), dump = Path.Combine(_dir, $"dump{run}.json");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in new[] { "run", "--headless", "--scene", scene, "--frames", "1200", "--input", input, "--seed", "1",
                     "--trace", trace, "--dump", dump, "--data-dir", Path.Combine(_dir, $"data{run}") })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(entireProcessTree: true); throw new TimeoutException("the headless run did not finish within 120 s"); }
        Assert.True(File.Exists(dump), $"the run wrote no dump (exit {p.ExitCode}): {errors.Result}{output.Result}");
        return (File.ReadAllText(trace), File.ReadAllText(dump));
    }

    [Theory]
    [InlineData("Workshop")]
    [InlineData("EntranceHall")]
    [InlineData("Cellar")]
    public void TwoRunsOfTheSameMashing_GiveTheSameTraceAndDump(string scene)
    {
        var input = Path.Combine(_dir, "mashing.yaml");
        File.WriteAllText(input, Mashing());
        var (trace1, dump1) = Run(scene, input, 1);
        var (trace2, dump2) = Run(scene, input, 2);
        Assert.NotEmpty(trace1);
        Assert.Equal(trace1, trace2);
        Assert.Equal(dump1, dump2);
    }
}
