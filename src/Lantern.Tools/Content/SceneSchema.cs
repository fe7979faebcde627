/*
 * Turns the registered component types into a schema that an editor can check scene files against.
 * Build fills one shared set of named definitions: fixed ones for objects, layers, references and
 * events, and generated ones for each component type. FieldsObject describes a type's settings and
 * asks ValueSchema for the shape of each, and ValueSchema adds a definition to the same set when
 * it meets a data type. Definitions point at each other by name through Ref, so they can be added
 * in any order and may be circular, as objects and their children are. A JsonNode can have only
 * one parent, which is why helpers build a new node on each call instead of sharing one.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

using Lantern.Engine;

namespace Lantern.Tools;

/// <summary>
/// A JSON Schema (draft 2020-12) of scene and prefab files, made from the registry: every component
/// type with its settings and their value shapes, and every wireable call. Editors with a YAML
/// language server use it for completion and checking as you type; the loader stays the judge.
/// </summary>
public static class SceneSchema
{
    /// <summary>
    /// Returns the whole schema as a new tree. It creates an instance of component types to read
    /// their defaults, so their constructors run during the call.
    /// </summary>
    public static JsonObject Build(ComponentRegistry registry)
    {
        var defs = new JsonObject();
        var types = registry.Types.ToList();

        // An object entry has no 'prefab' key and allows no unknown ones, while a placed prefab
        // requires that key, so an entry with 'prefab' can match only the second form.
        defs["entry"] = new JsonObject { ["anyOf"] = new JsonArray(Ref("object"), Ref("placedPrefab")) };
        defs["vector3"] = Numbers(3, 3, "[x, y, z]");
        // The names come from the layer table as it stands when the schema is built; of the 32
        // slots, those without a name are left out and can be written only by number.
        defs["layer"] = new JsonObject
        {
            ["description"] = "A layer: 0 to 31, or its name in the layer table.",
            ["anyOf"] = new JsonArray(
                new JsonObject { ["type"] = "integer", ["minimum"] = 0, ["maximum"] = 31 },
                new JsonObject { ["enum"] = new JsonArray([.. Enumerable.Range(0, 32).Select(Layers.LayerToName).Where(n => n.Length > 0).Select(n => (JsonNode)n)]) }),
        };
        defs["object"] = new JsonObject
        {
            ["type"] = "object",
            ["description"] = "A scene object: name, tag, layer, active, transform, components and children.",
            ["required"] = new JsonArray("name"),
            ["properties"] = ObjectKeys(withName: true),
            ["additionalProperties"] = false,
        };
        // A second set of keys, not the one above: nodes cannot be shared, and this one gains two
        // more. The name is allowed but not required here.
        var placed = ObjectKeys(withName: true);
        // The pattern refuses a leading slash and any '..' between slashes:
        // 'prefabs/../lamp.prefab.yaml' fails, while 'prefabs/a..b.prefab.yaml' passes because its
        // dots are part of a name.
        placed["prefab"] = new JsonObject { ["type"] = "string", ["description"] = "The prefab's path under content/, such as prefabs/lamp.prefab.yaml.", ["pattern"] = @"^(?!/)(?!.*(^|/)\.\.(/|$)).+\.prefab\.yaml$" };
        placed["overrides"] = new JsonObject
        {
            ["type"] = "object",
            ["description"] = "Paths inside the prefab (\".\" is its root) to the settings that change.",
            ["additionalProperties"] = Ref("override"),
        };
        defs["placedPrefab"] = new JsonObject
        {
            ["type"] = "object",
            ["description"] = "A placed prefab with overrides and additions.",
            ["required"] = new JsonArray("prefab"),
            ["properties"] = placed,
            ["additionalProperties"] = false,
        };
        // An override starts from the ordinary object keys, then loses those it may not change:
        // name, children and id.
        var overrideKeys = ObjectKeys(withName: false);
        overrideKeys.Remove("children");
        overrideKeys.Remove("id");
        var overrideComponents = new JsonObject();
        foreach (var t in types) overrideComponents[t.Name] = FieldsObject(t, defs, withType: false);
        // Replaces the list that ObjectKeys put under this key. In an override, components are a
        // map from type name to settings, so the type is the key and is not repeated among the
        // fields.
        overrideKeys["components"] = new JsonObject { ["type"] = "object", ["properties"] = overrideComponents, ["additionalProperties"] = false };
        defs["override"] = new JsonObject { ["type"] = "object", ["properties"] = overrideKeys, ["additionalProperties"] = false };

        var branches = new JsonArray();
        foreach (var t in types)
        {
            // The 'type' key has to be among the properties here, since FieldsObject closes the
            // object to unknown keys and would otherwise reject the very key that selects the
            // branch.
            defs["component." + t.Name] = FieldsObject(t, defs, withType: true);
            branches.Add(new JsonObject
            {
                ["if"] = new JsonObject { ["properties"] = new JsonObject { ["type"] = new JsonObject { ["const"] = t.Name } } },
                ["then"] = Ref("component." + t.Name),
            });
        }
        // Each branch applies its type's fields only when 'type' has that name. An 'if' on an
        // absent property counts as met, so 'type' is also required; without it the branches of
        // all types would apply at once.
        defs["component"] = new JsonObject
        {
            ["type"] = "object",
            ["required"] = new JsonArray("type"),
            ["properties"] = new JsonObject { ["type"] = new JsonObject { ["enum"] = new JsonArray([.. types.Select(t => (JsonNode)t.Name)]) } },
            ["allOf"] = branches,
        };

        defs["reference"] = new JsonObject
        {
            ["description"] = "An object by path from the scene root (in a prefab: below its root, \".\" the root), { id: NAME }, or { object: PATH, type: Type } for a component; ~ for none.",
            ["anyOf"] = new JsonArray(
                new JsonObject { ["type"] = "string" },
                new JsonObject { ["type"] = "null" },
                new JsonObject
                {
                    ["type"] = "object",
                    ["properties"] = new JsonObject
                    {
                        ["id"] = new JsonObject { ["type"] = "string" },
                        ["object"] = new JsonObject { ["type"] = "string" },
                        ["path"] = new JsonObject { ["type"] = "string" },
                        ["type"] = new JsonObject { ["enum"] = new JsonArray([.. types.Select(t => (JsonNode)t.Name)]) },
                    },
                    ["additionalProperties"] = false,
                }),
        };
        var calls = Calls(registry).Select(c => (JsonNode)c).ToArray();
        // The argument carries a description and no type, because the list of calls holds only
        // names and says nothing of what each one takes.
        defs["eventList"] = new JsonObject
        {
            ["type"] = "array",
            ["description"] = "Wired entries, run in order when the list fires.",
            ["items"] = new JsonObject
            {
                ["type"] = "object",
                ["required"] = new JsonArray("target", "call"),
                ["properties"] = new JsonObject
                {
                    ["target"] = Ref("reference"),
                    ["call"] = new JsonObject { ["enum"] = new JsonArray(calls), ["description"] = "Type.operation on a component of the target, or SetActive / Destroy for the object." },
                    ["arg"] = new JsonObject { ["description"] = "The constant argument: bool, number, text, an enum name or a reference." },
                    ["enabled"] = new JsonObject { ["type"] = "boolean" },
                },
                ["additionalProperties"] = false,
            },
        };

        // Exactly one top-level key is allowed, so a file is either a scene or a prefab and not
        // both. 'objects' may be null because YAML reads a key with nothing after it as null.
        return new JsonObject
        {
            ["$schema"] = "https://json-schema.org/draft/2020-12/schema",
            ["title"] = "Lantern scene and prefab files",
            ["description"] = "A scene file has 'objects:' (its root objects); a prefab file has 'root:' (one object tree). See docs/scene-format.md.",
            ["type"] = "object",
            ["properties"] = new JsonObject
            {
                ["objects"] = new JsonObject { ["type"] = new JsonArray("array", "null"), ["items"] = Ref("entry") },
                ["root"] = Ref("object"),
            },
            ["additionalProperties"] = false,
            ["minProperties"] = 1,
            ["maxProperties"] = 1,
            ["$defs"] = defs,
        };
    }

    /// <summary>The schema as indented JSON text.</summary>
    public static string Write(ComponentRegistry registry) => Text(Build(registry));

    /// <summary>Every wireable call a scene file may name: the scene object's, then "Type.operation" for each component type.</summary>
    public static IEnumerable<string> Calls(ComponentRegistry registry)
    {
        // The scene object's own calls are written bare, such as SetActive; component calls carry
        // their type name and a dot.
        foreach (var n in OperationRegistry.Names(typeof(SceneObject))) yield return n;
        foreach (var t in registry.Types)
            foreach (var n in OperationRegistry.Names(t.Type)) yield return $"{t.Name}.{n}";
    }

    /// <summary>
    /// Builds new nodes on each call, so a caller may add, replace or remove keys without touching
    /// the other definitions.
    /// </summary>
    private static JsonObject ObjectKeys(bool withName)
    {
        var keys = new JsonObject();
        if (withName) keys["name"] = new JsonObject { ["type"] = "string" };
        keys["id"] = new JsonObject { ["type"] = "string", ["pattern"] = "^[A-Za-z0-9_-]+$" };
        keys["tag"] = new JsonObject { ["type"] = "string" };
        keys["layer"] = Ref("layer");
        keys["active"] = new JsonObject { ["type"] = "boolean" };
        keys["position"] = Ref("vector3");
        // In this draft a $ref may have other keywords beside it, so the shared vector shape can
        // carry its own description here.
        keys["rotation"] = new JsonObject { ["$ref"] = "#/$defs/vector3", ["description"] = "Euler degrees, applied about Z, then X, then Y." };
        keys["scale"] = Ref("vector3");
        keys["components"] = new JsonObject { ["type"] = "array", ["items"] = Ref("component") };
        keys["children"] = new JsonObject { ["type"] = "array", ["items"] = Ref("entry") };
        return keys;
    }

    /// <summary>
    /// Describes the settings of one component type, closed to unknown keys so that a misspelt
    /// setting is marked. May add data type definitions to defs along the way. If no instance can
    /// be made, the fields are still described, only without defaults.
    /// </summary>
    private static JsonObject FieldsObject(ComponentType t, JsonObject defs, bool withType)
    {
        var props = new JsonObject();
        if (withType) props["type"] = new JsonObject { ["const"] = t.Name };
        var fresh = Fresh(t.Type);
        foreach (var m in t.Members.Values)
        {
            var schema = ValueSchema(m.Type, defs, m.IsContentPath);
            // The constructor's value, as a scene file would write it: what an editor offers first.
            if (fresh is not null && schema is JsonObject o && Default(fresh, m) is { } d) o["default"] = d;
            props[m.Name] = schema;
        }
        return new JsonObject { ["type"] = "object", ["properties"] = props, ["additionalProperties"] = false };
    }

    /// <summary>
    /// Gives null when the constructor throws or when there is no public parameterless one to call;
    /// other exceptions pass through and end the build.
    /// </summary>
    private static object? Fresh(Type type)
    {
        try { return Activator.CreateInstance(type); }
        catch (System.Reflection.TargetInvocationException) { return null; }
        catch (MissingMethodException) { return null; }
    }

    /// <summary>
    /// Null means no default is offered: the getter threw, the writer refused the value with an
    /// InvalidOperationException, or the value itself is written as null.
    /// </summary>
    private static JsonNode? Default(object owner, MemberSetter m)
    {
        try { return SceneValueWriter.Write(m.Member.Get(owner)); }
        catch (System.Reflection.TargetInvocationException) { return null; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>
    /// The first test that matches decides the shape. Depth grows by one for each nullable, array,
    /// list or data type entered: for a List of a data type, the list is at 0, the data type at 1
    /// and its members at 2. A data type met at depth 8 or more falls through to the last line.
    /// </summary>
    private static JsonNode ValueSchema(Type type, JsonObject defs, bool contentPath, int depth = 0)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return new JsonObject { ["anyOf"] = new JsonArray(ValueSchema(inner, defs, contentPath, depth + 1), new JsonObject { ["type"] = "null" }) };
        if (type == typeof(bool)) return new JsonObject { ["type"] = "boolean" };
        if (type == typeof(int) || type == typeof(long)) return new JsonObject { ["type"] = "integer" };
        // An unsigned value may be a plain number, hex text or a list of layers. The hex form
        // takes one to eight digits, which is 32 bits: '0xFF' passes and nine digits fail.
        if (type == typeof(uint))
            return new JsonObject
            {
                ["anyOf"] = new JsonArray(
                    new JsonObject { ["type"] = "integer", ["minimum"] = 0, ["maximum"] = uint.MaxValue },
                    new JsonObject { ["type"] = "string", ["pattern"] = "^0[xX][0-9A-Fa-f]{1,8}$" },
                    new JsonObject { ["type"] = "array", ["items"] = Ref("layer") }),
            };
        if (type == typeof(float) || type == typeof(double)) return new JsonObject { ["type"] = "number" };
        // The content path flag is handed down through nullables, arrays and lists, so in a list
        // of paths each item is checked. No extension is asked for here, unlike prefabs and
        // materials.
        if (type == typeof(string))
            return contentPath
                ? new JsonObject { ["type"] = "string", ["description"] = "A path under content/.", ["pattern"] = @"^(?!/)(?!.*(^|/)\.\.(/|$)).*$" }
                : new JsonObject { ["type"] = "string" };
        if (type.IsEnum)
        {
            var names = new JsonObject { ["enum"] = new JsonArray([.. Enum.GetNames(type).Select(n => (JsonNode)n)]) };
            if (!type.IsDefined(typeof(FlagsAttribute), false)) return names;
            // A flags enum takes one name or a list of names. The clone is needed because adding
            // the same node in a second place throws.
            return new JsonObject { ["anyOf"] = new JsonArray(names, new JsonObject { ["type"] = "array", ["items"] = names.DeepClone() }) };
        }
        if (type == typeof(Vector2)) return Numbers(2, 2, "[x, y]");
        if (type == typeof(Vector3)) return Ref("vector3");
        if (type == typeof(Vector4)) return Numbers(4, 4, "[x, y, z, w]");
        // Three numbers, not four: rotations are written as Euler angles, not as quaternion
        // components.
        if (type == typeof(Quaternion)) return Numbers(3, 3, "Euler degrees [x, y, z]");
        if (type == typeof(Color)) return Numbers(3, 4, "[r, g, b] or [r, g, b, a], each 0 to 1");
        if (type == typeof(Material))
            return new JsonObject { ["type"] = "string", ["description"] = "A material file under content/, such as materials/glass.material.yaml.", ["pattern"] = @"^(?!/)(?!.*(^|/)\.\.(/|$)).+\.material\.yaml$" };
        if (type == typeof(EventList)) return Ref("eventList");
        if (SceneLoader.IsReference(type)) return Ref("reference");
        if (type.IsArray) return new JsonObject { ["type"] = "array", ["items"] = ValueSchema(type.GetElementType()!, defs, contentPath, depth + 1) };
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return new JsonObject { ["type"] = "array", ["items"] = ValueSchema(type.GetGenericArguments()[0], defs, contentPath, depth + 1) };
        if (SceneLoader.IsDataType(type) && depth < 8)
        {
            var key = "data." + type.Name;
            // This check ends the recursion. If a data type holds a list of itself, the inner
            // visit finds the key already there and returns a reference instead of walking the
            // members again.
            if (!defs.ContainsKey(key))
            {
                defs[key] = new JsonObject(); // placeholder: a data type may hold itself
                var props = new JsonObject();
                foreach (var m in MemberSetter.For(type).Values) props[m.Name] = ValueSchema(m.Type, defs, m.IsContentPath, depth + 1);
                // Takes the placeholder's place under the same key. References made in the
                // meantime hold only the name, so they lead to this finished definition.
                defs[key] = new JsonObject { ["type"] = "object", ["properties"] = props, ["additionalProperties"] = false };
            }
            return Ref(key);
        }
        // With only a description, this schema puts no constraint on the value; the editor can
        // show the note.
        return new JsonObject { ["description"] = $"a {type.Name}: not settable from scene files" };
    }

    /// <summary>
    /// A fixed-length list has equal bounds; a colour uses 3 and 4, which makes its alpha optional.
    /// </summary>
    internal static JsonObject Numbers(int min, int max, string description) => new()
    {
        ["type"] = "array",
        ["items"] = new JsonObject { ["type"] = "number" },
        ["minItems"] = min,
        ["maxItems"] = max,
        ["description"] = description,
    };

    internal static JsonObject Ref(string name) => new() { ["$ref"] = "#/$defs/" + name };

    /// <summary>A schema as the commands print it: indented, non-ASCII kept.</summary>
    internal static string Text(JsonNode schema) => schema.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
}
