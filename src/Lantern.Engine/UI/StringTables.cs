namespace Lantern.Engine;

/// <summary>
/// What the screen shows for each text the game writes: one table per language
/// (content/strings/LANG.yaml, a map of source text to shown text). Behaviours keep writing their
/// texts as they are; the UI layout and the 3D text show them through the table of the language in
/// the saved value <see cref="LanguageKey"/> (<see cref="DefaultLanguage"/> when unset). A text
/// with no entry shows as written.
/// </summary>
public sealed class StringTables
{
    public const string LanguageKey = "Language", DefaultLanguage = "en", Folder = "strings";

    private readonly Dictionary<string, Dictionary<string, string>> _tables = new(StringComparer.Ordinal);

    public static readonly StringTables None = new();

    /// <summary>The languages that have a table, in name order.</summary>
    public IEnumerable<string> Languages => _tables.Keys.Order(StringComparer.Ordinal);

    /// <summary>The shown text of <paramref name="source"/> in <paramref name="language"/>, or the source itself when the table has none.</summary>
    public string Show(string source, string language) =>
        source.Length > 0 && _tables.TryGetValue(language, out var t) && t.TryGetValue(source, out var shown) ? shown : source;

    /// <summary>Every shown text of <paramref name="language"/>'s table (none when it has no table): the program's font takes their glyphs in at once.</summary>
    public IEnumerable<string> Shown(string language) => _tables.TryGetValue(language, out var t) ? t.Values : [];

    /// <summary>Whether <paramref name="language"/>'s table has an entry for <paramref name="source"/>.</summary>
    public bool Has(string language, string source) => _tables.TryGetValue(language, out var t) && t.ContainsKey(source);

    /// <summary>Reads every LANG.yaml in <paramref name="folder"/> (none when the folder is missing); throws a <see cref="ContentException"/> naming each bad entry.</summary>
    public static StringTables Load(string folder)
    {
        var tables = new StringTables();
        if (!Directory.Exists(folder)) return tables;
        var errors = new List<ContentError>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.yaml").Order(StringComparer.Ordinal))
        {
            try { tables.Add(Path.GetFileNameWithoutExtension(file), file, ContentFile.Read(file, file, "string table"), errors); }
            catch (ContentException e) { errors.AddRange(e.Errors); }
        }
        if (errors.Count > 0) throw new ContentException(errors);
        return tables;
    }

    /// <summary>Adds the table of <paramref name="language"/> from YAML text, reporting problems into <paramref name="errors"/>.</summary>
    public void Add(string language, string file, string yaml, List<ContentError> errors)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        _tables[language] = table;
        var root = YamlText.Parse(file, yaml, errors);
        if (root is null || YamlText.IsNull(root)) return;
        if (root is not MapNode map)
        {
            errors.Add(YamlText.At(file, root, $"a string table is a map of source text to shown text, not {YamlText.Describe(root)}"));
            return;
        }
        foreach (var (k, v) in map.Children)
        {
            if (YamlText.Text(k) is not { Length: > 0 } source) { errors.Add(YamlText.At(file, k, "expected the source text as it is written, in quotes")); continue; }
            if (YamlText.Text(v) is not { } shown) { errors.Add(YamlText.At(file, v, $"expected the text to show for \"{source}\", not {YamlText.Describe(v)}")); continue; }
            table[source] = shown; // the YAML reader has already refused a key given twice
        }
    }
}
