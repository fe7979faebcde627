using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Lantern.Engine;

/// <summary>
/// Reading content YAML into nodes that keep their line and column. Anchors and aliases are not
/// part of the content formats: they are refused here, so that no later walk can be made to loop or
/// to grow without end.
/// </summary>
public static class YamlText
{
    /// <summary>The root node of the file's single document, or null (with errors added) when it cannot be read.</summary>
    public static YamlNode? Parse(string file, string text, List<ContentError> errors)
    {
        var stream = new YamlStream();
        try { stream.Load(new StringReader(text)); }
        catch (YamlException e)
        {
            errors.Add(new ContentError(file, (int)e.Start.Line, (int)e.Start.Column, "not valid YAML: " + Inner(e)));
            return null;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
        {
            errors.Add(new ContentError(file, 1, 1, "not valid YAML: " + e.Message));
            return null;
        }
        if (stream.Documents.Count == 0) return null;
        if (stream.Documents.Count > 1)
        {
            var second = stream.Documents[1].RootNode;
            errors.Add(At(file, second, "a content file holds one document; remove the second '---'"));
            return null;
        }
        var root = stream.Documents[0].RootNode;
        int before = errors.Count;
        CheckNoAnchors(file, root, errors, new HashSet<YamlNode>(ReferenceEqualityComparer.Instance), 0);
        return errors.Count > before ? null : root;
    }

    private static void CheckNoAnchors(string file, YamlNode node, List<ContentError> errors, HashSet<YamlNode> seen, int depth)
    {
        if (!seen.Add(node))
        {
            errors.Add(At(file, node, "anchors and aliases (& and *) are not used in content files; write the value out"));
            return;
        }
        if (!node.Anchor.IsEmpty)
        {
            errors.Add(At(file, node, $"anchors and aliases (& and *) are not used in content files; remove '&{node.Anchor.Value}'"));
            return;
        }
        if (depth > 200)
        {
            errors.Add(At(file, node, "nesting is too deep (more than 200 levels)"));
            return;
        }
        switch (node)
        {
            case YamlSequenceNode seq:
                foreach (var item in seq.Children) CheckNoAnchors(file, item, errors, seen, depth + 1);
                break;
            case YamlMappingNode map:
                foreach (var (k, v) in map.Children)
                {
                    CheckNoAnchors(file, k, errors, seen, depth + 1);
                    CheckNoAnchors(file, v, errors, seen, depth + 1);
                }
                break;
        }
    }

    private static string Inner(YamlException e)
    {
        // YamlDotNet prefixes its messages with the mark, which our own prefix already gives.
        var m = e.InnerException is YamlException inner ? inner.Message : e.Message;
        int close = m.IndexOf("): ", StringComparison.Ordinal);
        return m.StartsWith("(Line:", StringComparison.Ordinal) && close > 0 ? m[(close + 3)..] : m;
    }

    /// <summary>An error at a node's first character.</summary>
    public static ContentError At(string file, YamlNode node, string message) =>
        new(file, (int)node.Start.Line, (int)node.Start.Column, message);

    /// <summary>True for a plain scalar that YAML reads as null: <c>~</c>, <c>null</c> or nothing.</summary>
    public static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any } s && (s.Value is null or "" or "~" or "null" or "Null" or "NULL");

    /// <summary>The text of a scalar, or null for other nodes.</summary>
    public static string? Text(YamlNode node) => node is YamlScalarNode s ? s.Value ?? "" : null;

    /// <summary>A short description of a node's shape for messages ("a list", "a mapping", "'abc'").</summary>
    public static string Describe(YamlNode node) => node switch
    {
        YamlSequenceNode => "a list",
        YamlMappingNode => "a mapping",
        YamlScalarNode s when IsNull(s) => "nothing",
        YamlScalarNode s => $"'{Shorten(s.Value ?? "")}'",
        _ => "a value",
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";
}
