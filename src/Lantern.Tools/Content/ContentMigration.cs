using System.Text;
using Lantern.Engine;
using YamlDotNet.Core;

namespace Lantern.Tools;

/// <summary>
/// Moves content files written with the host's old names to the new ones (<see cref="LegacyNames"/>):
/// scenes, prefabs, playtests and animation clips. The file is read for its structure only, to know
/// where each name stands; then exactly the characters of the old names are replaced in the text, so
/// comments, key order, indentation, quoting and line ends stay as they were. Only names the host
/// gave change: component types (in entries, overrides, references and calls), their settings and
/// choices, wired operations, tags, and the type segment of playtest and clip paths. Object names
/// are the designers' own and never change, even where one reads like an old type ("Canvas").
/// </summary>
public sealed class ContentMigration(ComponentRegistry registry)
{
    /// <summary>One rewritten name: where it starts (from 1) and the scalar before and after.</summary>
    public sealed record Change(int Line, int Column, string Old, string New);

    /// <summary>The new text of a file and what changed in it (no changes: the text as it was).</summary>
    public sealed record Result(string Text, IReadOnlyList<Change> Changes);

    /// <summary>True for the file kinds that can hold host names: NAME.scene.yaml, .prefab.yaml, .playtest.yaml, .anim.yaml.</summary>
    public static bool Knows(string path) => KindOf(path) is not null;

    private static string? KindOf(string path)
    {
        var name = Path.GetFileName(path);
        foreach (var kind in (string[])["scene", "prefab", "playtest", "anim"])
            if (name.EndsWith($".{kind}.yaml", StringComparison.Ordinal)) return kind;
        return null;
    }

    /// <summary>
    /// Rewrites <paramref name="text"/> of the file <paramref name="file"/> (its name tells the kind).
    /// Throws a <see cref="ContentException"/> with file, line and column when the content reader
    /// refuses the text (not YAML; anchors, aliases, tags or duplicate keys), or when an old name is
    /// written in a way a rewrite in place cannot keep (folded over lines, or with escapes).
    /// </summary>
    public Result Rewrite(string file, string text)
    {
        var kind = KindOf(file) ?? throw new ArgumentException($"{file} is not a scene, prefab, playtest or animation clip", nameof(file));
        var errors = new List<ContentError>();
        var root = YamlText.Parse(file, text, errors);
        if (errors.Count > 0) throw new ContentException(errors);
        var walk = new Walk(registry, text, file);
        if (root is MapNode top)
        {
            switch (kind)
            {
                case "scene": foreach (var o in Items(Get(top, "objects"))) walk.Object(o); break;
                case "prefab": walk.Object(Get(top, "root")); break;
                case "playtest": foreach (var step in Items(Get(top, "steps"))) walk.Step(step); break;
                default: foreach (var track in Items(Get(top, "tracks"))) if (track is MapNode t) walk.MemberPath(Get(t, "property"), hasPath: false); break;
            }
        }
        if (walk.Problems.Count > 0) throw new ContentException(walk.Problems);
        if (walk.Edits.Count == 0) return new Result(text, []);
        var sb = new StringBuilder(text);
        foreach (var (start, length, raw) in walk.Edits.OrderByDescending(e => e.Start))
            sb.Remove(start, length).Insert(start, raw);
        return new Result(sb.ToString(), walk.Changes.OrderBy(c => c.Line).ThenBy(c => c.Column).ToList());
    }

