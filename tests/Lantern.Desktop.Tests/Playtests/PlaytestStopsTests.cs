/*
 * Gives five scripts over three small scenes to a single PlaytestCommand.Run with a five-second
 * limit, then reads the console lines and the JUnit file. Rooms builds the scenes: one that runs
 * normally, one whose wires form a loop, and one whose frame spins. The spinning frame and the
 * test share a static flag, which Dispose sets so that the frame can end.
 */
using System.Xml.Linq;
using Lantern.Engine;
using Lantern.Kit;
using Lantern.Tools;

namespace Lantern.Desktop.Tests.Playtests;

/// <summary>
/// The playtest command outlives its scripts: wiring that loops is stopped by the host and reported
/// as a failed step, and a script whose run throws or never ends is reported as stopped while the
/// scripts after it still run, in the console and in the JUnit file.
/// </summary>
public sealed class PlaytestStopsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lantern-stops-").FullName;

    public void Dispose()
    {
        // Released before the delete, so that a delete that throws cannot leave the frame
        // spinning.
        Spinner.Release();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Spins in its frame until released: a frame that never ends.</summary>
    private sealed class Spinner : Behaviour
    {
        /// <summary>
        /// Set by the test while another thread spins on it; volatile makes the loop read it afresh
        /// each time. It is static because the test holds no reference to the component, and it is
        /// not reset, so a Spinner made after Release ends its frame at once.
        /// </summary>
        private static volatile bool s_released;
        public static void Release() => s_released = true;

        protected internal override void OnFrame()
        {
            while (!s_released) Thread.SpinWait(1000);
        }
    }

    private static PlaytestEnvironment Rooms() => PlaytestEnvironment.ForTypes(new SceneCatalog()
        .Add("Bell", s =>
        {
            var once = s.CreateObject("Bell").AddComponent<OnceRun>();
            // The event calls the run that fires it, yet the first script expects runEvent to have
            // fired just once: this wire is no endless loop.
            once.runEvent.AddWired(once, "run");
        })
        .Add("Switches", s =>
        {
            var a = s.CreateObject("Switch A").AddComponent<BoolClick>();
            var b = s.CreateObject("Switch B").AddComponent<BoolClick>();
            // A calls B and B calls A, which closes the loop that the host has to stop.
            a.precClickBoolTrue.AddWired(b, "clickRun");
            b.precClickBoolTrue.AddWired(a, "clickRun");
        })
        .Add("Stuck", s => s.CreateObject("Stuck").AddComponent<Spinner>()),
        [typeof(OnceRun), typeof(BoolClick)],
        heldItem: _ => throw new InvalidOperationException("no bag in these rooms"));

    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name + ".playtest.yaml");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void LoopingWires_AHungRunAndACrashedRun_AreEachReported_AndEveryScriptRuns()
    {
        var bell = Write("a_bell", """
            scene: Bell
            steps:
              - { frame: 2, call: Bell/OnceRun.run }
              - { frame: 4, expect: { fired: Bell/OnceRun.runEvent, count: 1 } }
            """);
        var switches = Write("b_switches", """
            scene: Switches
            steps:
              - { frame: 2, call: Switch A/BoolClick.clickRun }
            """);
        // The 'held' condition asks the environment's heldItem, which throws in these rooms, so
        // the exception comes out of the run itself and not from a step that fails.
        var crashed = Write("c_crashed", """
            scene: Bell
            steps:
              - { frame: 2, expect: { held: ~ } }
            """);
        var stuck = Write("d_stuck", """
            scene: Stuck
            steps:
              - { frame: 3, expect: { scene: Stuck } }
            """);
        // Placed after the hung script, to show that the command goes on once it has given up on a
        // run.
        var after = Write("e_after", """
            scene: Bell
            steps:
              - { frame: 1, expect: { scene: Bell } }
            """);
        var junit = Path.Combine(_dir, "junit.xml");
        var output = new StringWriter();

        // The stuck script uses up the whole limit, so the test takes at least five seconds. The
        // "within 5 s" expected below comes from this value; change both together.
        int code = PlaytestCommand.Run([bell, switches, crashed, stuck, after], _dir, Rooms(), junit, output, TimeSpan.FromSeconds(5));

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(1, code);
        Assert.Contains(lines, l => l.StartsWith($"ok   {bell}", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("EventLoopException", StringComparison.Ordinal) && l.Contains("Switch A:BoolClick.precClickBoolTrue -> Switch B:BoolClick.clickRun", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith($"FAIL {switches}", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith($"FAIL {crashed}: the run stopped: it threw InvalidOperationException: no bag in these rooms", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith($"FAIL {stuck}: the run stopped: it did not finish within 5 s", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith($"ok   {after}", StringComparison.Ordinal));
        // The first and last scripts pass; the loop, the crash and the hang fail.
        Assert.Equal("5 playtests: 2 passed, 3 failed", lines[^1]);

        var stopped = XDocument.Load(junit).Descendants("error").Where(e => (string?)e.Attribute("type") == "stopped").ToList();
        // The crash and the hang are the two. The looping wires are a failed step of a run that
        // went on, so they do not appear as an error of type "stopped".
        Assert.Equal(2, stopped.Count);
        Assert.Contains(stopped, e => ((string)e.Attribute("message")!).Contains("did not finish", StringComparison.Ordinal));
    }
}
