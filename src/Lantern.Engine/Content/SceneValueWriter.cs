using System.Collections;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lantern.Engine;

/// <summary>
/// Writes a setting's value the way a scene file gives it, as a JSON value (JSON's flow style is YAML
/// too, so the text reads back through the loader unchanged): numbers, text, bools, enum names,
/// [x, y, z] vectors, Euler angles for rotations, [r, g, b, a] colours, lists, and mappings for data
/// values. The schema uses it for the defaults editors offer.
/// </summary>
public static class SceneValueWriter
{
    private static readonly JsonSerializerOptions s_text = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The value as a scene file writes it, or null when it has no literal form (references, event
    /// lists, values the format cannot give).
    /// </summary>
    public static JsonNode? Write(object? value, int depth = 0)
    {
        if (depth > 8) return null;
        switch (value)
        {
            case null: return null;
            case bool b: return JsonValue.Create(b);
            case int i: return JsonValue.Create(i);
            case uint u: return JsonValue.Create(u);
            case long l: return JsonValue.Create(l);
            case float f: return float.IsFinite(f) ? JsonValue.Create(f) : null;
            case double d: return double.IsFinite(d) ? JsonValue.Create(d) : null;
            case string s: return JsonValue.Create(s);
            case Enum e: return WriteEnum(e);
            case Vector2 v: return Floats(v.X, v.Y);
            case Vector3 v: return Floats(v.X, v.Y, v.Z);
            case Vector4 v: return Floats(v.X, v.Y, v.Z, v.W);
            case Quaternion q: var a = MathX.ToEuler(q); return Floats(a.X, a.Y, a.Z);
            case Color c: return Floats(c.R, c.G, c.B, c.A);
            case EngineObject or Transform or EventList: return null;
            case IList list when value.GetType().IsArray || value.GetType().IsGenericType:
            {
                var array = new JsonArray();
                foreach (var item in list)
                {
                    if (Write(item, depth + 1) is not { } node) return null;
                    array.Add(node);
                }
                return array;
            }
        }
        var type = value.GetType();
        if (!SceneLoader.IsDataType(type)) return null;
        var map = new JsonObject();
        foreach (var m in MemberSetter.For(type).Values)
        {
            object? v;
            try { v = m.Member.Get(value); }
            catch (Exception e) when (e is InvalidOperationException or System.Reflection.TargetInvocationException or NullReferenceException) { continue; }
            if (Write(v, depth + 1) is { } node) map[m.Name] = node;
        }
        return map;
    }

    /// <summary>The value as scene-file text (one line, flow style), or null when it has no literal form.</summary>
    public static string? WriteText(object? value) => Write(value)?.ToJsonString(s_text);

    private static JsonNode WriteEnum(Enum e)
    {
        var type = e.GetType();
        if (!type.IsDefined(typeof(FlagsAttribute), false) || Enum.IsDefined(type, e)) return JsonValue.Create(e.ToString());
        var names = new JsonArray();
        ulong bits = Convert.ToUInt64(e, System.Globalization.CultureInfo.InvariantCulture);
        foreach (var v in Enum.GetValues(type))
        {
            ulong b = Convert.ToUInt64(v, System.Globalization.CultureInfo.InvariantCulture);
            if (b != 0 && (bits & b) == b && ulong.IsPow2(b)) names.Add(Enum.GetName(type, v));
        }
        return names;
    }

    private static JsonArray Floats(params float[] values)
    {
        var array = new JsonArray();
        foreach (var f in values) array.Add(JsonValue.Create(f));
        return array;
    }
}
