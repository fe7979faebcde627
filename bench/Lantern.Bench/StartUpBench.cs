using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Lantern.Desktop;

namespace Lantern.Bench;

/// <summary>
/// Whole processes of the published program (precompiled, as players get it). The first: from its
/// start to its exit after the title screen's first frame (runtime start, content, window and GL
/// context, fonts, the title scene, the first step and the first frame drawn and presented, then
/// shutting down: an upper bound of the start to the first frame; target at most 1 s). The other
/// two show the rooms screen for eight frames, once as they are and once with Enter pressed on the
/// first frame so that the entrance hall opens on the third: the difference is what the room's
/// load and first frames add (target: a room within 100 ms of the click), give or take the one
/// paced frame of the rooms screen that the room's first frame replaces.
/// Each iteration is one process; the program is published once, into a temporary folder, before
/// the first. Needs a display: run under <c>xvfb-run -a -s "-screen 0 1280x720x24"</c> where there is none.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
[MedianColumn]
public class StartUp
{
    private string _program = "", _content = "", _data = "", _click = "";

    [GlobalSetup]
    public void Setup()
    {
        _content = ContentFolder.Find();
        var root = Path.GetDirectoryName(_content)!;
        var output = Path.Combine(Path.GetTempPath(), "lantern-startup-bench");
        Run("dotnet", ["publish", Path.Combine(root, "src", "Lantern.Desktop"), "-c", "Release", "-o", output, "--nologo", "-v", "quiet"]);
        _program = Path.Combine(output, OperatingSystem.IsWindows() ? "lantern.exe" : "lantern");
        _data = Directory.CreateTempSubdirectory("lantern-startup-data").FullName;
        _click = Path.Combine(_data, "click.yaml");
        File.WriteAllText(_click, "- { frame: 1, tap: Submit }\n");
    }

    [Benchmark]
    public void StartToTitleFirstFrame() => Run(_program, ["run", "--frames", "1", "--content", _content, "--data-dir", _data]);

    [Benchmark]
    public void RoomsScreenEightFrames() => Run(_program, ["run", "--frames", "8", "--scene", "GameLevelsScene", "--content", _content, "--data-dir", _data]);

    [Benchmark]
    public void RoomsScreenEightFrames_EnterOpensTheHall() => Run(_program, ["run", "--frames", "8", "--scene", "GameLevelsScene", "--input", _click, "--content", _content, "--data-dir", _data]);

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