    /// <summary>
    /// Rewrites the file at <paramref name="path"/> in place: a file with no old names is not written at
    /// all; otherwise the new text goes to a temporary file beside it that is then renamed over it, so
    /// the file is never left half written. <paramref name="display"/> names it in errors.
    /// </summary>
    public Result RewriteFile(string path, string display)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(new ContentError(display, 1, 1, "cannot read: " + e.Message));
        }
        var bom = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble);
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, bom ? 3 : 0, bytes.Length - (bom ? 3 : 0)); }
        catch (DecoderFallbackException e)
        {
            throw new ContentException(new ContentError(display, 1, 1, $"not UTF-8 text (byte {e.Index} cannot be read)"));
        }
        var result = Rewrite(display, text);
        if (result.Changes.Count == 0) return result;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.migrating");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                var encoded = new UTF8Encoding(bom).GetPreamble().Concat(Encoding.UTF8.GetBytes(result.Text)).ToArray();
                stream.Write(encoded);
                stream.Flush(flushToDisk: true);
            }
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, File.GetUnixFileMode(path));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            File.Delete(temp);
            throw new ContentException(new ContentError(display, 1, 1, "cannot write: " + e.Message));
        }
        return result;
    }

    /// <summary>The walk over one file's nodes, collecting the edits of the text.</summary>
    private sealed class Walk(ComponentRegistry registry, string text, string file)
    {
        private readonly int[] _lineStarts = LineStarts(text);

        public List<(int Start, int Length, string Raw)> Edits { get; } = [];
        public List<Change> Changes { get; } = [];
        public List<ContentError> Problems { get; } = [];

        private static int[] LineStarts(string text)
        {
            var starts = new List<int> { 0 };
            for (int i = 0; i < text.Length; i++) if (text[i] == '\n') starts.Add(i + 1);
            return [.. starts];
        }

        public void Object(ContentNode? node)
        {
            if (node is not MapNode map) return;
            foreach (var (key, value) in map.Children)
            {
                switch (Name(key))
                {
                    case "tag": Tag(value); break;
                    case "components": foreach (var c in Items(value)) if (c is MapNode entry) Component(entry); break;
                    case "children": foreach (var child in Items(value)) Object(child); break;
                    case "overrides":
                        if (value is not MapNode overrides) break;
                        foreach (var (_, settings) in overrides.Children)
                        {
                            if (settings is not MapNode s) continue;
                            foreach (var (sk, sv) in s.Children)
                            {
                                if (Name(sk) == "tag") Tag(sv);
                                else if (Name(sk) == "components" && sv is MapNode byType)
                                    foreach (var (typeKey, fields) in byType.Children)
                                        if (TypeName(typeKey) is { } type && fields is MapNode f) Fields(type, f.Children);
                            }
                        }
                        break;
                }
            }
        }

        private void Component(MapNode entry)
        {
            if (TypeName(Get(entry, "type")) is not { } type) return;
            Fields(type, entry.Children.Where(p => Name(p.Key) != "type"));
        }

        private void Fields(string type, IEnumerable<(ContentNode Key, ContentNode Value)> pairs)
        {
            var known = registry.Find(type);
            foreach (var (key, value) in pairs)
            {
                if (Name(key) is not { } name) continue;
                if (LegacyNames.NewField(type, name) is { } renamed)
                {
                    Replace((ScalarNode)key, renamed);
                    name = renamed;
                }
                if (known?.Members.GetValueOrDefault(name)?.Type is { } memberType && Choices(memberType) is { } choices) Choice(choices, value);
                else Value(value);
            }
        }

        /// <summary>A setting's value: calls of wired entries and the types of references inside it.</summary>
        private void Value(ContentNode node)
        {
            switch (node)
            {
                case SeqNode seq:
                    foreach (var item in seq.Children) Value(item);
                    break;
                case MapNode map:
                    bool entry = Get(map, "target") is not null && Get(map, "call") is ScalarNode;
                    bool reference = Get(map, "id") is not null || Get(map, "object") is not null || Get(map, "path") is not null;
                    foreach (var (key, value) in map.Children)
                    {
                        var name = Name(key);
                        if (entry && name == "call") Call((ScalarNode)value);
                        else if (reference && name == "type") TypeName(value);
                        else Value(value);
                    }
                    break;
            }
        }

        public void Step(ContentNode node)
        {
            if (node is not MapNode step) return;
            bool hasTarget = Get(step, "target") is not null;
            foreach (var (key, value) in step.Children)
            {
                switch (Name(key))
                {
                    case "call" when value is ScalarNode call:
                        if (hasTarget) Call(call);
                        else if (call.Value.LastIndexOf('/') is var slash and > 0 && LegacyNames.NewCall(call.Value[(slash + 1)..]) is { } now)
                            Replace(call, call.Value[..(slash + 1)] + now);
                        break;
                    case "expect" or "until": Condition(value); break;
                }
            }
        }

        private void Condition(ContentNode node)
        {
            if (node is SeqNode all) { foreach (var c in all.Children) Condition(c); return; }
            if (node is not MapNode map) return;
            MemberPath(Get(map, "fired"), hasPath: true);
            if (MemberPath(Get(map, "field"), hasPath: true) is var (type, field)
                && registry.Find(type)?.Members.GetValueOrDefault(field)?.Type is { } memberType && Choices(memberType) is { } choices
                && Get(map, "equals") is { } equals)
                Choice(choices, equals);
        }

        /// <summary>"PATH/Type.member" (or "Type.member" when <paramref name="hasPath"/> is false) with the type and member as they are named now.</summary>
        public (string Type, string Member)? MemberPath(ContentNode? node, bool hasPath)
        {
            if (node is not ScalarNode s) return null;
            int slash = hasPath ? s.Value.LastIndexOf('/') : -1;
            if (hasPath && slash <= 0) return null;
            var tail = s.Value[(slash + 1)..];
            int dot = tail.IndexOf('.', StringComparison.Ordinal);
            if (dot <= 0) return null;
            string type = tail[..dot], member = tail[(dot + 1)..];
            if (LegacyNames.NewMember(type, member) is not { } now) return (type, member);
            Replace(s, s.Value[..(slash + 1)] + now);
            int nowDot = now.IndexOf('.', StringComparison.Ordinal);
            return (now[..nowDot], now[(nowDot + 1)..]);
        }

        private void Call(ScalarNode call)
        {
            if (LegacyNames.NewCall(call.Value) is { } now) Replace(call, now);
        }

        private void Tag(ContentNode node)
        {
            if (node is ScalarNode tag && LegacyNames.NewTag(tag.Value) is { } now) Replace(tag, now);
        }

        private void Choice(Type choices, ContentNode node)
        {
            if (node is ScalarNode s && LegacyNames.NewValue(choices.Name, s.Value) is { } now) Replace(s, now);
        }

        /// <summary>A component type name, renamed when old; returns the name as it is now.</summary>
        private string? TypeName(ContentNode? node)
        {
            if (node is not ScalarNode s) return null;
            if (LegacyNames.NewType(s.Value) is not { } now) return s.Value;
            Replace(s, now);
            return now;
        }

        private static Type? Choices(Type t) => (Nullable.GetUnderlyingType(t) ?? t) is { IsEnum: true } e ? e : null;

        private static string? Name(ContentNode key) => key is ScalarNode s ? s.Value : null;

        /// <summary>Replaces a scalar's characters in the text, keeping its quotes; an empty plain value becomes "".</summary>
        private void Replace(ScalarNode s, string value)
        {
            // The reader gives where a scalar starts; a name written on one line, plain or quoted
            // without escapes, is exactly its value there (with its quotes), so that is what is replaced.
            int start = s.Line <= _lineStarts.Length ? _lineStarts[s.Line - 1] + s.Column - 1 : text.Length;
            string? quote = s.Style switch { ScalarStyle.SingleQuoted => "'", ScalarStyle.DoubleQuoted => "\"", ScalarStyle.Plain or ScalarStyle.Any => "", _ => null };
            string? raw = quote is null ? null : quote + s.Value + quote;
            string? replaced = raw is not null && start + raw.Length <= text.Length && string.CompareOrdinal(text, start, raw, 0, raw.Length) == 0
                ? (quote!.Length == 0 && value.Length == 0 ? "\"\"" : quote + value + quote)
                : null;
            if (replaced is null)
            {
                Problems.Add(new ContentError(file, s.Line, s.Column, $"'{s.Value}' is written over lines or with escapes, which a rewrite in place cannot keep; change it to '{value}' by hand"));
                return;
            }
            Edits.Add((start, raw!.Length, replaced));
            Changes.Add(new Change(s.Line, s.Column, s.Value, value));
        }
    }

    private static IEnumerable<ContentNode> Items(ContentNode? node) => node is SeqNode s ? s.Children : [];

    /// <summary>The value of key <paramref name="key"/> of a mapping, or null.</summary>
    private static ContentNode? Get(MapNode map, string key) => map.Children.FirstOrDefault(p => p.Key is ScalarNode s && s.Value == key).Value;
}
