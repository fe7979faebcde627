using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lantern.Engine;

/// <summary>
/// The saved-value store: typed entries (string, 32-bit int, float) by key. Reading a missing key, or
/// a key stored with another type, gives the caller's default. The store is one JSON file (with a
/// format version) in the player's data folder, written at the end of a frame in which something
/// changed: a temp file in the same folder is written and fsynced, the current file is kept as the
/// backup, the temp file is renamed over the store and the folder is fsynced. A damaged file is set
/// aside; the store then falls back to the backup, else to defaults, and says so once.
/// A write that fails (a full disk, a read-only folder) leaves the file on disk as it was, keeps the
/// changes in memory and dirty, says so once in the log and in <see cref="SaveProblem"/>, and is tried
/// again after 1 s, then 2 s, 4 s and so on up to <see cref="DurableFile.MaxRetrySeconds"/>. A data folder that
/// cannot be created gives a store that never writes, said once.
/// </summary>
public sealed class SavedValues
{
    /// <summary>Version written into the file; older files are read, newer ones refused as damaged.</summary>
    public const int FormatVersion = 1;

    /// <summary>Largest store file read; a larger one is taken as damaged without reading it.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    // Room for a game's worth of keys from the start: a new key saved in a frame does not regrow it.
    private readonly Dictionary<string, Entry> _entries = new(64, StringComparer.Ordinal);
    private readonly DurableFile.Writer? _file;
    private string? _loadProblem;
    private DurableFile.BackOff _retry;

    private enum Kind { String, Int, Float }

    private readonly record struct Entry(Kind Kind, string S, int I, float F);

    private SavedValues(string? path) => _file = path is null ? null : new DurableFile.Writer(path);

    /// <summary>True when something changed since the last write.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>The store file, or null for an in-memory store.</summary>
    public string? FilePath => _file?.Path;

    internal Action<string>? Log { get; set; }

    /// <summary>
    /// The line a player sees while progress cannot be written, such as "progress cannot be saved:
    /// disk full"; null while writes succeed.
    /// </summary>
    public string? SaveProblem { get; private set; }

    public IEnumerable<string> Keys => _entries.Keys;

    /// <summary>A store that is never written to disk.</summary>
    public static SavedValues InMemory() => new(null);

    /// <summary>Opens (or starts) the store file "saved.json" in <paramref name="dataFolder"/>.</summary>
    public static SavedValues Open(string dataFolder)
    {
        try { Directory.CreateDirectory(dataFolder); }
        catch (Exception e) when (IoProblem.IsIo(e) || e is ArgumentException or NotSupportedException)
        {
            var reason = e is ArgumentException or NotSupportedException ? e.Message : IoProblem.Describe(e);
            return new SavedValues(null)
            {
                _loadProblem = $"saved values: cannot create the data folder {dataFolder} ({reason}); the game runs without saving",
                SaveProblem = "progress cannot be saved: " + (reason == "disk full" ? reason : "the data folder cannot be created"),
            };
        }
        var store = new SavedValues(System.IO.Path.Combine(dataFolder, "saved.json"));
        store.Load();
        return store;
    }

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;

