/*
 * Turns parsed scene-file nodes into typed values and object references, adding problems to the
 * Build's error list so that one load can report many. ReadValue tries ReadNow first, queues
 * references through Build.Defer, and recurses for arrays, lists and data mappings, passing each
 * result to an assign callback. Queued references go through ResolveReference, ResolveObject and
 * FindPath, which look in the scope's objects and ids and so must wait until the whole file is
 * built. A value that fails to read is reported and its callback is not run, so the target keeps
 * what it held before.
 */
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
        // There is no scene or file behind this read: the Build serves only to collect errors, and
        // the Scope has no objects or ids to look up.
        var build = new Build(this, null!);
        var scope = new Scope("", null!, null);
        object? read = null;
        bool assigned = false;
        // The flag is kept apart from the value because null can be a good result, as when a
        // nullable type is given ~. A lone reference is only queued by Defer, and nothing here
        // runs the queue, so it leaves the flag false with no error, which the last message below
        // covers.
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
        // The type goes by ref so that a nullable one comes back unwrapped: the tests below would
        // not recognise a nullable struct of settings, but do recognise the struct itself. Only
        // Reading.Later falls through to them.
        switch (ReadNow(build, scope, node, ref type, what, contentPath, out var now))
        {
            case Reading.Read: assign(now); return;
            case Reading.Failed: return;
        }
        if (IsReference(type))
        {
            // The target may stand further down the file than this node, so the lookup waits. If
            // it fails, it has reported why and assign is not called.
            build.Defer(() => { if (ResolveReference(build, scope, node, type, what, out var r)) assign(r); });
            return;
        }
        var file = scope.File;
        var errors = build.Errors;
        // Arrays of higher rank match no branch and end at the error at the bottom; an array of
        // arrays works, as the element read recurses.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            if (ContentValues.List(file, node, what, errors) is not { } items) return;
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                // The callback needs its own copy of the index. A for variable is shared by all
                // closures, so a deferred reference would otherwise see i after the loop, equal to
                // items.Count, and write past the end.
                int slot = i;
                if (NothingInAList(build, scope, items[i], element, $"{what}[{i}]")) continue;
                ReadValue(build, scope, items[i], element, $"{what}[{i}]", contentPath, v => array.SetValue(v, slot));
            }
            // The array is handed over while its reference slots are still null; the deferred
            // callbacks later fill this same instance. Slots whose item failed keep the element
            // type's default.
            assign(array);
            return;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            if (ContentValues.List(file, node, what, errors) is not { } items) return;
            var list = (IList)Activator.CreateInstance(type)!;
            // Adding null through the untyped IList throws for a list of plain value types, so
            // those get a boxed default as filler instead.
            object? blank = element.IsValueType ? Activator.CreateInstance(element) : null;
            for (int i = 0; i < items.Count; i++)
            {
                // The filler goes in before the item is read or skipped, which keeps each item's
                // slot equal to its index. With three floats of which the second is bad, the list
                // still has three entries, and the third value lands in slot 2.
                list.Add(blank);
                int slot = i;
                if (NothingInAList(build, scope, items[i], element, $"{what}[{i}]")) continue;
                ReadValue(build, scope, items[i], element, $"{what}[{i}]", contentPath, v => list[slot] = v);
            }
            assign(list);
            return;
        }
        // SetField binds a component's own event lists before it reads any value, so one that
        // arrives here is nested in something else or read on its own, with no component to own
        // it.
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

    /// <summary>How <see cref="ReadNow"/> went: a value, an error (reported), or a kind it does not read at once.</summary>
    internal enum Reading { Read, Failed, Later }

    /// <summary>
    /// Reads the values that need nothing else of the file (numbers, text, vectors, choices, materials)
    /// at once, with no callback to allocate; <see cref="Reading.Later"/> for references, lists and data,
    /// with <paramref name="type"/> unwrapped from a nullable one.
    /// </summary>
    internal Reading ReadNow(Build build, Scope scope, ContentNode node, ref Type type, string what, bool contentPath, out object? value)
    {
        // Null has two meanings here: with Reading.Read it is a real value, given only for a
        // nullable type, while in the type branches below it means the reader failed and has
        // reported it.
        value = null;
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            if (YamlText.IsNull(node)) return Reading.Read;
            // This changes the caller's variable too, so that after Reading.Later the caller goes
            // on with the inner type.
            type = inner;
        }
        var file = scope.File;
        var errors = build.Errors;
        // Types are matched exactly, and some carry a meaning of their own: each uint is read as a
        // layer mask, and a Quaternion is written as three Euler angles in degrees. A type added
        // here should also be added to CanGive, which keeps its own list.
        if (type == typeof(string))
        {
            if (ContentValues.Text(file, node, what, errors) is not { } text) return Reading.Failed;
            // The check normalises the path only to look for the file; the value keeps the
            // spelling written. For './a//b.png' it looks for 'a/b.png' but stores './a//b.png'.
            if (contentPath && !CheckContentPath(build, scope, node, text, mustExist: true)) return Reading.Failed;
            value = text;
        }
        else if (type == typeof(Material))
        {
            if (ContentValues.Name(file, node, what + " (a material's path under content/, such as materials/glass.material.yaml)", errors) is not { } path) return Reading.Failed;
            if (build.ReadMaterial(scope, node, path) is not { } material) return Reading.Failed;
            // Each setting gets its own Material object, even when two of them name the same path.
            value = new Material(material);
        }
        else if (type == typeof(bool)) value = ContentValues.Bool(file, node, what, errors);
        else if (type == typeof(float)) value = ContentValues.Float(file, node, what, errors);
        else if (type == typeof(double)) value = ContentValues.Number(file, node, what, errors);
        else if (type == typeof(int)) value = ContentValues.Int(file, node, what, errors);
        else if (type == typeof(uint)) value = ContentValues.LayerMask(file, node, what, errors);
        else if (type == typeof(long)) value = ContentValues.Integer(file, node, what, long.MinValue, long.MaxValue, errors);
        else if (type.IsEnum) value = ContentValues.Enum(file, node, type, what, errors);
        else if (type == typeof(Vector2)) value = ContentValues.Vector2(file, node, what, errors);
        else if (type == typeof(Vector3)) value = ContentValues.Vector3(file, node, what, errors);
        else if (type == typeof(Vector4)) value = ContentValues.Vector(file, node, 4, what, errors) is { } v ? new Vector4(v[0], v[1], v[2], v[3]) : null;
        else if (type == typeof(Quaternion))
            value = ContentValues.Vector3(file, node, what + " (Euler degrees [x, y, z])", errors) is { } e ? MathX.Euler(e) : null;
        else if (type == typeof(Color)) value = ContentValues.Colour(file, node, what, errors);
        else return Reading.Later;
        // Every reader gives null exactly when it has reported why.
        return value is null ? Reading.Failed : Reading.Read;
    }

    /// <summary>True when scene files can give a value of <paramref name="type"/> (what <see cref="ReadValue"/> converts).</summary>
    public static bool CanGive(Type type, int depth = 0)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner) type = inner;
        // Each array or list layer adds one to the depth, so a float inside eight nested lists is
        // accepted and one inside nine is not.
        if (depth > 8) return false;
        // EventList counts here although ReadValue turns it down, because SetField binds such
        // fields by a route of its own.
        if (IsReference(type) || type == typeof(string) || type == typeof(bool) || type == typeof(float) || type == typeof(double)
            || type == typeof(int) || type == typeof(uint) || type == typeof(long) || type.IsEnum || type == typeof(Vector2)
            || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color) || type == typeof(EventList)
            || type == typeof(Material))
            return true;
        if (type.IsArray) return type.GetArrayRank() == 1 && CanGive(type.GetElementType()!, depth + 1);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return CanGive(type.GetGenericArguments()[0], depth + 1);
        // Only the shape of a data type is tested. Its members are not examined, so a type that
        // holds itself causes no recursion here, and a member that cannot be given is reported
        // when a file sets it.
        return IsDataType(type);
    }

    /// <summary>
    /// ReadValue must ask this before IsDataType, which has no exclusion of its own for Transform.
    /// </summary>
    public static bool IsReference(Type t) => typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Transform);

    /// <summary>Plain data a field may hold (a material, a line of a conversation): built from a mapping of its own settings.</summary>
    public static bool IsDataType(Type t) =>
        !t.IsPrimitive && !t.IsEnum && !t.IsAbstract && !t.IsInterface && t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t)
        && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t)
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null)
        && (t.Namespace is null || !t.Namespace.StartsWith("System", StringComparison.Ordinal));

    /// <summary>True (and an error) for an empty item (~) in a list of data values: nothing in the game can use a layer or state that is not there.</summary>
    private static bool NothingInAList(Build build, Scope scope, ContentNode item, Type element, string what)
    {
        // Other element types pass through to their own reader: a null reference is allowed and
        // becomes null, and a null for a struct is reported by ReadData as not being a mapping.
        // After true, the caller skips the item and its slot stays null.
        if (element.IsValueType || !IsDataType(element) || !YamlText.IsNull(item)) return false;
        build.Error(scope, item, $"{what} is nothing; each item of the list is a mapping of the settings of one {element.Name}");
        return true;
    }

    /// <summary>
    /// Makes a default instance and sets only the members the mapping names, so the rest keep what
    /// the constructor gave them. Each member goes back through ReadValue, which lets data hold
    /// lists, references and further data.
    /// </summary>
    private void ReadData(Build build, Scope scope, ContentNode node, Type type, string what, Action<object?> assign)
    {
        // Nothing (~) is a valid value for a class but not for a struct, which falls through to
        // the error below.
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
            // Key has already reported the problem. Going on with the next member, here and below,
            // lets one load show all the mistakes in a mapping.
            if (name is null) continue;
            if (!members.TryGetValue(name, out var m))
            {
                build.Error(scope, k, $"{type.Name} has no field '{name}'" + NameSuggestions.DidYouMean(name, members.Keys));
                continue;
            }
            // The label grows with each level, so a message points at the exact setting: member
            // Delay in item 2 of a list labelled Steps is reported as 'Steps[2].Delay'.
            ReadValue(build, scope, v, m.Type, $"{what}.{name}", m.IsContentPath, x =>
            {
                // The catch has to be inside the callback, since for a reference it runs long
                // after this method has returned. A setter called by reflection wraps its
                // exception, so the inner one is preferred for the message.
                try { m.Set(value, x); }
                catch (Exception e) { build.Error(scope, v, $"{what}.{name} refused the value: {Refusal(e.InnerException ?? e)}"); }
            });
        }
        // Handed on with its plain settings in place, but with reference members still at their
        // defaults; those are set on this object when the deferred work runs.
        assign(value);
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
        // Nothing is a successful result: the caller assigns null, which clears any default the
        // field had.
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
                build.Error(scope, typeNode, UnknownType(typeName));
                return false;
            }
            // A 'type:' can narrow the field's own type, as when a field of a base component type
            // asks for one derived kind, but it cannot name a component the field could not hold.
            if (!type.IsAssignableFrom(ct.Type) && type != typeof(SceneObject) && type != typeof(EngineObject) && type != typeof(Transform))
            {
                build.Error(scope, typeNode, $"{what} takes {OperationRegistry.Describe(type)}; a {typeName} is not one");
                return false;
            }
            wanted = ct.Type;
        }
        if (wanted == typeof(SceneObject) || wanted == typeof(EngineObject)) { result = obj; return true; }
        if (wanted == typeof(Transform)) { result = obj!.Transform; return true; }
        // From here on a component is wanted, either of the field's type or of the narrower one
        // that 'type:' named.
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
            // A key that is not plain text becomes null here and so lands in the default case with
            // the unknown keys.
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
        // The two tests are equal both when neither key was given (true and true) and when both
        // were (false and false), so one comparison catches both mistakes.
        if ((idNode is null) == (pathNode is null))
        {
            build.Error(scope, node, $"{what}: a reference names its object by exactly one of 'id' or 'object'");
            return false;
        }
        if (idNode is not null)
        {
            var id = ScalarString(build, scope, idNode, "an id");
            if (id is null) return false;
            // Ids belong to one scope. Each placed prefab is built with a Scope of its own, so a
            // reference inside it finds only the prefab's ids, and the same id may be used again
            // in another copy or in the scene.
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
        // Components and children added where a prefab is placed are read with the placing file's
        // scope, so their paths follow that file's rules and not the prefab's.
        if (scope.IsPrefab)
        {
            var root = scope.Root!;
            if (path is "." or "") return root;
            // The walk starts at the root's children, so the root's own name is not part of the
            // path, and a leading './' is dropped: './Arm/Lamp' and 'Arm/Lamp' name the same
            // object.
            var found = ObjectPaths.Walk(root.Children, path.StartsWith("./", StringComparison.Ordinal) ? path[2..] : path, "the prefab's root", out var missing);
            if (found is null) build.Error(scope, node, $"{what}: {missing} (paths in a prefab start below its root; \".\" is the root)");
            return found;
        }
        // In a scene the first part of the path names a root object, as 'Player' does in
        // 'Player/Main Camera'.
        var inScene = ObjectPaths.Walk(scope.Scene.Roots, path, "the scene root", out var notThere);
        if (inScene is null) build.Error(scope, node, $"{what}: {notThere}");
        return inScene;
    }
}
