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
/// </summary>
public sealed class SavedValues
{
    /// <summary>Version written into the file; older files are read, newer ones refused as damaged.</summary>
    public const int FormatVersion = 1;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly string? _path;
    private string? _loadProblem;

    private enum Kind { String, Int, Float }

    private readonly record struct Entry(Kind Kind, string S, int I, float F);

    private SavedValues(string? path) => _path = path;

    /// <summary>True when something changed since the last write.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>The store file, or null for an in-memory store.</summary>
    public string? FilePath => _path;

    internal Action<string>? Log { get; set; }

    public IEnumerable<string> Keys => _entries.Keys;

    /// <summary>A store that is never written to disk.</summary>
    public static SavedValues InMemory() => new(null);

    /// <summary>Opens (or starts) the store file "saved.json" in <paramref name="dataFolder"/>.</summary>
    public static SavedValues Open(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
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

    /// <summary>Writes the store if anything changed (end of every frame).</summary>
    public void FlushIfChanged()
    {
        if (IsDirty) Save();
    }

    /// <summary>Writes the store durably now.</summary>
    public void Save()
    {
        IsDirty = false;
        if (_path is null) return;
        var dir = System.IO.Path.GetDirectoryName(_path)!;
        var temp = _path + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(Serialize());
            fs.Flush(flushToDisk: true);
        }
        if (File.Exists(_path)) File.Copy(_path, _path + ".bak", overwrite: true);
        File.Move(temp, _path, overwrite: true);
        FsyncDirectory(dir);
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
            var aside = $"{_path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
            File.Move(_path, aside, overwrite: true);
            problem = $"saved values: {_path} is damaged ({error}); set aside as {System.IO.Path.GetFileName(aside)}";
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

    private bool TryRead(string file, out string error)
    {
        _entries.Clear();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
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
        catch (Exception e) when (e is JsonException or IOException or DecoderFallbackException)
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
