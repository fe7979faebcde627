using System.Collections;
using System.Globalization;
using System.Numerics;
using YamlDotNet.Core;

namespace Lantern.Engine;

public sealed partial class SceneLoader
{
    /// <summary>
    /// Reads a plain value (no object references) as scene files write one of <paramref name="type"/>:
    /// the same numbers, ranges, vectors, colours and names. On failure returns false with the first
    /// problem in <paramref name="error"/>.
    /// </summary>
    public bool TryReadPlainValue(ContentNode node, Type type, string what, out object? value, out string error)
    {
        var build = new Build(this, null!);
        var scope = new Scope("", null!, null);
        object? read = null;
        bool assigned = false;
        ReadValue(build, scope, node, type, what, contentPath: false, v => { read = v; assigned = true; });
        value = read;
        error = build.Errors.Count > 0 ? build.Errors[0].Message : assigned ? "" : $"{what} cannot be given as a plain value";
        return build.Errors.Count == 0 && assigned;
    }

    /// <summary>
    /// Converts <paramref name="node"/> to <paramref name="type"/> and hands it to <paramref name="assign"/>:
    /// at once for plain values, after the whole file is built for references (and for lists and
    /// data values holding references, whose slots are filled then).
    /// </summary>
    internal void ReadValue(Build build, Scope scope, ContentNode node, Type type, string what, bool contentPath, Action<object?> assign)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            if (YamlText.IsNull(node)) { assign(null); return; }
            type = inner;
        }
        if (IsReference(type))
        {
            build.Defer(() => { if (ResolveReference(build, scope, node, type, what, out var r)) assign(r); });
            return;
        }
        if (type == typeof(string))
        {
            if (node is not ScalarNode s) { build.Error(scope, node, $"{what} is text, not {YamlText.Describe(node)}"); return; }
            var text = YamlText.IsNull(s) ? "" : s.Value ?? "";
            if (contentPath && !CheckContentPath(build, scope, node, text, mustExist: true)) return;
            assign(text);
            return;
        }
        if (type == typeof(bool)) { if (ReadBool(build, scope, node, what) is { } b) assign(b); return; }
        if (type == typeof(float)) { if (ReadFloat(build, scope, node, what) is { } f) assign(f); return; }
        if (type == typeof(double)) { if (ReadNumber(build, scope, node, what) is { } d) assign(d); return; }
        if (type == typeof(int)) { if (ReadInt(build, scope, node, what) is { } i) assign(i); return; }
        if (type == typeof(uint)) { if (ReadUInt(build, scope, node, what) is { } u) assign(u); return; }
        if (type == typeof(long)) { if (ReadInteger(build, scope, node, what, long.MinValue, long.MaxValue) is { } l) assign(l); return; }
        if (type.IsEnum) { if (ReadEnum(build, scope, node, type, what) is { } e) assign(e); return; }
        if (type == typeof(Vector2)) { if (ReadVector(build, scope, node, 2, what) is { } v) assign(new Vector2(v[0], v[1])); return; }
        if (type == typeof(Vector3)) { if (ReadVector(build, scope, node, 3, what) is { } v) assign(new Vector3(v[0], v[1], v[2])); return; }
        if (type == typeof(Vector4)) { if (ReadVector(build, scope, node, 4, what) is { } v) assign(new Vector4(v[0], v[1], v[2], v[3])); return; }
        if (type == typeof(Quaternion))
        {
            if (ReadVector(build, scope, node, 3, what + " (Euler degrees [x, y, z])") is { } v) assign(MathX.Euler(new Vector3(v[0], v[1], v[2])));
            return;
        }
        if (type == typeof(Color))
        {
            if (ReadFloats(build, scope, node, 3, 4, what + " (a colour [r, g, b] or [r, g, b, a], each 0 to 1)") is { } c)
                assign(new Color(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f));
            return;
        }
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            if (!ReadSequence(build, scope, node, what, out var items)) return;
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                int slot = i;
                ReadValue(build, scope, items[i], element, $"{what}[{i}]", contentPath, v => array.SetValue(v, slot));
            }
            assign(array);
            return;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            if (!ReadSequence(build, scope, node, what, out var items)) return;
            var list = (IList)Activator.CreateInstance(type)!;
            object? blank = element.IsValueType ? Activator.CreateInstance(element) : null;
            for (int i = 0; i < items.Count; i++)
            {
                list.Add(blank);
                int slot = i;
                ReadValue(build, scope, items[i], element, $"{what}[{i}]", contentPath, v => list[slot] = v);
            }
            assign(list);
            return;
        }
        if (type == typeof(EventList))
        {
            build.Error(scope, node, $"{what}: an event list can only be a field of a component");
            return;
        }
        if (IsDataType(type))
        {
            ReadData(build, scope, node, type, what, assign);
            return;
        }
        build.Error(scope, node, $"{what} is a {type.Name}, which scene files cannot give");
    }

    /// <summary>True when scene files can give a value of <paramref name="type"/> (what <see cref="ReadValue"/> converts).</summary>
    public static bool CanGive(Type type, int depth = 0)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner) type = inner;
        if (depth > 8) return false;
        if (IsReference(type) || type == typeof(string) || type == typeof(bool) || type == typeof(float) || type == typeof(double)
            || type == typeof(int) || type == typeof(uint) || type == typeof(long) || type.IsEnum || type == typeof(Vector2)
            || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color) || type == typeof(EventList))
            return true;
        if (type.IsArray) return type.GetArrayRank() == 1 && CanGive(type.GetElementType()!, depth + 1);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return CanGive(type.GetGenericArguments()[0], depth + 1);
        return IsDataType(type);
    }

    public static bool IsReference(Type t) => typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Transform);

    /// <summary>Plain data a field may hold (a material, a line of a conversation): built from a mapping of its own settings.</summary>
    public static bool IsDataType(Type t) =>
        !t.IsPrimitive && !t.IsEnum && !t.IsAbstract && !t.IsInterface && t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t)
        && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t)
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null)
        && (t.Namespace is null || !t.Namespace.StartsWith("System", StringComparison.Ordinal));

    private void ReadData(Build build, Scope scope, ContentNode node, Type type, string what, Action<object?> assign)
    {
        if (YamlText.IsNull(node) && !type.IsValueType) { assign(null); return; }
        if (node is not MapNode map)
        {
            build.Error(scope, node, $"{what} is a {type.Name}: a mapping of its settings, not {YamlText.Describe(node)}");
            return;
        }
        object value;
        try { value = Activator.CreateInstance(type)!; }
        catch (Exception e)
        {
            build.Error(scope, node, $"{what}: cannot make a {type.Name}: {e.Message}");
            return;
        }
        var members = MemberSetter.For(type);
        foreach (var (k, v) in map.Children)
        {
            var name = Key(build, scope, k);
            if (name is null) continue;
            if (!members.TryGetValue(name, out var m))
            {
                build.Error(scope, k, $"{type.Name} has no field '{name}'" + NameSuggestions.DidYouMean(name, members.Keys));
                continue;
            }
            ReadValue(build, scope, v, m.Type, $"{what}.{name}", m.IsContentPath, x =>
            {
                try { m.Set(value, x); }
                catch (Exception e) { build.Error(scope, v, $"{what}.{name} refused the value: {(e.InnerException ?? e).Message}"); }
            });
        }
        assign(value);
    }

    private static bool ReadSequence(Build build, Scope scope, ContentNode node, string what, out IList<ContentNode> items)
    {
        if (node is SeqNode seq) { items = seq.Children; return true; }
        items = [];
        if (YamlText.IsNull(node)) return true;
        build.Error(scope, node, $"{what} is a list such as [a, b], not {YamlText.Describe(node)}");
        return false;
    }

    internal static bool? ReadBool(Build build, Scope scope, ContentNode node, string what)
    {
        if (node is ScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any } s)
        {
            switch (s.Value)
            {
                case "true" or "True" or "TRUE": return true;
                case "false" or "False" or "FALSE": return false;
            }
        }
        build.Error(scope, node, $"{what} is true or false, not {YamlText.Describe(node)}");
        return null;
    }

    internal static double? ReadNumber(Build build, Scope scope, ContentNode node, string what)
    {
        if (node is ScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any } s
            && double.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d))
            return d;
        build.Error(scope, node, $"{what} is a number, not {YamlText.Describe(node)}");
        return null;
    }

    /// <summary>A number that fits a float (a larger one would turn into infinity).</summary>
    internal static float? ReadFloat(Build build, Scope scope, ContentNode node, string what)
    {
        if (ReadNumber(build, scope, node, what) is not { } d) return null;
        // The shortest text of float.MaxValue reads as a double just above it: what rounds to a finite float fits.
        if (float.IsFinite((float)d)) return (float)d;
        build.Error(scope, node, $"{what} is out of range: {d.ToString(CultureInfo.InvariantCulture)} is larger than a float can hold");
        return null;
    }

    internal static int? ReadInt(Build build, Scope scope, ContentNode node, string what) =>
        ReadInteger(build, scope, node, what, int.MinValue, int.MaxValue) is { } l ? (int)l : null;

    private static long? ReadInteger(Build build, Scope scope, ContentNode node, string what, long min, long max)
    {
        if (node is ScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any } s && s.Value is { } text)
        {
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
            {
                if (l < min || l > max) { build.Error(scope, node, $"{what} must be from {min} to {max}, not {l}"); return null; }
                return l;
            }
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            {
                build.Error(scope, node, $"{what} is a whole number, not '{text}'");
                return null;
            }
        }
        build.Error(scope, node, $"{what} is a whole number, not {YamlText.Describe(node)}");
        return null;
    }

    /// <summary>A layer: its index 0 to 31, or its name in the layer table ("Default", "UI", "Bags").</summary>
    internal static int? ReadLayer(Build build, Scope scope, ContentNode node, string what)
    {
        if (node is ScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any } s && !long.TryParse(s.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
        {
            int named = Layers.NameToLayer(s.Value);
            if (named >= 0) return named;
            var names = Enumerable.Range(0, 32).Select(Layers.LayerToName).Where(n => n.Length > 0).ToList();
            build.Error(scope, node, $"{what} is a number 0 to 31 or a layer name ({string.Join(", ", names)}), not '{s.Value}'" + NameSuggestions.DidYouMean(s.Value, names));
            return null;
        }
        if (ReadInteger(build, scope, node, what, long.MinValue, long.MaxValue) is not { } layer) return null;
        if (layer is >= 0 and <= 31) return (int)layer;
        build.Error(scope, node, $"a layer is 0 to 31, not {layer}");
        return null;
    }

    /// <summary>A uint (a layer mask): decimal, hex such as 0xFFFFFFFF, or a list of layers (numbers or names).</summary>
    private static uint? ReadUInt(Build build, Scope scope, ContentNode node, string what)
    {
        if (node is SeqNode seq)
        {
            uint mask = 0;
            foreach (var item in seq.Children)
            {
                if (ReadLayer(build, scope, item, what + " (layers)") is not { } bit) return null;
                mask |= 1u << bit;
            }
            return mask;
        }
        if (node is ScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any } s && s.Value is { } text
            && text.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            if (uint.TryParse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var h)) return h;
            build.Error(scope, node, $"{what} is a hex number of up to 8 digits after 0x, not '{text}'");
            return null;
        }
        return ReadInteger(build, scope, node, what + " (0 to 4294967295, 0x..., or a list of layers)", 0, uint.MaxValue) is { } l ? (uint)l : null;
    }

    private static object? ReadEnum(Build build, Scope scope, ContentNode node, Type type, string what)
    {
        var names = Enum.GetNames(type);
        if (node is ScalarNode s && !YamlText.IsNull(s) && s.Value is { } text)
        {
            if (names.Contains(text, StringComparer.Ordinal)) return Enum.Parse(type, text, ignoreCase: false);
            build.Error(scope, node, $"{what} is one of {string.Join(", ", names)}, not '{text}'" + NameSuggestions.DidYouMean(text, names));
            return null;
        }
        if (node is SeqNode seq && type.IsDefined(typeof(FlagsAttribute), false))
        {
            ulong bits = 0;
            foreach (var item in seq.Children)
            {
                if (ReadEnum(build, scope, item, type, what) is not { } one) return null;
                bits |= Convert.ToUInt64(one, CultureInfo.InvariantCulture);
            }
            return Enum.ToObject(type, bits);
        }
        build.Error(scope, node, $"{what} is one of {string.Join(", ", names)}, not {YamlText.Describe(node)}");
        return null;
    }

    internal static float[]? ReadVector(Build build, Scope scope, ContentNode node, int n, string what) => ReadFloats(build, scope, node, n, n, what);

    private static float[]? ReadFloats(Build build, Scope scope, ContentNode node, int min, int max, string what)
    {
        string shape = min == max ? $"a list of {min} numbers" : $"a list of {min} or {max} numbers";
        if (node is not SeqNode seq || seq.Children.Count < min || seq.Children.Count > max)
        {
            string found = node is SeqNode q ? $"{q.Children.Count} values" : YamlText.Describe(node);
            build.Error(scope, node, $"{what} is {shape}, not {found}");
            return null;
        }
        var result = new float[seq.Children.Count];
        for (int i = 0; i < result.Length; i++)
        {
            if (ReadFloat(build, scope, seq.Children[i], $"{what}[{i}]") is not { } f) return null;
            result[i] = f;
        }
        return result;
    }

    // ---- references -----------------------------------------------------------------------------

    /// <summary>
    /// A reference: a path ("Player/Main Camera"), <c>{ id: door }</c>, <c>{ path: P }</c>, with
    /// <c>type: T</c> to pick a component, or nothing (null). A component-typed field given an object
    /// takes the object's first component of the field's type; a Transform field takes its transform.
    /// </summary>
    internal bool ResolveReference(Build build, Scope scope, ContentNode node, Type type, string what, out object? result)
    {
        result = null;
        if (YamlText.IsNull(node)) return true;
        if (!ResolveObject(build, scope, node, what, out var obj, out var typeNode)) return false;
        Type wanted = type;
        if (typeNode is not null)
        {
            var typeName = ScalarString(build, scope, typeNode, "a component type name");
            if (typeName is null) return false;
            var ct = Registry.Find(typeName);
            if (ct is null)
            {
                build.Error(scope, typeNode, $"unknown component type '{typeName}'" + NameSuggestions.DidYouMean(typeName, Registry.Names));
                return false;
            }
            if (!type.IsAssignableFrom(ct.Type) && type != typeof(SceneObject) && type != typeof(EngineObject) && type != typeof(Transform))
            {
                build.Error(scope, typeNode, $"{what} takes {OperationRegistry.Describe(type)}; a {typeName} is not one");
                return false;
            }
            wanted = ct.Type;
        }
        if (wanted == typeof(SceneObject) || wanted == typeof(EngineObject)) { result = obj; return true; }
        if (wanted == typeof(Transform)) { result = obj!.Transform; return true; }
        var component = obj!.Get(wanted);
        if (component is null)
        {
            var has = obj.Components.Select(c => c.GetType().Name).ToList();
            build.Error(scope, node, $"{what}: '{obj.Path}' has no {wanted.Name}" + (has.Count > 0 ? $" (it has {string.Join(", ", has)})" : " (it has no components)"));
            return false;
        }
        result = component;
        return true;
    }

    /// <summary>The object a reference names; <paramref name="typeNode"/> is its 'type:' when given.</summary>
    internal bool ResolveObject(Build build, Scope scope, ContentNode node, string what, out SceneObject? obj, out ContentNode? typeNode)
    {
        obj = null;
        typeNode = null;
        if (node is ScalarNode s)
        {
            obj = FindPath(build, scope, node, s.Value ?? "", what);
            return obj is not null;
        }
        if (node is not MapNode map)
        {
            build.Error(scope, node, $"{what} is a reference: a path such as \"Player/Main Camera\", {{ id: name }}, or {{ object: PATH, type: Type }}; not {YamlText.Describe(node)}");
            return false;
        }
        ContentNode? idNode = null, pathNode = null;
        foreach (var (k, v) in map.Children)
        {
            switch (k is ScalarNode ks ? ks.Value : null)
            {
                case "id": idNode = v; break;
                case "path" or "object": pathNode = v; break;
                case "type": typeNode = v; break;
                default:
                    var key = YamlText.Text(k) ?? "?";
                    build.Error(scope, k, $"unknown key '{key}' in a reference; expected id, object (or path) and type" + NameSuggestions.DidYouMean(key, ["id", "object", "path", "type"]));
                    return false;
            }
        }
        if ((idNode is null) == (pathNode is null))
        {
            build.Error(scope, node, $"{what}: a reference names its object by exactly one of 'id' or 'object'");
            return false;
        }
        if (idNode is not null)
        {
            var id = ScalarString(build, scope, idNode, "an id");
            if (id is null) return false;
            if (scope.Ids.TryGetValue(id, out var found)) { obj = found.Object; return true; }
            build.Error(scope, idNode, $"{what}: no object has id '{id}'" + (scope.IsPrefab ? " in this prefab" : "") + NameSuggestions.DidYouMean(id, scope.Ids.Keys));
            return false;
        }
        var path = ScalarString(build, scope, pathNode!, "an object path");
        if (path is null) return false;
        obj = FindPath(build, scope, pathNode!, path, what);
        return obj is not null;
    }

    private static SceneObject? FindPath(Build build, Scope scope, ContentNode node, string path, string what)
    {
        if (scope.IsPrefab)
        {
            var root = scope.Root!;
            if (path is "." or "") return root;
            var found = root.Find(path.StartsWith("./", StringComparison.Ordinal) ? path[2..] : path);
            if (found is not null) return found;
            build.Error(scope, node, $"{what}: " + MissingPathMessage(path, root.Children, "the prefab's root") + " (paths in a prefab start below its root; \".\" is the root)");
            return null;
        }
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var first = slash < 0 ? path : path[..slash];
        foreach (var r in scope.Scene.Roots)
        {
            if (r.Name != first) continue;
            if (slash < 0) return r;
            if (r.Find(path[(slash + 1)..]) is { } deep) return deep;
        }
        build.Error(scope, node, $"{what}: " + MissingPathMessage(path, scope.Scene.Roots, "the scene root"));
        return null;
    }
}
