using System.Diagnostics;
using System.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

namespace Lantern.Bench;

/// <summary>
/// Where the counted frames of <see cref="PlaytestFrames"/> allocate: <c>playtest-frames [WORD] --where</c>
/// runs the same playtests again in a child process that the runtime traces from its start (sampled
/// allocations with their stacks: every allocation until a type passes about 100 a second), the
/// child marking each counted frame; then prints, per scene, the stacks that allocated inside counted
/// frames, heaviest first.
/// </summary>
internal static class AllocationSites
{
    private const int Shown = 12, Depth = 8;

    public static int Run(string word)
    {
        var trace = Path.Combine(Path.GetTempPath(), $"playtest-frames-{Environment.ProcessId}.nettrace");
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        foreach (var arg in new[] { "playtest-frames", word, PlaytestFrames.MarksOption })
            if (arg != "") start.ArgumentList.Add(arg);
        // Sampled allocations work only when the process starts with them on.
        start.Environment["DOTNET_EnableEventPipe"] = "1";
        start.Environment["DOTNET_EventPipeOutputPath"] = trace;
        start.Environment["DOTNET_EventPipeOutputStreaming"] = "1";
        start.Environment["DOTNET_EventPipeConfig"] =
            $"Microsoft-Windows-DotNETRuntime:0x{(long)(ClrTraceEventParser.Keywords.GC | ClrTraceEventParser.Keywords.GCSampledObjectAllocationHigh | ClrTraceEventParser.Keywords.Type | ClrTraceEventParser.Keywords.GCHeapAndTypeNames | ClrTraceEventParser.Keywords.Jit | ClrTraceEventParser.Keywords.Loader):X}:5,{FrameMarks.SourceName}:0xFFFFFFFF:5";
        using (var child = Process.Start(start)!) child.WaitForExit();
        if (!File.Exists(trace))
        {
            Console.Error.WriteLine($"the traced run wrote no trace at {trace}");
            return 1;
        }
        try { Report(trace); }
        finally
        {
            File.Delete(trace);
            File.Delete(Path.ChangeExtension(trace, ".etlx"));
        }
        return 0;
    }

    private static void Report(string trace)
    {
        using var log = new TraceLog(TraceLog.CreateFromEventPipeDataFile(trace));
        var types = new Dictionary<ulong, string>();
        // Samples since a thread's counted frame started, and each scene's sites with their sample count and bytes.
        var open = new Dictionary<int, List<(string Site, long Bytes)>>();
        var scripting = new HashSet<int>();
        var byScene = new SortedDictionary<string, Dictionary<string, (int Samples, long Bytes)>>(StringComparer.Ordinal);
        foreach (var e in log.Events)
        {
            switch (e)
            {
                case GCBulkTypeTraceData bulk:
                    for (int i = 0; i < bulk.Count; i++) types[bulk.Values(i).TypeID] = bulk.Values(i).TypeName;
                    break;
                case GCSampledObjectAllocationTraceData sample when open.TryGetValue(e.ThreadID, out var samples) && !scripting.Contains(e.ThreadID):
                    var site = $"{types.GetValueOrDefault(sample.TypeID, "?")}{Stack(e.CallStack())}";
                    // Past its rate a sample stands for every object of its type since the last one, most of
                    // them made outside this frame (a scene's load): only its own share is this frame's.
                    if (!site.Contains(nameof(FrameMarks), StringComparison.Ordinal)) samples.Add((site, sample.TotalSizeForTypeSample / Math.Max(1, sample.ObjectCountForTypeSample)));
                    break;
                default:
                    if (e.ProviderName != FrameMarks.SourceName) break;
                    if (e.EventName == nameof(FrameMarks.FrameStarted)) open[e.ThreadID] = [];
                    else if (e.EventName == nameof(FrameMarks.ScriptWorkStarted)) scripting.Add(e.ThreadID);
                    else if (e.EventName == nameof(FrameMarks.ScriptWorkEnded)) scripting.Remove(e.ThreadID);
                    else if (e.EventName == nameof(FrameMarks.FrameCounted) && open.Remove(e.ThreadID, out var counted))
                    {
                        var scene = (string)e.PayloadByName("scene");
                        if (!byScene.TryGetValue(scene, out var sites)) byScene[scene] = sites = [];
                        foreach (var (s, bytes) in counted)
                        {
                            var t = sites.GetValueOrDefault(s);
                            sites[s] = (t.Samples + 1, t.Bytes + bytes);
                        }
                    }
                    break;
            }
        }
        if (byScene.Count == 0) Console.WriteLine("no sampled allocation inside a counted frame");
        foreach (var (scene, sites) in byScene)
        {
            Console.WriteLine($"## {scene}: {sites.Count} sites, {sites.Values.Sum(v => v.Samples)} samples");
            foreach (var (site, t) in sites.OrderByDescending(kv => kv.Value.Bytes).Take(Shown))
                Console.WriteLine($"- {t.Samples} samples, {t.Bytes} B: {site}");
        }
    }

    /// <summary>The innermost frames of a stack, the runtime's own allocation helpers left out.</summary>
    private static string Stack(TraceCallStack? stack)
    {
        var frames = new List<string>();
        for (; stack is not null && frames.Count < Depth; stack = stack.Caller)
        {
            var name = stack.CodeAddress.FullMethodName;
            if (string.IsNullOrEmpty(name)) name = $"{stack.CodeAddress.ModuleName}!?";
            if (frames.Count == 0 && (name.StartsWith("libcoreclr", StringComparison.Ordinal) || name.EndsWith("!?", StringComparison.Ordinal))) continue;
            frames.Add(name);
        }
        return frames.Count == 0 ? "" : "\n    " + string.Join("\n    ", frames);
    }
}

/// <summary>Marks the start and end of each frame that <see cref="PlaytestFrames"/> counted, for <see cref="AllocationSites"/>.</summary>
[EventSource(Name = SourceName)]
internal sealed class FrameMarks : EventSource
{
    public const string SourceName = "Lantern-PlaytestFrames";

    [Event(1)]
    public void FrameStarted() => WriteEvent(1);

    [Event(2)]
    public void FrameCounted(string scene) => WriteEvent(2, scene);

    /// <summary>The playtest's own bookkeeping inside a frame starts (its allocations are left out).</summary>
    [Event(3)]
    public void ScriptWorkStarted() => WriteEvent(3);

    [Event(4)]
    public void ScriptWorkEnded() => WriteEvent(4);
}
