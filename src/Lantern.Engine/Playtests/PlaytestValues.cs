/*
 * Converts script YAML into .NET values, tests a found value against an expected one, and formats
 * values for messages. TryRead picks a branch by the requested type and delegates numeric parsing
 * to Number and Floats; its result is the expected side that Matches takes. A reference stays a
 * path string throughout, so Matches turns the live object into a path with ObjectPath before
 * comparing. The class holds no state, and number parsing uses the invariant culture, so a script
 * reads the same under any regional setting.
 */
using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Lantern.Engine;

/// <summary>
/// Values in playtest scripts: reading a YAML value as the type of a setting or an operation's
/// argument, comparing a found value with an expected one, and showing a value in a message.
/// References (objects, components) are written as object paths and stay paths here: they can only
/// be resolved against the running scene.
/// </summary>
internal static class PlaytestValues
{
    /// <summary>True for types compared within a tolerance.</summary>
    public static bool IsApproximate(Type t) =>
        t == typeof(float) || t == typeof(double) || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Color);

    /// <summary>
    /// Covers the base class and everything derived from it, so a component type counts as a
    /// reference just as an object type does.
    /// </summary>
    public static bool IsReference(Type t) => typeof(EngineObject).IsAssignableFrom(t);

    /// <summary>True for the types a script can state a value of.</summary>
    public static bool IsComparable(Type t) =>
        t == typeof(bool) || t == typeof(string) || t == typeof(int) || t == typeof(uint) || t == typeof(long) || t.IsEnum || IsApproximate(t) || IsReference(t);

    /// <summary>
    /// Reads <paramref name="node"/> as a <paramref name="type"/>; on failure returns false with what
    /// was expected in <paramref name="error"/>. A reference reads as its path (or null for none).
    /// </summary>
    public static bool TryRead(YamlNode node, Type type, out object? value, out string error)
    {
        // Set up front because a reference to nothing succeeds with a null value, so callers must
        // go by the return value, not by whether the value is null.
        value = null;
        error = "";
        // Null here means the node is a list or a map; a scalar without a value becomes empty
        // text, so later branches can tell the two apart.
        string? text = node is YamlScalarNode s ? s.Value ?? "" : null;
        // Quoting matters: a plain ~ or null means no value, while a quoted "null" has another
        // style and stays ordinary text.
        bool isNull = node is YamlScalarNode { Style: YamlDotNet.Core.ScalarStyle.Plain or YamlDotNet.Core.ScalarStyle.Any } p && p.Value is null or "" or "~" or "null";
        if (IsReference(type))
        {
            // The word none is accepted quoted or not, since the text carries no style. A quoted
            // empty string is neither null nor none, so it falls through to the error.
            if (isNull || text == "none") return true;
            if (text is { Length: > 0 }) { value = text; return true; }
            error = $"an object path (for a {type.Name}), or none";
            return false;
        }
        if (type == typeof(string))
        {
            if (text is null) { error = "text"; return false; }
            // A string setting never reads as null: a plain ~ gives empty text, a quoted "~" gives
            // the character itself.
            value = isNull ? "" : text;
            return true;
        }
        if (type == typeof(bool))
        {
            // Case-sensitive: True or yes is refused.
            if (text is "true" or "false") { value = text == "true"; return true; }
            error = "true or false";
            return false;
        }
        if (type == typeof(int) || type == typeof(uint) || type == typeof(long))
        {
            // Parsing as long first lets one parse serve three types, with ranges checked after.
            // For example, 3000000000 fits uint and long but fails the int range and drops to the
            // error; 1.0 does not parse at all.
            if (text is not null && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l))
            {
                if (type == typeof(long)) { value = l; return true; }
                if (type == typeof(int) && l is >= int.MinValue and <= int.MaxValue) { value = (int)l; return true; }
                if (type == typeof(uint) && l is >= 0 and <= uint.MaxValue) { value = (uint)l; return true; }
            }
            error = type == typeof(uint) ? "a whole number 0 or more" : "a whole number";
            return false;
        }
        if (type == typeof(float) || type == typeof(double))
        {
            if (Number(node) is { } d) { value = type == typeof(float) ? (float)d : d; return true; }
            error = "a number";
            return false;
        }
        if (type.IsEnum)
        {
            // The name check comes first because Enum.Parse alone would also take numbers and
            // comma-separated lists. Names must match in case.
            if (text is not null && Enum.GetNames(type).Contains(text, StringComparer.Ordinal)) { value = Enum.Parse(type, text); return true; }
            error = "one of " + string.Join(", ", Enum.GetNames(type));
            return false;
        }
        // -1 marks a colour, which takes two lengths and so has no single count; 0 means the type
        // is not a list type.
        int n = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : type == typeof(Vector4) ? 4 : type == typeof(Color) ? -1 : 0;
        if (n != 0)
        {
            var f = Floats(node);
            // Three numbers give an opaque colour: [1, 0.5, 0] gets alpha 1. With any other count
            // a colour falls to the error, as no length equals -1.
            if (type == typeof(Color) && f is { Length: 3 or 4 }) { value = new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f); return true; }
            if (f is not null && f.Length == n)
            {
                value = n switch { 2 => new Vector2(f[0], f[1]), 3 => new Vector3(f[0], f[1], f[2]), _ => (object)new Vector4(f[0], f[1], f[2], f[3]) };
                return true;
            }
            error = type == typeof(Color) ? "a colour [r, g, b] or [r, g, b, a]" : $"a list of {n} numbers";
            return false;
        }
        // Reached only by types that IsComparable rejects, so a type added there needs a branch
        // above as well.
        error = $"a value a script can give, but this is a {type.Name}";
        return false;
    }

    /// <summary>
    /// The finite check refuses NaN, infinity and overflowing input such as 1e999. Exponents and a
    /// decimal point are allowed, a comma is not.
    /// </summary>
    public static double? Number(YamlNode node) =>
        node is YamlScalarNode { Value: { } s } && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : null;

    /// <summary>
    /// One bad element rejects the whole list. An empty list gives an empty array, not null, so
    /// callers must check the length.
    /// </summary>
    public static float[]? Floats(YamlNode node)
    {
        if (node is not YamlSequenceNode seq) return null;
        var list = new float[seq.Children.Count];
        for (int i = 0; i < list.Length; i++)
        {
            if (Number(seq.Children[i]) is not { } d) return null;
            list[i] = (float)d;
        }
        return list;
    }

    /// <summary>Whether a found value matches an expected one read by <see cref="TryRead"/>.</summary>
    public static bool Matches(object? found, object? expected, double tolerance)
    {
        switch (found)
        {
            // A destroyed object counts as none, so it matches an expected null. A component
            // matches by its object's path alone; its type is not compared.
            case EngineObject eo: return eo.Exists() ? expected is string path && ObjectPath(eo) == path : expected is null;
            case null: return expected is null;
            case float f: return expected is float g && Math.Abs(f - g) <= tolerance;
            case double d: return expected is double e && Math.Abs(d - e) <= tolerance;
            case Vector2 a2: return expected is Vector2 b2 && Near(a2.X, b2.X, tolerance) && Near(a2.Y, b2.Y, tolerance);
            case Vector3 a3: return expected is Vector3 b3 && Near(a3.X, b3.X, tolerance) && Near(a3.Y, b3.Y, tolerance) && Near(a3.Z, b3.Z, tolerance);
            case Vector4 a4: return expected is Vector4 b4 && Near(a4.X, b4.X, tolerance) && Near(a4.Y, b4.Y, tolerance) && Near(a4.Z, b4.Z, tolerance) && Near(a4.W, b4.W, tolerance);
            case Color ac: return expected is Color bc && Near(ac.R, bc.R, tolerance) && Near(ac.G, bc.G, tolerance) && Near(ac.B, bc.B, tolerance) && Near(ac.A, bc.A, tolerance);
            // Exact equality, which for boxed numbers also needs the same type: an int 3 does not
            // equal a long 3.
            default: return found.Equals(expected);
        }
    }

    /// <summary>
    /// The limit is inclusive and applies to each component separately, not to the vector's
    /// distance. A NaN on either side makes the comparison false.
    /// </summary>
    private static bool Near(float a, float b, double tolerance) => Math.Abs(a - b) <= tolerance;

    /// <summary>A reference's path: a component reads as its object's path.</summary>
    public static string ObjectPath(EngineObject o) => o is Component c ? c.Object.Path : o.Path;

    /// <summary>A value as a message shows it.</summary>
    public static string Show(object? value) => value switch
    {
        null => "none",
        EngineObject eo => eo.Exists() ? ObjectPath(eo) : "none",
        string s => $"\"{s}\"",
        bool b => b ? "true" : "false",
        float f => Fmt.Number(f),
        double d => Fmt.Number(d),
        Vector2 v => $"[{Fmt.Number(v.X)}, {Fmt.Number(v.Y)}]",
        Vector3 v => Fmt.Vector(v),
        Vector4 v => $"[{Fmt.Number(v.X)}, {Fmt.Number(v.Y)}, {Fmt.Number(v.Z)}, {Fmt.Number(v.W)}]",
        Color c => $"[{Fmt.Number(c.R)}, {Fmt.Number(c.G)}, {Fmt.Number(c.B)}, {Fmt.Number(c.A)}]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
