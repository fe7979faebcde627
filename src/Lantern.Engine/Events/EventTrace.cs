using System.Text.Json;

namespace Lantern.Engine;

/// <summary>
/// Records of event-list invocations and their wired calls: kept in a ring for the designers'
/// overlay and, when a sink is set, written as JSON lines
/// (<c>{"frame","time","source","list","target","call","arg"}</c>; a list record has no target).
/// Recording is off unless something asks for it, and then the ring itself allocates nothing.
/// </summary>
public sealed class EventTrace(Game game)
{
    private readonly TraceRecord[] _ring = new TraceRecord[256];
    private int _next;
    private Utf8JsonWriter? _writer;
    private Stream? _stream;

    /// <summary>True while the ring or a file sink is recording.</summary>
    public bool IsOn => KeepRecent || _writer is not null;

    /// <summary>Keep the most recent records in memory (the overlay turns this on).</summary>
    public bool KeepRecent
    {
        get => _keepRecent;
        set { _keepRecent = value; WireChanges.Note(); }
    }
    private bool _keepRecent;

    /// <summary>Total records made.</summary>
    public long Total { get; private set; }

    public readonly record struct TraceRecord(long Frame, double Time, EventList List, WiredEntry? Entry);

    /// <summary>Called with every record as it is made, while recording is on (playtests count lists fired by objects since destroyed).</summary>
    public Action<TraceRecord>? Observer { get; set; }

    /// <summary>Writes every later record to <paramref name="stream"/> as JSON lines (the trace owns the stream).</summary>
    public void WriteTo(Stream stream)
    {
        Close();
        _stream = stream;
        _writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false, SkipValidation = true });
        WireChanges.Note();
    }

    /// <summary>Writes every later record to a new file at <paramref name="path"/>, which others may read (follow) meanwhile.</summary>
    public void WriteToFile(string path) => WriteTo(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read));

    public void Close()
    {
        _writer?.Flush();
        _writer?.Dispose();
        _stream?.Dispose();
        _writer = null;
        WireChanges.Note();
        _stream = null;
    }

    /// <summary>The most recent records, oldest first.</summary>
    public IEnumerable<TraceRecord> Recent()
    {
        long n = Math.Min(Total, _ring.Length);
        for (long i = n; i > 0; i--) yield return _ring[(int)((_next - i + _ring.Length * 2L) % _ring.Length)];
    }

    internal void RecordList(EventList list) => Record(new TraceRecord(game.Time.Frame, game.Time.Time, list, null));
    internal void RecordCall(EventList list, WiredEntry entry) => Record(new TraceRecord(game.Time.Frame, game.Time.Time, list, entry));

    /// <summary>
    /// Adds a line of the program's own to a file trace, <c>{"frame","time","KEY":"VALUE"}</c> (the
    /// window writes its picture's new size there); nothing when no file is written. The ring and the
    /// overlay keep event lists only.
    /// </summary>
    public void Note(string key, string value)
    {
        if (_writer is not { } w) return;
        w.WriteStartObject();
        w.WriteNumber("frame", game.Time.Frame);
        w.WriteNumber("time", Math.Round(game.Time.Time, 6));
        w.WriteString(key, value);
        w.WriteEndObject();
        EndLine(w);
    }

    private void Record(in TraceRecord r)
    {
        Total++;
        Observer?.Invoke(r);
        if (KeepRecent) { _ring[_next] = r; _next = (_next + 1) % _ring.Length; }
        if (_writer is { } w) Write(w, r);
    }

    private void Write(Utf8JsonWriter w, in TraceRecord r)
    {
        w.WriteStartObject();
        w.WriteNumber("frame", r.Frame);
        w.WriteNumber("time", Math.Round(r.Time, 6));
        w.WriteString("source", r.List.Owner?.Object.Path ?? "");
        w.WriteString("list", r.List.Name);
        if (r.Entry is { } e)
        {
            w.WriteString("target", e.TargetPath);
            w.WriteString("call", e.Operation.TargetType.Name + "." + e.Operation.Name);
            w.WriteString("arg", e.ArgumentText);
        }
        w.WriteEndObject();
        EndLine(w);
    }

    private void EndLine(Utf8JsonWriter w)
    {
        w.Flush();
        w.Reset(); // each line is a JSON document of its own
        _stream!.WriteByte((byte)'\n');
        _stream.Flush(); // a trace file can be followed while the game runs
    }

    /// <summary>One record as a line of text for the overlay.</summary>
    public static string Describe(in TraceRecord r) => r.Entry is { } e
        ? $"  -> {e.TargetPath} {e.Operation.Name}({e.ArgumentText})"
        : $"{r.Frame} {r.List.Owner?.Object.Path}.{r.List.Name}";
}
