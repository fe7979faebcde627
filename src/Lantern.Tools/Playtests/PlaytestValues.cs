using System.Globalization;
using System.Numerics;

using Lantern.Engine;

namespace Lantern.Tools;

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

    public static bool IsReference(Type t) => typeof(EngineObject).IsAssignableFrom(t);

    /// <summary>True for the types a script can state a value of.</summary>
    public static bool IsComparable(Type t) =>
        t == typeof(bool) || t == typeof(string) || t == typeof(int) || t == typeof(uint) || t == typeof(long) || t.IsEnum || IsApproximate(t) || IsReference(t);

    /// <summary>
    /// Reads <paramref name="node"/> as a <paramref name="type"/>, as scene files write values of that
    /// type (the scene loader's own conversion); on failure returns false with the loader's message in
    /// <paramref name="error"/>. A reference reads as its object path, or null for none.
    /// </summary>
    public static bool TryRead(ContentNode node, Type type, string what, out object? value, out string error)
    {
        value = null;
        error = "";
        if (IsReference(type))
        {
            if (YamlText.IsNull(node) || YamlText.Text(node) == "none") return true;
            if (YamlText.Text(node) is { Length: > 0 } path) { value = path; return true; }
            error = $"{what} is an object path (for a {type.Name}), or none, not {YamlText.Describe(node)}";
            return false;
        }
        if (s_loader.Value.TryReadPlainValue(node, type, what, out value, out error)) return true;
        if (error.EndsWith("as a plain value", StringComparison.Ordinal)) error = $"{what} cannot be given in a playtest";
        return false;
    }

    // The loader converts plain values without touching its content folder or registry.
    private static readonly Lazy<SceneLoader> s_loader = new(() => new SceneLoader(Path.GetTempPath(), new ComponentRegistry([])));

    /// <summary>Whether a found value matches an expected one read by <see cref="TryRead"/>.</summary>
    public static bool Matches(object? found, object? expected, double tolerance)
    {
        switch (found)
        {
            case EngineObject eo: return eo.Exists() ? expected is string path && ObjectPath(eo) == path : expected is null;
            case null: return expected is null;
            case float f: return expected is float g && Math.Abs(f - g) <= tolerance;
            case double d: return expected is double e && Math.Abs(d - e) <= tolerance;
            case Vector2 a2: return expected is Vector2 b2 && Near(a2.X, b2.X, tolerance) && Near(a2.Y, b2.Y, tolerance);
            case Vector3 a3: return expected is Vector3 b3 && Near(a3.X, b3.X, tolerance) && Near(a3.Y, b3.Y, tolerance) && Near(a3.Z, b3.Z, tolerance);
            case Vector4 a4: return expected is Vector4 b4 && Near(a4.X, b4.X, tolerance) && Near(a4.Y, b4.Y, tolerance) && Near(a4.Z, b4.Z, tolerance) && Near(a4.W, b4.W, tolerance);
            case Color ac: return expected is Color bc && Near(ac.R, bc.R, tolerance) && Near(ac.G, bc.G, tolerance) && Near(ac.B, bc.B, tolerance) && Near(ac.A, bc.A, tolerance);
            default: return found.Equals(expected);
        }
    }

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
