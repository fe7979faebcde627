using System.Globalization;
using System.Runtime.InteropServices;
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
/// again after 1 s, then 2 s, 4 s and so on up to <see cref="MaxRetrySeconds"/>. A data folder that
/// cannot be created gives a store that never writes, said once.
/// </summary>
public sealed class SavedValues
{
    /// <summary>Version written into the file; older files are read, newer ones refused as damaged.</summary>
    public const int FormatVersion = 1;

    /// <summary>Largest store file read; a larger one is taken as damaged without reading it.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>Longest wait between two attempts to write after a failed one, in real seconds.</summary>
    public const double MaxRetrySeconds = 30;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly string? _path;
    private string? _loadProblem;
    private double _retryAt;
    private double _retryDelay;
    private int _failedWrites;

    private enum Kind { String, Int, Float }

    private readonly record struct Entry(Kind Kind, string S, int I, float F);

    private SavedValues(string? path) => _path = path;

    /// <summary>True when something changed since the last write.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>The store file, or null for an in-memory store.</summary>
    public string? FilePath => _path;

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
        if (!IsDirty || realSeconds < _retryAt) return;
        if (!Save()) _retryAt = realSeconds + _retryDelay;
    }

    /// <summary>
    /// Writes the store durably now; false when the write failed (the file on disk is left as it was
    /// and the store stays dirty). An in-memory store always succeeds.
    /// </summary>
    public bool Save()
    {
        if (_path is null) { IsDirty = false; return true; }
        var temp = _path + ".tmp";
        try
        {
            WriteDurably(_path, Serialize(), backup: true);
        }
        catch (Exception e) when (IoProblem.IsIo(e))
        {
            TryDelete(temp); // a partial temp file only takes the space a later write needs
            _failedWrites++;
            _retryDelay = _retryDelay == 0 ? 1 : Math.Min(_retryDelay * 2, MaxRetrySeconds);
            if (SaveProblem is null)
            {
                var reason = IoProblem.Describe(e);
                SaveProblem = "progress cannot be saved: " + reason;
                Log?.Invoke($"saved values: cannot write {_path} ({reason}); the last saved values stay on disk, the changes are kept and written again later");
            }
            return false;
        }
        IsDirty = false;
        if (SaveProblem is not null)
        {
            Log?.Invoke($"saved values: written again after {_failedWrites} failed attempt{(_failedWrites == 1 ? "" : "s")}");
            SaveProblem = null;
        }
        _failedWrites = 0;
        _retryDelay = 0;
        _retryAt = 0;
        return true;
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/> so that a crash at any point
    /// leaves the old file or the new one: a temp file beside it is written and fsynced, the current
    /// file is kept as "NAME.bak" when <paramref name="backup"/> is set, the temp file is renamed over
    /// it and the folder is fsynced. Throws the file system's exception when any step fails.
    /// </summary>
    public static void WriteDurably(string path, ReadOnlySpan<byte> bytes, bool backup)
    {
        var temp = path + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        if (backup && File.Exists(path)) File.Copy(path, path + ".bak", overwrite: true);
        File.Move(temp, path, overwrite: true);
        FsyncDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
    }

    /// <summary>The bytes after a UTF-8 byte-order mark, if the file starts with one (editors add it).</summary>
    public static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] bytes) =>
        bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsMemory(3) : bytes;

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (IoProblem.IsIo(e)) { }
    }

    internal byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, e) in _entries.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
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
        }
        return ms.ToArray();
    }

    private void Load()
    {
        if (_path is null) return;
        string? problem = null;
        if (File.Exists(_path))
        {
            if (TryRead(_path, out var error)) return;
            problem = $"saved values: {_path} is damaged ({error}); " + SetAside(_path);
        }
        var backup = _path + ".bak";
        if (File.Exists(backup))
        {
            if (TryRead(backup, out var backupError))
            {
                _loadProblem = problem is null ? null : problem + "; using the backup";
                if (problem is not null) IsDirty = true; // write a sound store again at the end of the first frame
                return;
            }
            problem = (problem ?? $"saved values: {_path} is missing") + $"; the backup is damaged too ({backupError})";
        }
        if (problem is not null) _loadProblem = problem + "; starting with defaults";
    }

    /// <summary>
    /// Moves a damaged file out of the way under a name no other set-aside file has
    /// ("saved.json.damaged-20250101120000", then "-2", "-3", ...); says where it went, or why it stayed.
    /// </summary>
    public static string SetAside(string file)
    {
        var stamp = $"{file}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        var aside = stamp;
        for (int n = 2; File.Exists(aside); n++) aside = $"{stamp}-{n}";
        try
        {
            File.Move(file, aside, overwrite: false);
            return "set aside as " + System.IO.Path.GetFileName(aside);
        }
        catch (Exception e) when (IoProblem.IsIo(e))
        {
            return $"left in place ({IoProblem.Describe(e)})";
        }
    }

    private bool TryRead(string file, out string error)
    {
        _entries.Clear();
        try
        {
            long length = new FileInfo(file).Length;
            if (length > MaxFileBytes) { error = $"too large ({length / (1024 * 1024)} MB, at most {MaxFileBytes / (1024 * 1024)})"; return false; }
            using var doc = JsonDocument.Parse(WithoutByteOrderMark(File.ReadAllBytes(file)));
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

    // A rename is durable only once its folder is flushed; .NET has no call for that, so ask libc.
    private static void FsyncDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        int fd = Native.open(dir, 0 /* O_RDONLY */);
        if (fd < 0) return;
        Native.fsync(fd);
        Native.close(fd);
    }

    private static partial class Native
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }
}
