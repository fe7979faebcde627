using System.Text;
using System.Text.Json;
using Lantern.Engine;

namespace Lantern.Desktop;

/// <summary>
/// The player's rebindings, in bindings.json beside the saved values. Read once at start: a file that
/// is damaged, of the wrong shape, or larger than <see cref="MaxBytes"/> is set aside (named in the
/// log) and the defaults are used. Written durably, as the saved values are, at the end of every frame
/// in which the overrides changed, so a session killed later keeps them; a failed write is said once
/// and tried again, backing off.
/// </summary>
public sealed class BindingsFile
{
    /// <summary>Largest bindings file read.</summary>
    public const long MaxBytes = 16 * 1024 * 1024;

    private readonly InputMap _map;
    private readonly ILogSink _log;
    private int _written;
    private DurableFile.BackOff _retry;
    private bool _failing;

    private BindingsFile(string path, InputMap map, ILogSink log)
    {
        Path = path;
        _map = map;
        _log = log;
    }

    public string Path { get; }

    /// <summary>Reads "bindings.json" in <paramref name="dataFolder"/> into <paramref name="map"/>, saying what was wrong with it.</summary>
    public static BindingsFile Open(string dataFolder, InputMap map, ILogSink log)
    {
        var file = new BindingsFile(System.IO.Path.Combine(dataFolder, "bindings.json"), map, log);
        file.Load();
        file._written = map.OverrideChanges;
        return file;
    }

    private void Load()
    {
        string text;
        try
        {
            if (!File.Exists(Path)) return;
            if (DurableFile.TooLarge(Path, MaxBytes) is { } tooLarge) { Refuse(tooLarge); return; }
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(DurableFile.WithoutByteOrderMark(File.ReadAllBytes(Path)).Span);
        }
        catch (DecoderFallbackException) { Refuse("not UTF-8 text"); return; }
        catch (Exception e) when (IoProblem.IsIo(e)) { _log.Line($"bindings: cannot read {Path} ({IoProblem.Describe(e)}); using the default bindings"); return; }
        if (ShapeProblem(text) is { } problem) { Refuse(problem); return; }
        foreach (var p in _map.ApplyOverrides(text, Path)) _log.Line(p);
    }

    /// <summary>What is wrong with the file as a whole, or null: it must be one JSON object, without repeated names, holding a "buttons" object.</summary>
    private static string? ShapeProblem(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowDuplicateProperties = false });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return $"expected an object {{\"buttons\": {{...}}}}, found {Describe(doc.RootElement.ValueKind)}";
            if (!doc.RootElement.TryGetProperty("buttons", out var buttons) || buttons.ValueKind != JsonValueKind.Object) return "expected {\"buttons\": {...}}";
            return null;
        }
        catch (JsonException e) { return $"not valid JSON ({e.Message})"; }
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };

    private void Refuse(string problem) =>
        _log.Line($"bindings: {Path} is damaged ({problem}); {DurableFile.SetAside(Path)}; using the default bindings");

    /// <summary>End of a frame at <paramref name="realSeconds"/>: writes the overrides if they changed, unless a failed write asked to wait.</summary>
    public void FlushIfChanged(double realSeconds)
    {
        if (_map.OverrideChanges == _written || !_retry.IsDue(realSeconds)) return;
        if (!Write()) _retry.Wait(realSeconds);
    }

    /// <summary>Writes the overrides now if they changed since the last write (the program's last word).</summary>
    public void Flush()
    {
        if (_map.OverrideChanges != _written) Write();
    }

    private bool Write()
    {
        int changes = _map.OverrideChanges;
        try { DurableFile.Write(Path, Encoding.UTF8.GetBytes(_map.OverridesJson()), backup: false); }
        catch (Exception e) when (IoProblem.IsIo(e))
        {
            DurableFile.TryDelete(Path + ".tmp");
            _retry.Failed();
            if (!_failing) _log.Line($"bindings: cannot write {Path} ({IoProblem.Describe(e)}); the rebindings are kept for this session and written again later");
            _failing = true;
            return false;
        }
        if (_failing) _log.Line($"bindings: written again after {_retry.Failures} failed attempt{(_retry.Failures == 1 ? "" : "s")}");
        _failing = false;
        _retry.Succeeded();
        _written = changes;
        return true;
    }
}
