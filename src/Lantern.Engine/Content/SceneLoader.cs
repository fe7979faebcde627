using System.Numerics;
using System.Reflection;
using YamlDotNet.Core;

namespace Lantern.Engine;

/// <summary>
/// Builds scene files (and the prefabs they place) into a scene that is not yet live, so no callback
/// runs while it is built. Loading goes in three passes over one file: build every object, component
/// and plain setting; resolve object, component and transform references (forward references work);
/// bind event lists to compiled operations. Every error found is collected with its file, line and
/// column; if there is any, the whole load fails with one <see cref="ContentException"/> that lists
/// them all and the half-built scene is dropped, never activated. docs/scene-format.md is the format.
/// </summary>
public sealed partial class SceneLoader
{
    /// <summary>Per component type: the companions it needs, and whether it tells of problems of its own settings.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (NeedsAttribute[] Needs, bool Problems)> s_checks = new();

    internal const int MaxDepth = 64;
    internal const int MaxPrefabDepth = 16;

    private static readonly string[] s_objectKeys = ["name", "id", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];
    private static readonly string[] s_instanceKeys = ["prefab", "name", "id", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "overrides"];
    private static readonly string[] s_overrideKeys = ["tag", "layer", "active", "position", "rotation", "scale", "components"];

    /// <param name="contentRoot">The content folder; scene, prefab and asset paths are relative to it.</param>
    /// <param name="registry">The component types scene files may name.</param>
    public SceneLoader(string contentRoot, ComponentRegistry registry)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        Registry = registry;
    }

    public string ContentRoot { get; }
    public ComponentRegistry Registry { get; }

    /// <summary>
    /// An extra test of each bound wire (lint sets one: a scene load of a name the game does not list);
    /// a message it returns is an error at the entry's place.
    /// </summary>
    public Func<WiredEntry, string?>? CheckWire { get; set; }

    /// <summary>How file names appear in messages: relative to the working directory when under it.</summary>
    internal string Display(string relativePath)
    {
        var full = Path.GetFullPath(Path.Combine(ContentRoot, relativePath));
        var rel = Path.GetRelativePath(Directory.GetCurrentDirectory(), full);
        return rel.StartsWith("..", StringComparison.Ordinal) ? full : rel;
    }

    /// <summary>An <see cref="ISceneSource"/> for the catalogue: builds <paramref name="relativePath"/> when the scene loads.</summary>
    public ISceneSource Source(string relativePath) => new SceneFile(this, relativePath);

    /// <summary>Builds the scene file <paramref name="relativePath"/> (under the content folder) into <paramref name="scene"/>.</summary>
    public void LoadFile(string relativePath, Scene scene)
    {
        var display = Display(relativePath);
        var text = ContentFile.Read(Path.Combine(ContentRoot, relativePath), display, "scene file", ContentFile.MaxSceneBytes);
        LoadText(display, text, scene);
    }

    /// <summary>Builds scene text into <paramref name="scene"/>; <paramref name="file"/> names it in messages.</summary>
    public void LoadText(string file, string text, Scene scene)
    {
        // Animators of this scene read their clip files from the same content folder.
        scene.Game.ProcessValue<AnimationLibrary>().ContentRoot ??= ContentRoot;
        var build = new Build(this, scene);
        bool quiet = text.Length >= QuietLoadText && QuietStart(Math.Min(text.Length * BytesPerTextChar, MaxQuietBytes));
        try
        {
            StreamScene(build, file, text);
            build.Finish();
        }
        finally
        {
            if (quiet) QuietEnd();
        }
    }

    // A large scene's load makes much garbage that dies at once (the parser's events) while what it
    // builds lives on, so each collection during it copies the objects built so far from one
    // generation to the next. Such a load asks the runtime to set aside what it will allocate and
    // collect nothing until it ends (the runtime may collect once before it starts, when the scene
    // it replaces has just become garbage). A small scene allocates less than one collection's
    // budget and loads as it is. The region is the process's: while another load holds it, or when
    // the runtime cannot set so much aside, the load simply goes without.
    private const int QuietLoadText = 256 * 1024;
    private const long BytesPerTextChar = 80, MaxQuietBytes = 240L << 20;

    private static bool QuietStart(long bytes)
    {
        try { return GC.TryStartNoGCRegion(bytes); }
        catch (InvalidOperationException) { return false; }   // another load holds the region
        catch (ArgumentOutOfRangeException) { return false; } // more than the runtime sets aside
    }

    private static void QuietEnd()
    {
        // The load may have outgrown the region, and a collection ended it early.
        try { if (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { }
    }

    /// <summary>
    /// Reads the scene one root object at a time, building each as soon as it is read: the file's
    /// node tree never has to be held whole (only the nodes that later passes need stay alive).
    /// </summary>
    private void StreamScene(Build build, string file, string text)
    {
        var scope = new Scope(file, build.Scene, null);
        var errors = build.Errors;
        try
        {
            var parser = new YamlDotNet.Core.Parser(new StringReader(text));
            parser.Consume<YamlDotNet.Core.Events.StreamStart>();
            if (parser.TryConsume<YamlDotNet.Core.Events.StreamEnd>(out _)) return;
            parser.Consume<YamlDotNet.Core.Events.DocumentStart>();
            if (parser.Current is not YamlDotNet.Core.Events.MappingStart ms || !ms.Anchor.IsEmpty || !ms.Tag.IsEmpty && !ms.Tag.IsNonSpecific)
            {
                var other = YamlText.Read(file, parser, errors, 0);
                if (!YamlText.IsNull(other)) build.Error(scope, other, "a scene file is a mapping with an 'objects:' list of root objects");
            }
            else
            {
                parser.MoveNext();
                bool seenObjects = false;
                while (!parser.TryConsume<YamlDotNet.Core.Events.MappingEnd>(out _))
                {
                    var keyNode = YamlText.Read(file, parser, errors, 1);
                    var key = Key(build, scope, keyNode);
                    if (key == "objects" && !seenObjects && parser.Current is YamlDotNet.Core.Events.SequenceStart ss && ss.Anchor.IsEmpty && (ss.Tag.IsEmpty || ss.Tag.IsNonSpecific))
                    {
                        seenObjects = true;
                        parser.MoveNext();
                        while (!parser.TryConsume<YamlDotNet.Core.Events.SequenceEnd>(out _))
                        {
                            int before = errors.Count;
                            var item = YamlText.Read(file, parser, errors, 2);
                            // A root that did not read cleanly is not built: its errors stand for it.
                            if (errors.Count == before) BuildEntry(build, item, null, scope, 0);
                        }
                        continue;
                    }
                    var value = YamlText.Read(file, parser, errors, 1);
                    if (key == "objects")
                    {
                        if (seenObjects) build.Error(scope, keyNode, "duplicate key 'objects'; each key is given once");
                        else if (!YamlText.IsNull(value)) build.Error(scope, value, $"'objects' is a list of root objects, not {YamlText.Describe(value)}");
                        seenObjects = true;
                    }
                    else if (key is not null)
                        build.Error(scope, keyNode, $"unknown key '{key}' at the top of a scene file; expected 'objects'" + NameSuggestions.DidYouMean(key, ["objects"]));
                }
            }
            parser.Consume<YamlDotNet.Core.Events.DocumentEnd>();
            if (parser.Current is YamlDotNet.Core.Events.DocumentStart second)
                errors.Add(new ContentError(file, YamlText.Line(second.Start), YamlText.Col(second.Start), "a content file holds one document; remove the second '---'"));
        }
        catch (YamlText.TooDeepException)
        {
            // said where it was found
        }
        catch (YamlDotNet.Core.YamlException e)
        {
            errors.Add(new ContentError(file, YamlText.Line(e.Start), YamlText.Col(e.Start), "not valid YAML: " + YamlText.Inner(e)));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
        {
            errors.Add(new ContentError(file, 1, 1, "not valid YAML: " + e.Message));
        }
    }

    /// <summary>Checks a scene file's text: builds it into a throwaway scene and reports every error.</summary>
    public IReadOnlyList<ContentError> CheckScene(string file, string text)
    {
        var game = new Game(new GameOptions { Catalog = new SceneCatalog() });
        try { LoadText(file, text, new Scene(game, "scene check")); }
        catch (ContentException e) { return e.Errors; }
        return [];
    }

    /// <summary>Checks a prefab file on its own: builds it into a throwaway scene and reports every error.</summary>
    public IReadOnlyList<ContentError> CheckPrefab(string relativePath)
    {
        var game = new Game(new GameOptions { Catalog = new SceneCatalog() });
        var scene = new Scene(game, "prefab check");
        game.ProcessValue<AnimationLibrary>().ContentRoot = ContentRoot;
        var build = new Build(this, scene);
        if (ContentPathProblem(relativePath) is { } problem) return [new ContentError(Display(relativePath), 1, 1, problem)];
        relativePath = NormalisePath(relativePath);
        var prefab = build.Prefab(relativePath, null, Display(relativePath));
        if (prefab is { Root: { } root })
        {
            build.PrefabStack.Push(relativePath);
            BuildObject(build, root, null, new Scope(prefab.File, scene, null) { IsPrefab = true }, 0, isPrefabRoot: true);
            build.PrefabStack.Pop();
        }
        try { build.Finish(); }
        catch (ContentException e) { return e.Errors; }
        return [];
    }

    /// <summary>One entry of an objects or children list: an object, or a placed prefab.</summary>
    private SceneObject? BuildEntry(Build build, ContentNode node, SceneObject? parent, Scope scope, int depth)
    {
        if (node is not MapNode map)
        {
            build.Error(scope, node, $"an object is a mapping with at least a name (or a prefab), not {YamlText.Describe(node)}");
            return null;
        }
        if (depth > MaxDepth)
        {
            build.Error(scope, node, $"objects are nested more than {MaxDepth} levels deep");
            return null;
        }
        foreach (var (k, _) in map.Children)
            if (k is ScalarNode { Value: "prefab" }) return BuildInstance(build, map, parent, scope, depth);
        return BuildObject(build, map, parent, scope, depth, isPrefabRoot: false);
    }

    private SceneObject BuildObject(Build build, MapNode map, SceneObject? parent, Scope scope, int depth, bool isPrefabRoot)
    {
        string? name = null;
        ContentNode? nameNode = null;
        foreach (var (k, v) in map.Children)
            if (k is ScalarNode { Value: "name" }) { nameNode = v; name = ScalarString(build, scope, v, "an object's name"); }
        if (nameNode is null) build.Error(scope, map, "an object needs a name: add 'name: ...'");

        var obj = build.Scene.CreateObject(name ?? "?", parent);
        if (isPrefabRoot) scope.Root = obj;
        foreach (var (k, v) in map.Children)
        {
            var key = Key(build, scope, k);
            switch (key)
            {
                case null or "name": break;
                case "id": RegisterId(build, scope, v, obj); break;
                case "components": BuildComponents(build, v, obj, scope); break;
                case "children":
                    if (v is SeqNode kids) foreach (var child in kids.Children) BuildEntry(build, child, obj, scope, depth + 1);
                    else if (!YamlText.IsNull(v)) build.Error(scope, v, $"'children' is a list of objects, not {YamlText.Describe(v)}");
                    break;
                default:
                    if (!ApplyObjectKey(build, scope, key, v, obj))
                        build.Error(scope, k, $"unknown key '{key}' on object '{obj.Name}'; expected one of {string.Join(", ", s_objectKeys)}" + NameSuggestions.DidYouMean(key, s_objectKeys.Append("prefab")));
                    break;
            }
        }
        return obj;
    }

    /// <summary>A placed prefab: the prefab's tree, then the entry's own settings, overrides and additions.</summary>
    private SceneObject? BuildInstance(Build build, MapNode map, SceneObject? parent, Scope scope, int depth)
    {
        ContentNode prefabNode = map.Children.First(kv => kv.Key is ScalarNode { Value: "prefab" }).Value;
        var path = ScalarString(build, scope, prefabNode, "a prefab path");
        if (path is null) return null;
        if (!CheckContentPath(build, scope, prefabNode, path, mustExist: false)) return null;
        var rel = NormalisePath(path);
        if (build.PrefabStack.Contains(rel))
        {
            build.Error(scope, prefabNode, $"prefab cycle: {string.Join(" -> ", build.PrefabStack.Reverse().Append(rel))}; a prefab cannot contain itself");
            return null;
        }
        if (build.PrefabStack.Count >= MaxPrefabDepth)
        {
            build.Error(scope, prefabNode, $"prefabs are nested more than {MaxPrefabDepth} deep");
            return null;
        }
        var prefab = build.Prefab(rel, prefabNode, scope.File);
        if (prefab?.Root is null) return null;

        var inner = new Scope(prefab.File, build.Scene, null) { IsPrefab = true };
        int bindingsBefore = build.PendingBindings;
        build.PrefabStack.Push(rel);
        var obj = BuildObject(build, prefab.Root, parent, inner, depth, isPrefabRoot: true);
        build.PrefabStack.Pop();
        foreach (var (k, v) in map.Children)
        {
            var key = Key(build, scope, k);
            switch (key)
            {
                case null or "prefab": break;
                case "name":
                    if (ScalarString(build, scope, v, "an object's name") is { } n) obj.Name = n;
                    break;
                case "id": RegisterId(build, scope, v, obj); break;
                case "components": BuildComponents(build, v, obj, scope); break;
                case "children":
                    if (v is SeqNode kids) foreach (var child in kids.Children) BuildEntry(build, child, obj, scope, depth + 1);
                    else if (!YamlText.IsNull(v)) build.Error(scope, v, $"'children' is a list of objects, not {YamlText.Describe(v)}");
                    break;
                case "overrides": ApplyOverrides(build, v, obj, scope, bindingsBefore); break;
                default:
                    if (!ApplyObjectKey(build, scope, key, v, obj))
                        build.Error(scope, k, $"unknown key '{key}' on a placed prefab; expected one of {string.Join(", ", s_instanceKeys)}" + NameSuggestions.DidYouMean(key, s_instanceKeys));
                    break;
            }
        }
        return obj;
    }

    private void ApplyOverrides(Build build, ContentNode node, SceneObject instanceRoot, Scope outer, int bindingsBefore)
    {
        if (node is not MapNode map)
        {
            if (!YamlText.IsNull(node)) build.Error(outer, node, $"'overrides' maps paths inside the prefab (\".\" for its root) to settings, not {YamlText.Describe(node)}");
            return;
        }
        foreach (var (k, v) in map.Children)
        {
            var path = Key(build, outer, k);
            if (path is null) continue;
            string missing = "";
            var target = path is "." or "" ? instanceRoot : ObjectPaths.Walk(instanceRoot.Children, path, "the prefab's root", out missing);
            if (target is null)
            {
                build.Error(outer, k, missing);
                continue;
            }
            if (v is not MapNode settings)
            {
                build.Error(outer, v, $"an override is a mapping of object settings ({string.Join(", ", s_overrideKeys)}), not {YamlText.Describe(v)}");
                continue;
            }
            foreach (var (sk, sv) in settings.Children)
            {
                var key = Key(build, outer, sk);
                if (key is null) continue;
                if (key == "components") { OverrideComponents(build, sv, target, outer, bindingsBefore); continue; }
                if (key is "name" or "id" or "children" || !ApplyObjectKey(build, outer, key, sv, target))
                    build.Error(outer, sk, $"'{key}' cannot be overridden inside a prefab; expected one of {string.Join(", ", s_overrideKeys)}" + NameSuggestions.DidYouMean(key, s_overrideKeys));
            }
        }
    }

    private void OverrideComponents(Build build, ContentNode node, SceneObject target, Scope scope, int bindingsBefore)
    {
        if (node is not MapNode map)
        {
            build.Error(scope, node, $"overridden components are a mapping from type name to settings, such as 'Light: {{ Intensity: 2 }}', not {YamlText.Describe(node)}");
            return;
        }
        foreach (var (k, v) in map.Children)
        {
            var typeName = Key(build, scope, k);
            if (typeName is null) continue;
            var type = Registry.Find(typeName);
            if (type is null)
            {
                build.Error(scope, k, UnknownType(typeName));
                continue;
            }
            var component = target.Get(type.Type);
            if (component is null)
            {
                var has = target.Components.Select(c => c.GetType().Name).ToList();
                build.Error(scope, k, $"'{target.Path}' has no {typeName} to override" + (has.Count > 0 ? $" (it has {string.Join(", ", has)})" : " (it has no components)"));
                continue;
            }
            if (v is not MapNode fields)
            {
                if (!YamlText.IsNull(v)) build.Error(scope, v, $"the settings of {typeName} are a mapping of field names to values, not {YamlText.Describe(v)}");
                continue;
            }
            foreach (var (fk, fv) in fields.Children) SetField(build, scope, type, component, fk, fv, bindingsBefore);
        }
    }

    private void BuildComponents(Build build, ContentNode node, SceneObject obj, Scope scope)
    {
        if (node is not SeqNode list)
        {
            if (!YamlText.IsNull(node)) build.Error(scope, node, $"'components' is a list of entries such as '- type: Camera', not {YamlText.Describe(node)}");
            return;
        }
        foreach (var item in list.Children)
        {
            if (item is not MapNode entry)
            {
                build.Error(scope, item, $"a component entry is a mapping that starts with 'type: TypeName', not {YamlText.Describe(item)}");
                continue;
            }
            ContentNode? typeNode = null;
            foreach (var (k, v) in entry.Children) if (k is ScalarNode { Value: "type" }) typeNode = v;
            if (typeNode is null)
            {
                // "- Camera: { FieldOfView: 60 }" is the likeliest slip: say how it is written.
                var named = entry.Children.Count == 1 && entry.Children[0].Key is ScalarNode k0 && Registry.Find(k0.Value) is not null ? k0.Value : null;
                build.Error(scope, entry, named is null
                    ? "a component entry needs 'type: TypeName'"
                    : $"a component entry needs 'type: TypeName': write '- type: {named}' with its settings beside it");
                continue;
            }
            var typeName = ScalarString(build, scope, typeNode, "a component type name");
            if (typeName is null) continue;
            var type = Registry.Find(typeName);
            if (type is null)
            {
                build.Error(scope, typeNode, UnknownType(typeName));
                continue;
            }
            Component component;
            try { component = type.AddTo(obj); }
            catch (Exception e)
            {
                build.Error(scope, typeNode, $"cannot add {typeName} to '{obj.Path}': {e.Message}");
                continue;
            }
            foreach (var (k, v) in entry.Children)
            {
                if (k is ScalarNode { Value: "type" }) continue;
                SetField(build, scope, type, component, k, v, replaceFrom: -1);
            }
            if (Checks(component.GetType()) is { Needs.Length: > 0 } or { Problems: true }) build.Check(scope, typeNode, component);
        }
    }

    /// <summary>A setter's refusal as a designer reads it: the rule, without the argument's name and value that the runtime adds.</summary>
    private static string Refusal(Exception e) => e is ArgumentException { ParamName: { } name } a
        ? a.Message.Split('\n')[0].Replace($" (Parameter '{name}')", "", StringComparison.Ordinal).TrimEnd()
        : e.Message;

    /// <summary>The checks a component makes of itself as it runs, made here: its companions and its settings.</summary>
    private static void CheckComponent(Build build, Scope scope, int line, int column, Component component)
    {
        var type = component.GetType();
        foreach (var needs in Checks(type).Needs)
            if (!component.Object.Components.Any(needs.Companion.IsInstanceOfType))
                build.Errors.Add(new ContentError(scope.File, line, column, $"{type.Name} on '{component.Object.Path}' needs a {needs.Companion.Name} on the same object"));
        foreach (var problem in component.SettingsProblems()) build.Errors.Add(new ContentError(scope.File, line, column, problem));
    }

    private static (NeedsAttribute[] Needs, bool Problems) Checks(Type type) => s_checks.GetOrAdd(type, static t => (
        t.GetCustomAttributes(typeof(NeedsAttribute), inherit: true).Cast<NeedsAttribute>().ToArray(),
        t.GetMethod(nameof(Component.SettingsProblems), BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component)));

    // replaceFrom: for an override, where its prefab's event-list bindings begin (see Build.BindList); -1 otherwise.
    private void SetField(Build build, Scope scope, ComponentType type, Component component, ContentNode keyNode, ContentNode value, int replaceFrom)
    {
        var name = Key(build, scope, keyNode);
        if (name is null) return;
        if (!type.Members.TryGetValue(name, out var member))
        {
            build.Error(scope, keyNode, $"{type.Name} has no field '{name}'" + NameSuggestions.DidYouMean(name, type.Members.Keys)
                + (type.Members.Count > 0 && NameSuggestions.Nearest(name, type.Members.Keys).Count == 0 ? $"; its fields are {string.Join(", ", type.Members.Keys)}" : ""));
            return;
        }
        if (member.Type == typeof(EventList))
        {
            build.BindList(component, member, value, scope, replaceFrom);
            return;
        }
        var what = member.Label;
        if (member.Type == typeof(List<EventList>))
        {
            // A list of event lists (a random picker's candidates): each item is bound like a field's list.
            if (ContentValues.List(scope.File, value, what + " (a list of event lists)", build.Errors) is not { } items) return;
            var lists = new List<EventList>(items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                var list = new EventList { Owner = component, Name = $"{name}[{i}]" };
                lists.Add(list);
                build.BindListItem(component, list, items[i], scope);
            }
            member.Set(component, lists);
            return;
        }
        var valueType = member.Type;
        switch (ReadNow(build, scope, value, ref valueType, what, member.IsContentPath, out var read))
        {
            case Reading.Read: Assign(build, scope, value, member, component, read); return;
            case Reading.Failed: return;
        }
        SetLater(build, scope, value, valueType, member, component);
    }

    // Apart from SetField so that only the settings read later pay for the callback.
    private void SetLater(Build build, Scope scope, ContentNode value, Type valueType, MemberSetter member, Component component) =>
        ReadValue(build, scope, value, valueType, member.Label, member.IsContentPath, v => Assign(build, scope, value, member, component, v));

    private static void Assign(Build build, Scope scope, ContentNode value, MemberSetter member, Component component, object? v)
    {
        try { member.Set(component, v); }
        catch (Exception e)
        {
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
            build.Error(scope, value, $"{member.Label} refused the value: {Refusal(inner)}");
        }
    }

    /// <summary>Sets one of an object's own keys (tag, layer, active, position, rotation, scale); false for another key.</summary>
    private static bool ApplyObjectKey(Build build, Scope scope, string key, ContentNode v, SceneObject obj)
    {
        switch (key)
        {
            case "tag":
                if (ScalarString(build, scope, v, "a tag") is not { } tag) return true;
                obj.Tag = tag;
                return true;
            case "layer":
                if (ContentValues.Layer(scope.File, v, "a layer", build.Errors) is { } layer) obj.Layer = layer;
                return true;
            case "active":
                if (ContentValues.Bool(scope.File, v, "'active'", build.Errors) is { } active) obj.SetActive(active);
                return true;
            case "position":
                if (ContentValues.Vector3(scope.File, v, "a position", build.Errors) is { } p) obj.Transform.LocalPosition = p;
                return true;
            case "rotation":
                if (ContentValues.Vector3(scope.File, v, "a rotation (Euler degrees)", build.Errors) is { } r) obj.Transform.LocalAngles = r;
                return true;
            case "scale":
                if (ContentValues.Vector3(scope.File, v, "a scale", build.Errors) is { } s) obj.Transform.LocalScale = s;
                return true;
            default:
                return false;
        }
    }

    private static void RegisterId(Build build, Scope scope, ContentNode v, SceneObject obj)
    {
        var id = ScalarString(build, scope, v, "an id");
        if (id is null) return;
        if (id.Length == 0 || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
        {
            build.Error(scope, v, $"an id is letters, digits, '_' and '-' only, not '{id}'");
            return;
        }
        if (scope.Ids.TryGetValue(id, out var first))
        {
            build.Error(scope, v, $"duplicate id '{id}': already given to '{first.Object.Path}' at line {first.Line}");
            return;
        }
        scope.Ids[id] = (obj, v.Line);
    }

    /// <summary>"unknown component type" with the nearest names.</summary>
    internal string UnknownType(string typeName) => $"unknown component type '{typeName}'" + NameSuggestions.DidYouMean(typeName, Registry.Names);

    private static string? Key(Build build, Scope scope, ContentNode k)
    {
        if (k is ScalarNode { Value.Length: > YamlText.MaxNameLength } tooLong)
        {
            build.Error(scope, k, $"a key is a name of at most {YamlText.MaxNameLength} characters, not {tooLong.Value.Length}");
            return null;
        }
        if (k is ScalarNode s) return s.Value ?? "";
        build.Error(scope, k, $"a key is a plain name, not {YamlText.Describe(k)}");
        return null;
    }

    private static string? ScalarString(Build build, Scope scope, ContentNode v, string what)
    {
        if (v is ScalarNode { Value.Length: > YamlText.MaxNameLength } tooLong)
        {
            build.Error(scope, v, $"expected {what} of at most {YamlText.MaxNameLength} characters, found one of {tooLong.Value.Length}");
            return null;
        }
        if (v is ScalarNode s && !YamlText.IsNull(s)) return s.Value ?? "";
        build.Error(scope, v, $"expected {what} (text), found {YamlText.Describe(v)}");
        return null;
    }

    /// <summary>Checks a content-relative path: relative, inside content/, and (when asked) naming an existing file.</summary>
    internal bool CheckContentPath(Build build, Scope scope, ContentNode node, string path, bool mustExist)
    {
        if (ContentPathProblem(path) is { } problem)
        {
            build.Error(scope, node, problem);
            return false;
        }
        if (mustExist && path.Length > 0 && !File.Exists(Path.Combine(ContentRoot, NormalisePath(path))))
        {
            build.Error(scope, node, $"no file '{path}' under content/");
            return false;
        }
        return true;
    }

    /// <summary>Why <paramref name="path"/> is not a usable content path, or null when it is.</summary>
    public static string? ContentPathProblem(string path)
    {
        if (path.Length == 0) return null;
        if (Path.IsPathRooted(path) || path.StartsWith('/') || path.StartsWith('\\') || (path.Length > 1 && path[1] == ':'))
            return $"'{path}' is an absolute path; content paths are relative to content/, such as 'prefabs/lamp.prefab.yaml'";
        if (path.Contains('\\', StringComparison.Ordinal)) return $"'{path}' uses '\\'; content paths use '/'";
        foreach (var part in path.Split('/'))
            if (part == "..") return $"'{path}' leaves the content folder ('..' is not allowed in content paths)";
        if (path.Contains('\0', StringComparison.Ordinal)) return "a content path cannot contain a NUL character";
        return null;
    }

    internal static string NormalisePath(string path) => string.Join('/', path.Split('/').Where(p => p.Length > 0 && p != "."));

}
