using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Lantern.Engine;

/// <summary>A node of a content file: a scalar, a list or a mapping, with its line and column (from 1).</summary>
public abstract class ContentNode(int line, int column)
{
    public int Line { get; } = line;
    public int Column { get; } = column;
}

/// <summary>A scalar as written, with its quoting style (plain scalars may be numbers, bools or null).</summary>
public sealed class ScalarNode(string value, ScalarStyle style, int line, int column) : ContentNode(line, column)
{
    public string Value { get; } = value;
    public ScalarStyle Style { get; } = style;
}

/// <summary>A list, in file order.</summary>
public sealed class SeqNode(int line, int column) : ContentNode(line, column)
{
    public List<ContentNode> Children { get; } = [];
}

/// <summary>A mapping, its pairs in file order (keys are unique).</summary>
public sealed class MapNode(int line, int column) : ContentNode(line, column)
{
    public List<(ContentNode Key, ContentNode Value)> Children { get; } = [];
}

/// <summary>
/// Reading content YAML straight from YamlDotNet's parser events into <see cref="ContentNode"/>s that
/// keep their line and column (a lighter tree than the general representation model: loading a
/// scene is then close to the parser's own speed). Anchors, aliases and tags are not part of the
/// content formats and are refused, so no later walk can be made to loop or to grow without end;
/// duplicate keys are refused too.
/// </summary>
public static class YamlText
{
    /// <summary>Most levels of lists and mappings inside one another.</summary>
    public const int MaxNesting = 200;

    /// <summary>Longest name (a key, a type, an object or a call) a content file may give.</summary>
    public const int MaxNameLength = 1024;

    /// <summary>Stops the read at the first level past <see cref="MaxNesting"/>: the parser's own cost grows with the square of the depth.</summary>
    internal sealed class TooDeepException : Exception;

