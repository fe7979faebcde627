using YamlDotNet.Core;

namespace Lantern.Engine;

public sealed partial class SceneLoader
{
    /// <summary>
    /// Where a value was written: the file, and how paths and ids in it resolve. In a scene file paths
    /// start at the scene's root objects; in a prefab they are relative to the prefab's root ("." is
    /// the root itself) and its ids are its own, so one prefab placed twice never clashes.
    /// </summary>
    internal sealed class Scope(string file, Scene scene, SceneObject? root)
    {
        public string File { get; } = file;
        public Scene Scene { get; } = scene;
        public SceneObject? Root { get; set; } = root;
        public bool IsPrefab { get; init; }
        public Dictionary<string, (SceneObject Object, int Line)> Ids { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>An event list's entries as written, bound once references resolve; <see cref="Label"/> is "Type.field" for messages.</summary>
    internal readonly record struct PendingList(Scope Scope, string Label, ContentNode? Value, WireEntry[]? Entries)
    {
        public PendingList(Scope scope, string label, ContentNode value) : this(scope, label, null, SceneLoader.Entries(value))
        {
            if (Entries is null) Value = value;
        }
    }

    /// <summary>One entry of an event list as written: where it is, and its target, call, argument and on/off nodes.</summary>
    internal readonly record struct WireEntry(int Line, int Column, ContentNode Target, ContentNode Call, ContentNode? Arg, ContentNode? Enabled);

    /// <summary>A prefab file read once per load.</summary>
    internal sealed class PrefabFile(string file, MapNode? root)
    {
        public string File { get; } = file;
        public MapNode? Root { get; } = root;
    }

    /// <summary>The state of one load: errors so far, the deferred passes, the prefabs read.</summary>
    internal sealed class Build(SceneLoader loader, Scene scene)
    {
        private readonly List<Action> _references = [];
        // Where each check's errors go, as a line and column: the file's nodes need not stay for it.
        private readonly List<(Scope Scope, int Line, int Column, Component Component)> _checks = [];
        // In the order the lists were first bound; no table by list, which would hash every list of the file.
        private readonly List<(EventList List, Component Owner, PendingList Binding)> _bindings = [];
        private readonly Dictionary<string, PrefabFile?> _prefabs = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Material?> _materials = new(StringComparer.Ordinal);

        public Scene Scene { get; } = scene;
        public List<ContentError> Errors { get; } = [];
        public Stack<string> PrefabStack { get; } = new();

        public void Error(Scope scope, ContentNode node, string message) => Errors.Add(YamlText.At(scope.File, node, message));

        /// <summary>Runs after the whole file is built (references may point forward).</summary>
        public void Defer(Action resolve) => _references.Add(resolve);

        /// <summary>Checks a component's settings once the whole file is built (references resolved, lists bound); errors go at <paramref name="at"/>.</summary>
        public void Check(Scope scope, ContentNode at, Component component) => _checks.Add((scope, at.Line, at.Column, component));

        /// <summary>How many event lists wait to be bound; an override passes the count from before its prefab was built.</summary>
        public int PendingBindings => _bindings.Count;

        /// <summary>
        /// Binds an event list after references are resolved. A later binding of the same list (an
        /// override of a prefab's list) replaces the earlier one: the override looks for it among the
        /// bindings from <paramref name="replaceFrom"/> on, those made since its prefab was built (-1: none).
        /// </summary>
        public void BindList(Component owner, MemberSetter member, ContentNode value, Scope scope, int replaceFrom)
        {
            if (member.Member.Get(owner) is not EventList list)
            {
                list = new EventList { Owner = owner, Name = member.Name };
                member.Set(owner, list);
            }
            var binding = new PendingList(scope, member.Label, value);
            if (replaceFrom >= 0)
                for (int i = replaceFrom; i < _bindings.Count; i++)
                    if (_bindings[i].List == list && _bindings[i].Owner == owner)
                    {
                        _bindings[i] = (list, owner, binding);
                        return;
                    }
            _bindings.Add((list, owner, binding));
        }

        /// <summary>Binds one event list of a list field, after references are resolved.</summary>
        public void BindListItem(Component owner, EventList list, ContentNode value, Scope scope)
        {
            _bindings.Add((list, owner, new PendingList(scope, $"{owner.GetType().Name}.{list.Name}", value)));
        }

        /// <summary>
        /// The material file at <paramref name="path"/>, read once per load (each use takes a copy); null
        /// with the errors added when it cannot be used.
        /// </summary>
        public Material? ReadMaterial(Scope scope, ContentNode at, string path)
        {
            if (!path.EndsWith(MaterialFile.Extension, StringComparison.Ordinal))
            {
                Error(scope, at, $"'{path}' is not a material: a material file ends in {MaterialFile.Extension}, such as materials/glass{MaterialFile.Extension}");
                return null;
            }
            if (!loader.CheckContentPath(this, scope, at, path, mustExist: true)) return null;
            var rel = NormalisePath(path);
            if (_materials.TryGetValue(rel, out var cached)) return cached;
            Material? result = null;
            try { result = MaterialFile.Parse(loader.Display(rel), ContentFile.Read(Path.Combine(loader.ContentRoot, rel), loader.Display(rel), "material"), loader.ContentRoot); }
            catch (ContentException e) { Errors.AddRange(e.Errors); }
            _materials[rel] = result;
            return result;
        }

        public PrefabFile? Prefab(string relativePath, ContentNode? at, string fromFile)
        {
            if (_prefabs.TryGetValue(relativePath, out var cached)) return cached;
            var display = loader.Display(relativePath);
            var full = Path.Combine(loader.ContentRoot, relativePath);
            PrefabFile? result = null;
            if (!File.Exists(full))
            {
                var msg = $"no prefab '{relativePath}' under content/";
                var dir = Path.GetDirectoryName(full);
                if (dir is not null && Directory.Exists(dir))
                {
                    var near = Directory.GetFiles(dir, "*.yaml").Select(f => Path.GetRelativePath(loader.ContentRoot, f).Replace('\\', '/'));
                    msg += NameSuggestions.DidYouMean(relativePath, near);
                }
                if (at is not null) Errors.Add(YamlText.At(fromFile, at, msg)); else Errors.Add(new ContentError(display, 1, 1, msg));
            }
            else
            {
                string? text = null;
                try { text = ContentFile.Read(full, display, "prefab", ContentFile.MaxSceneBytes); }
                catch (ContentException e) { Errors.AddRange(e.Errors); }
                var node = text is null ? null : YamlText.Parse(display, text, Errors);
                var scope = new Scope(display, Scene, null);
                if (node is MapNode top)
                {
                    MapNode? root = null;
                    foreach (var (k, v) in top.Children)
                    {
                        var key = k is ScalarNode s ? s.Value : null;
                        if (key == "root")
                        {
                            if (v is MapNode m) root = m;
                            else Error(scope, v, $"a prefab's 'root' is one object (a mapping with a name), not {YamlText.Describe(v)}");
                        }
                        else Error(scope, k, $"unknown key '{key}' at the top of a prefab file; expected 'root'" + NameSuggestions.DidYouMean(key ?? "", ["root"]));
                    }
                    if (root is null && Errors.Count == 0) Error(scope, top, "a prefab file needs 'root:' with the prefab's object");
                    result = new PrefabFile(display, root);
                }
                else if (node is not null) Error(scope, node, "a prefab file is a mapping with 'root:' and the prefab's object");
                else if (text is not null && text.Trim().Length == 0) Errors.Add(new ContentError(display, 1, 1, "the prefab file is empty; it needs 'root:' with the prefab's object"));
            }
            _prefabs[relativePath] = result;
            return result;
        }

        /// <summary>Resolves references, binds events, and throws with every error when there was any.</summary>
        public void Finish()
        {
            foreach (var r in _references) r();
            foreach (var (list, _, p) in _bindings)
            {
                if (p.Entries is { } entries) loader.BindEvents(this, p.Scope, p.Label, list, entries);
                else loader.BindEvents(this, p.Scope, p.Label, list, p.Value!);
            }
            foreach (var (scope, line, column, component) in _checks) CheckComponent(this, scope, line, column, component);
            // A prefab placed twice repeats its own errors: each is reported once.
            if (Errors.Count > 0)
                throw new ContentException(Errors.DistinctBy(e => e.ToString()).OrderBy(e => e.File, StringComparer.Ordinal).ThenBy(e => e.Line).ThenBy(e => e.Column).ToList());
        }
    }
}
