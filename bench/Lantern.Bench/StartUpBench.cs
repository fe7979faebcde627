using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Lantern.Desktop;

namespace Lantern.Bench;

/// <summary>
/// The whole process of the published program (precompiled, as players get it) from its start to
/// its exit after the title screen's first frame: runtime start, content, window and GL context,
/// fonts, the title scene, the first step and the first frame drawn and presented, then shutting
/// down (so the figure is an upper bound of the start to the first frame; target: at most 1 s).
/// Each iteration is one process; the program is published once, into a temporary folder, before
/// the first. Needs a display: run under <c>xvfb-run -a -s "-screen 0 1280x720x24"</c> where there is none.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
[MedianColumn]
public class StartUp
{
    private string _program = "", _content = "", _data = "";

    [GlobalSetup]
    public void Setup()
    {
        _content = ContentFolder.Find();
        var root = Path.GetDirectoryName(_content)!;
        var output = Path.Combine(Path.GetTempPath(), "lantern-startup-bench");
        Run("dotnet", ["publish", Path.Combine(root, "src", "Lantern.Desktop"), "-c", "Release", "-o", output, "--nologo", "-v", "quiet"]);
        _program = Path.Combine(output, OperatingSystem.IsWindows() ? "lantern.exe" : "lantern");
        _data = Directory.CreateTempSubdirectory("lantern-startup-data").FullName;
    }

    [Benchmark]
    public void StartToTitleFirstFrame() => Run(_program, ["run", "--frames", "1", "--content", _content, "--data-dir", _data]);

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_data, recursive: true);

    private static void Run(string file, string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException($"could not start {file}");
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited with {p.ExitCode}: {errors}{output.Result}");
    }
}