    /// <summary>The root node of the file's single document, or null (with errors added) when it cannot be read.</summary>
    public static ContentNode? Parse(string file, string text, List<ContentError> errors)
    {
        int before = errors.Count;
        ContentNode? root = null;
        try
        {
            var parser = new Parser(new StringReader(text));
            parser.Consume<StreamStart>();
            if (parser.TryConsume<StreamEnd>(out _)) return null;
            parser.Consume<DocumentStart>();
            root = Read(file, parser, errors, 0);
            parser.Consume<DocumentEnd>();
            if (parser.Current is DocumentStart second)
            {
                errors.Add(new ContentError(file, Line(second.Start), Col(second.Start), "a content file holds one document; remove the second '---'"));
                return null;
            }
        }
        catch (TooDeepException)
        {
            return null;
        }
        catch (YamlException e)
        {
            errors.Add(new ContentError(file, Line(e.Start), Col(e.Start), "not valid YAML: " + Inner(e)));
            return null;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
        {
            errors.Add(new ContentError(file, 1, 1, "not valid YAML: " + e.Message));
            return null;
        }
        return errors.Count > before ? null : root;
    }

    /// <summary>Reads the node at the parser's current event (and everything nested in it).</summary>
    internal static ContentNode Read(string file, IParser parser, List<ContentError> errors, int depth)
    {
        var ev = parser.Current ?? throw new YamlException("the file ends too early");
        int line = Line(ev.Start), col = Col(ev.Start);
        if (ev is AnchorAlias alias)
        {
            parser.MoveNext();
            errors.Add(new ContentError(file, line, col, $"anchors and aliases (& and *) are not used in content files; write the value out instead of '*{alias.Value}'"));
            return new ScalarNode("", ScalarStyle.Plain, line, col);
        }
        if (ev is NodeEvent node)
        {
            if (!node.Anchor.IsEmpty) errors.Add(new ContentError(file, line, col, $"anchors and aliases (& and *) are not used in content files; remove '&{node.Anchor.Value}'"));
            if (!node.Tag.IsEmpty && !node.Tag.IsNonSpecific) errors.Add(new ContentError(file, line, col, $"tags such as '{node.Tag.Value}' are not used in content files; quote a value to make it text"));
        }
        if (depth > MaxNesting)
        {
            errors.Add(new ContentError(file, line, col, $"nesting is too deep (more than {MaxNesting} levels)"));
            throw new TooDeepException();
        }
        switch (ev)
        {
            case Scalar s:
                parser.MoveNext();
                return new ScalarNode(s.Value, s.Style, line, col);
            case SequenceStart:
            {
                parser.MoveNext();
                var seq = new SeqNode(line, col);
                while (!parser.TryConsume<SequenceEnd>(out _)) seq.Children.Add(Read(file, parser, errors, depth + 1));
                return seq;
            }
            case MappingStart:
            {
                parser.MoveNext();
                var map = new MapNode(line, col);
                HashSet<string>? seen = null;
                while (!parser.TryConsume<MappingEnd>(out _))
                {
                    var key = Read(file, parser, errors, depth + 1);
                    if (key is ScalarNode { Value.Length: > MaxNameLength } longKey)
                    {
                        errors.Add(new ContentError(file, key.Line, key.Column, $"a key is a name of at most {MaxNameLength} characters, not {longKey.Value.Length}"));
                        parser.SkipThisAndNestedEvents();
                        continue;
                    }
                    var value = Read(file, parser, errors, depth + 1);
                    if (key is ScalarNode ks && IsDuplicate(map, ks.Value, ref seen, out var first))
                    {
                        errors.Add(new ContentError(file, key.Line, key.Column, $"duplicate key '{ks.Value}' (first at line {first.Line}); each key is given once"));
                        continue;
                    }
                    map.Children.Add((key, value));
                }
                return map;
            }
            default:
                throw new YamlException(ev.Start, ev.End, $"unexpected {ev.GetType().Name}");
        }
    }

    private static bool IsDuplicate(MapNode map, string key, ref HashSet<string>? seen, out ContentNode first)
    {
        first = null!;
        var pairs = map.Children;
        if (pairs.Count < 12)
        {
            foreach (var (k, _) in pairs)
                if (k is ScalarNode s && s.Value == key) { first = k; return true; }
            return false;
        }
        if (seen is null)
        {
            seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (k, _) in pairs) if (k is ScalarNode s) seen.Add(s.Value);
        }
        if (seen.Add(key)) return false;
        foreach (var (k, _) in pairs)
            if (k is ScalarNode s && s.Value == key) { first = k; break; }
        return true;
    }

    internal static int Line(Mark m) => (int)Math.Min(int.MaxValue, m.Line);
    internal static int Col(Mark m) => (int)Math.Min(int.MaxValue, m.Column);

    public static string Inner(YamlException e)
    {
        // YamlDotNet prefixes its messages with the mark, which our own prefix already gives.
        var m = e.InnerException is YamlException inner ? inner.Message : e.Message;
        int close = m.IndexOf("): ", StringComparison.Ordinal);
        return m.StartsWith("(Line:", StringComparison.Ordinal) && close > 0 ? m[(close + 3)..] : m;
    }

    /// <summary>An error at a node's first character.</summary>
    public static ContentError At(string file, ContentNode node, string message) => new(file, node.Line, node.Column, message);

    /// <summary>True for a plain scalar that YAML reads as null: <c>~</c>, <c>null</c> or nothing.</summary>
    public static bool IsNull(ContentNode node) =>
        node is ScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any } s && s.Value is "" or "~" or "null" or "Null" or "NULL";

    /// <summary>The text of a scalar, or null for other nodes.</summary>
    public static string? Text(ContentNode node) => node is ScalarNode s ? s.Value : null;

    /// <summary>A short description of a node's shape for messages ("a list", "a mapping", "'abc'").</summary>
    public static string Describe(ContentNode node) => node switch
    {
        SeqNode => "a list",
        MapNode => "a mapping",
        ScalarNode s when IsNull(s) => "nothing",
        ScalarNode s => $"'{Shorten(s.Value)}'",
        _ => "a value",
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";
}
