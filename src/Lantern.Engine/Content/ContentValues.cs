using System.Globalization;
using System.Numerics;
using YamlDotNet.Core;

namespace Lantern.Engine;

/// <summary>
/// The value readers of every content file (scenes, prefabs, clips, game.yaml, input.yaml, input
/// scripts, playtests): numbers, ranges, whole numbers, true/false, vectors, colours, names, choices
/// and enums, read the same way with the same "file:line:col" messages. Each reader returns null
/// (and adds one error at the node) when the node does not hold what it expects.
/// </summary>
/// <remarks>
/// A number is a plain scalar in invariant notation that a float can hold: infinity, NaN, YAML's
/// <c>.inf</c> / <c>.nan</c> and anything past ±3.4e38 (such as <c>1e39</c>) are refused everywhere,
/// so no file can slip an infinite value into a transform, a clip or a playtest. Quoted scalars are
/// text, never numbers or true/false.
/// </remarks>
public static class ContentValues
{
    /// <summary>True for a scalar written without quotes (the only kind that can be a number or true/false).</summary>
    public static bool IsPlain(ContentNode node) => node is ScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any };

    /// <summary>True or false (also True/TRUE, False/FALSE).</summary>
    public static bool? Bool(string file, ContentNode node, string what, List<ContentError> errors)
    {
        if (IsBool(node)) return ((ScalarNode)node).Value[0] is 't' or 'T';
        errors.Add(YamlText.At(file, node, $"{what} is true or false, not {YamlText.Describe(node)}"));
        return null;
    }

    /// <summary>True for a plain true/false word (for values that may be true/false or something else).</summary>
    public static bool IsBool(ContentNode node) =>
        IsPlain(node) && ((ScalarNode)node).Value is "true" or "True" or "TRUE" or "false" or "False" or "FALSE";

    /// <summary>True when a plain scalar reads as a number, finite or not (for values that may be a number or text).</summary>
    public static bool LooksLikeNumber(ContentNode node) =>
        IsPlain(node) && ((ScalarNode)node).Value is var s
        && (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _) || s.TrimStart('-', '+') is ".inf" or ".Inf" or ".INF" or ".nan" or ".NaN" or ".NAN");

    /// <summary>A number (kept as a double) that a float can hold.</summary>
    public static double? Number(string file, ContentNode node, string what, List<ContentError> errors)
    {
        if (TryNumber(node, out var n)) return n;
        if (IsPlain(node)
            && double.TryParse(((ScalarNode)node).Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d))
        {
            // The shortest text of float.MaxValue reads as a double just above it: what rounds to a finite float fits.
            if (float.IsFinite((float)d)) return d;
            errors.Add(YamlText.At(file, node, $"{what} is out of range: {d.ToString(CultureInfo.InvariantCulture)} is larger than a float can hold"));
            return null;
        }
        errors.Add(YamlText.At(file, node, $"{what} is a number, not {YamlText.Describe(node)}"));
        return null;
    }

    // A good value is read without putting its message together: the readers below build theirs only
    // on the way to an error, as a scene of thousands of numbers has none.
    private static bool TryNumber(ContentNode node, out double d)
    {
        d = 0;
        return IsPlain(node) && double.TryParse(((ScalarNode)node).Value, NumberStyles.Float, CultureInfo.InvariantCulture, out d)
            && double.IsFinite(d) && float.IsFinite((float)d);
    }

    // The numbers of a list of min to max of them, or false (nothing reported) when anything is off.
    private static bool TryFloats(ContentNode node, int min, int max, Span<float> into, out int count)
    {
        count = 0;
        if (node is not SeqNode { Children: var items } || items.Count < min || items.Count > max) return false;
        for (; count < items.Count; count++)
        {
            if (!TryNumber(items[count], out var d)) return false;
            into[count] = (float)d;
        }
        return true;
    }

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static double? Number(string file, ContentNode node, string what, double min, double max, List<ContentError> errors)
    {
        if (Number(file, node, what, errors) is not { } d) return null;
        if (d >= min && d <= max) return d;
        errors.Add(YamlText.At(file, node, $"{what} is {RangeText(min, max)}, not {d.ToString(CultureInfo.InvariantCulture)}"));
        return null;
    }

    private static string RangeText(double min, double max) =>
        double.IsNegativeInfinity(min) ? $"at most {max.ToString(CultureInfo.InvariantCulture)}"
        : double.IsPositiveInfinity(max) ? $"{min.ToString(CultureInfo.InvariantCulture)} or more"
        : $"from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>A number as a float.</summary>
    public static float? Float(string file, ContentNode node, string what, List<ContentError> errors) =>
        Number(file, node, what, errors) is { } d ? (float)d : null;

    /// <summary>A whole number that fits an int.</summary>
    public static int? Int(string file, ContentNode node, string what, List<ContentError> errors) =>
        Integer(file, node, what, int.MinValue, int.MaxValue, errors) is { } l ? (int)l : null;

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static long? Integer(string file, ContentNode node, string what, long min, long max, List<ContentError> errors)
    {
        if (IsPlain(node) && ((ScalarNode)node).Value is var text)
        {
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
            {
                if (l >= min && l <= max) return l;
                errors.Add(YamlText.At(file, node, $"{what} must be from {min} to {max}, not {l}"));
                return null;
            }
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            {
                errors.Add(YamlText.At(file, node, $"{what} is a whole number, not '{text}'"));
                return null;
            }
        }
        errors.Add(YamlText.At(file, node, $"{what} is a whole number, not {YamlText.Describe(node)}"));
        return null;
    }

    /// <summary>A layer: its index 0 to 31, or its name in the layer table ("Default", "UI", "Bags").</summary>
    public static int? Layer(string file, ContentNode node, string what, List<ContentError> errors)
    {
        if (IsPlain(node) && ((ScalarNode)node).Value is var s && !long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
        {
            int named = Layers.NameToLayer(s);
            if (named >= 0) return named;
            var names = Enumerable.Range(0, 32).Select(Layers.LayerToName).Where(n => n.Length > 0).ToList();
            errors.Add(YamlText.At(file, node, $"{what} is a number 0 to 31 or a layer name ({string.Join(", ", names)}), not '{s}'" + NameSuggestions.DidYouMean(s, names)));
            return null;
        }
        if (Integer(file, node, what, long.MinValue, long.MaxValue, errors) is not { } layer) return null;
        if (layer is >= 0 and <= 31) return (int)layer;
        errors.Add(YamlText.At(file, node, $"a layer is 0 to 31, not {layer}"));
        return null;
    }

    /// <summary>A uint (a layer mask): decimal, hex such as 0xFFFFFFFF, or a list of layers (numbers or names).</summary>
    public static uint? LayerMask(string file, ContentNode node, string what, List<ContentError> errors)
    {
        if (node is SeqNode seq)
        {
            uint mask = 0;
            foreach (var item in seq.Children)
            {
                if (Layer(file, item, what + " (layers)", errors) is not { } bit) return null;
                mask |= 1u << bit;
            }
            return mask;
        }
        if (IsPlain(node) && ((ScalarNode)node).Value is var text && text.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            if (uint.TryParse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var h)) return h;
            errors.Add(YamlText.At(file, node, $"{what} is a hex number of up to 8 digits after 0x, not '{text}'"));
            return null;
        }
        return Integer(file, node, what + " (0 to 4294967295, 0x..., or a list of layers)", 0, uint.MaxValue, errors) is { } l ? (uint)l : null;
    }

    /// <summary>A member of <paramref name="type"/> by its exact name; a list of names for a [Flags] enum.</summary>
    public static object? Enum(string file, ContentNode node, Type type, string what, List<ContentError> errors)
    {
        // Defined by name, exactly (a number or a list "A, B" in one scalar is not a name).
        if (node is ScalarNode { Value: var name } && name.Length > 0 && char.IsLetter(name[0]) && !name.Contains(',', StringComparison.Ordinal)
            && !YamlText.IsNull(node) && System.Enum.IsDefined(type, name))
            return System.Enum.Parse(type, name, ignoreCase: false);
        var names = System.Enum.GetNames(type);
        if (node is ScalarNode s && !YamlText.IsNull(s))
        {
            if (names.Contains(s.Value, StringComparer.Ordinal)) return System.Enum.Parse(type, s.Value, ignoreCase: false);
            errors.Add(YamlText.At(file, node, $"{what} is one of {string.Join(", ", names)}, not '{s.Value}'" + NameSuggestions.DidYouMean(s.Value, names)));
            return null;
        }
        if (node is SeqNode seq && type.IsDefined(typeof(FlagsAttribute), false))
        {
            ulong bits = 0;
            foreach (var item in seq.Children)
            {
                if (Enum(file, item, type, what, errors) is not { } one) return null;
                bits |= Convert.ToUInt64(one, CultureInfo.InvariantCulture);
            }
            return System.Enum.ToObject(type, bits);
        }
        errors.Add(YamlText.At(file, node, $"{what} is one of {string.Join(", ", names)}, not {YamlText.Describe(node)}"));
        return null;
    }

    /// <summary>A list of <paramref name="n"/> numbers.</summary>
    public static float[]? Vector(string file, ContentNode node, int n, string what, List<ContentError> errors) => Floats(file, node, n, n, what, errors);

    public static Vector2? Vector2(string file, ContentNode node, string what, List<ContentError> errors)
    {
        Span<float> v = stackalloc float[2];
        if (TryFloats(node, 2, 2, v, out _)) return new Vector2(v[0], v[1]);
        Floats(file, node, 2, 2, what, errors);
        return null;
    }

    public static Vector3? Vector3(string file, ContentNode node, string what, List<ContentError> errors)
    {
        Span<float> v = stackalloc float[3];
        if (TryFloats(node, 3, 3, v, out _)) return new Vector3(v[0], v[1], v[2]);
        Floats(file, node, 3, 3, what, errors);
        return null;
    }

    /// <summary>A colour [r, g, b] or [r, g, b, a], each 0 to 1 (alpha 1 when not given).</summary>
    public static Color? Colour(string file, ContentNode node, string what, List<ContentError> errors)
    {
        Span<float> c = stackalloc float[4];
        if (TryFloats(node, 3, 4, c, out int n)) return new Color(c[0], c[1], c[2], n > 3 ? c[3] : 1f);
        Floats(file, node, 3, 4, what + " (a colour [r, g, b] or [r, g, b, a], each 0 to 1)", errors);
        return null;
    }

    /// <summary>A list of <paramref name="min"/> to <paramref name="max"/> numbers.</summary>
    public static float[]? Floats(string file, ContentNode node, int min, int max, string what, List<ContentError> errors)
    {
        Span<float> read = stackalloc float[Math.Min(max, 16)];
        if (max <= 16 && TryFloats(node, min, max, read, out int count)) return read[..count].ToArray();
        string shape = min == max ? $"a list of {min} numbers" : $"a list of {min} or {max} numbers";
        if (min < max - 1) shape = $"a list of {min} to {max} numbers";
        if (node is not SeqNode seq || seq.Children.Count < min || seq.Children.Count > max)
        {
            string found = node is SeqNode q ? $"{q.Children.Count} values" : YamlText.Describe(node);
            errors.Add(YamlText.At(file, node, $"{what} is {shape}, not {found}"));
            return null;
        }
        var result = new float[seq.Children.Count];
        for (int i = 0; i < result.Length; i++)
        {
            if (Float(file, seq.Children[i], $"{what}[{i}]", errors) is not { } f) return null;
            result[i] = f;
        }
        return result;
    }

    /// <summary>Text: any scalar (nothing reads as ""), not a list or a mapping.</summary>
    public static string? Text(string file, ContentNode node, string what, List<ContentError> errors)
    {
        if (node is ScalarNode s) return YamlText.IsNull(s) ? "" : s.Value;
        errors.Add(YamlText.At(file, node, $"{what} is text, not {YamlText.Describe(node)}"));
        return null;
    }

    /// <summary>A name: text that is not empty, at most <see cref="YamlText.MaxNameLength"/> characters.</summary>
    public static string? Name(string file, ContentNode node, string what, List<ContentError> errors)
    {
        if (node is ScalarNode { Value.Length: > YamlText.MaxNameLength } longName)
        {
            errors.Add(YamlText.At(file, node, $"{what} is a name of at most {YamlText.MaxNameLength} characters, not {longName.Value.Length}"));
            return null;
        }
        if (node is ScalarNode s && !YamlText.IsNull(s) && s.Value.Length > 0) return s.Value;
        errors.Add(YamlText.At(file, node, $"{what} is a name, not {YamlText.Describe(node)}"));
        return null;
    }

    /// <summary>A name out of <paramref name="valid"/>; an unknown one is reported with the nearest valid name.</summary>
    public static string? Choice(string file, ContentNode node, string what, IReadOnlyCollection<string> valid, List<ContentError> errors)
    {
        if (Name(file, node, what, errors) is not { } name) return null;
        if (valid.Contains(name, StringComparer.Ordinal)) return name;
        errors.Add(YamlText.At(file, node, Unknown(what, name, valid)));
        return null;
    }

    /// <summary>"unknown WHAT 'NAME'" with the nearest valid name, or the first few valid ones.</summary>
    public static string Unknown(string what, string name, IReadOnlyCollection<string> valid)
    {
        var hint = NameSuggestions.DidYouMean(name, valid);
        return $"unknown {what} '{name}'" + (hint.Length > 0 ? hint : $"; expected one of {string.Join(", ", valid.Take(12))}{(valid.Count > 12 ? ", ..." : "")}");
    }

    /// <summary>A list's items; nothing reads as an empty list.</summary>
    public static IList<ContentNode>? List(string file, ContentNode node, string what, List<ContentError> errors)
    {
        if (node is SeqNode seq) return seq.Children;
        if (YamlText.IsNull(node)) return [];
        errors.Add(YamlText.At(file, node, $"{what} is a list such as [a, b], not {YamlText.Describe(node)}"));
        return null;
    }
}
