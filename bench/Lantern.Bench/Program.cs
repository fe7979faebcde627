using BenchmarkDotNet.Running;

namespace Lantern.Bench;

/// <summary>
/// Runs the benchmarks: <c>dotnet run -c Release --project bench/Lantern.Bench -- --filter '*'</c>;
/// <c>-- playtest-frames</c> counts the bytes of every content scene's frames instead (see <see cref="PlaytestFrames"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["playtest-frames", .. var rest]) return PlaytestFrames.Run(rest);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