    public bool Contains(string key) => _entries.ContainsKey(key);

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, value ?? "", 0, 0));
    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, "", value, 0));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, "", 0, value));

    public void Remove(string key)
    {
        if (_entries.Remove(key)) IsDirty = true;
    }

    public void Clear()
    {
        if (_entries.Count == 0) return;
        _entries.Clear();
        IsDirty = true;
    }

    private void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out var old) && old == e) return;
        _entries[key] = e;
        IsDirty = true;
    }

    /// <summary>The kind a key is stored with: "string", "int" or "float"; null when absent.</summary>
    public string? KindOf(string key) => _entries.TryGetValue(key, out var e)
        ? e.Kind switch { Kind.String => "string", Kind.Int => "int", _ => "float" }
        : null;

    /// <summary>The value of a key as text (for dumps), or null when absent.</summary>
    public string? Describe(string key) => _entries.TryGetValue(key, out var e)
        ? e.Kind switch { Kind.String => e.S, Kind.Int => e.I.ToString(CultureInfo.InvariantCulture), _ => e.F.ToString("R", CultureInfo.InvariantCulture) }
        : null;

    /// <summary>Writes the store if anything changed (the program's last word before it exits).</summary>
    public void FlushIfChanged()
    {
        if (IsDirty) Save();
    }

    /// <summary>
    /// End of a frame at <paramref name="realSeconds"/> of real time: writes the store if anything
    /// changed, unless a failed write asked to wait until later.
    /// </summary>
    public void FlushIfChanged(double realSeconds)
    {
        if (!IsDirty || !_retry.IsDue(realSeconds)) return;
        if (!Save()) _retry.Wait(realSeconds);
    }

    /// <summary>
    /// Writes the store durably now; false when the write failed (the file on disk is left as it was
    /// and the store stays dirty). An in-memory store always succeeds.
    /// </summary>
    public bool Save()
    {
        if (_file is null) { IsDirty = false; return true; }
        try
        {
            _file.Write(Serialize(), backup: true);
        }
        catch (Exception e) when (IoProblem.IsIo(e))
        {
            DurableFile.TryDelete(_file.TempPath); // a partial temp file only takes the space a later write needs
            _retry.Failed();
            if (SaveProblem is null)
            {
                var reason = IoProblem.Describe(e);
                SaveProblem = "progress cannot be saved: " + reason;
                Log?.Invoke($"saved values: cannot write {_file.Path} ({reason}); the last saved values stay on disk, the changes are kept and written again later");
            }
            return false;
        }
        IsDirty = false;
        if (SaveProblem is not null)
        {
            Log?.Invoke($"saved values: written again after {_retry.Failures} failed attempt{(_retry.Failures == 1 ? "" : "s")}");
            SaveProblem = null;
        }
        _retry.Succeeded();
        return true;
    }

    // Kept from one write to the next: a save writes into the same buffer, with the keys sorted in the same list.
    private readonly ArrayBufferWriter<byte> _written = new(1024);
    private readonly List<string> _sortedKeys = new(64);
    private static readonly Comparison<string> s_ordinal = string.CompareOrdinal; // sorting with a comparer makes a delegate of it each time
    // Made with the store, so its first save in play makes nothing (Reset points it at the buffer each time).
    private readonly Utf8JsonWriter _json = new(Stream.Null, new JsonWriterOptions { Indented = true });

    /// <summary>The store as its file holds it (valid until the next call).</summary>
    internal ReadOnlySpan<byte> Serialize()
    {
        _written.ResetWrittenCount();
        var w = _json;
        w.Reset(_written);
        w.WriteStartObject();
        w.WriteNumber("format", FormatVersion);
        w.WriteStartObject("values");
        _sortedKeys.Clear();
        foreach (var (key, _) in _entries) _sortedKeys.Add(key);
        _sortedKeys.Sort(s_ordinal);
        foreach (var key in _sortedKeys)
        {
            var e = _entries[key];
            w.WriteStartObject(key);
            switch (e.Kind)
            {
                case Kind.String: w.WriteString("string", e.S); break;
                case Kind.Int: w.WriteNumber("int", e.I); break;
                default: w.WriteNumber("float", e.F); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return _written.WrittenSpan;
    }

    private void Load()
    {
        if (_file is null) return;
        var path = _file.Path;
        string? problem = null;
        if (File.Exists(path))
        {
            if (TryRead(path, out var error)) return;
            problem = $"saved values: {path} is damaged ({error}); " + DurableFile.SetAside(path);
        }
        var backup = _file.BackupPath;
        if (File.Exists(backup))
        {
            if (TryRead(backup, out var backupError))
            {
                _loadProblem = problem is null ? null : problem + "; using the backup";
                if (problem is not null) IsDirty = true; // write a sound store again at the end of the first frame
                return;
            }
            problem = (problem ?? $"saved values: {path} is missing") + $"; the backup is damaged too ({backupError})";
        }
        if (problem is not null) _loadProblem = problem + "; starting with defaults";
    }

    private bool TryRead(string file, out string error)
    {
        _entries.Clear();
        try
        {
            if (DurableFile.TooLarge(file, MaxFileBytes) is { } tooLarge) { error = tooLarge; return false; }
            using var doc = JsonDocument.Parse(DurableFile.WithoutByteOrderMark(File.ReadAllBytes(file)));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var fmt) || fmt.ValueKind != JsonValueKind.Number || !fmt.TryGetInt32(out int version))
            { error = "no format version"; return false; }
            if (version > FormatVersion) { error = $"format {version} is newer than {FormatVersion}"; return false; }
            if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            { error = "no values object"; return false; }
            foreach (var p in values.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object) { error = $"entry '{p.Name}' is not an object"; _entries.Clear(); return false; }
                if (p.Value.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String) _entries[p.Name] = new Entry(Kind.String, s.GetString()!, 0, 0);
                else if (p.Value.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out int iv)) _entries[p.Name] = new Entry(Kind.Int, "", iv, 0);
                else if (p.Value.TryGetProperty("float", out var f) && f.ValueKind == JsonValueKind.Number && f.TryGetSingle(out float fv)) _entries[p.Name] = new Entry(Kind.Float, "", 0, fv);
                else { error = $"entry '{p.Name}' has no string, int or float value"; _entries.Clear(); return false; }
            }
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException || IoProblem.IsIo(e))
        {
            _entries.Clear();
            error = e.Message;
            return false;
        }
    }

    /// <summary>Says once what went wrong when the store was opened.</summary>
    internal void ReportLoadProblem()
    {
        if (_loadProblem is null) return;
        Log?.Invoke(_loadProblem);
        _loadProblem = null;
    }
}
