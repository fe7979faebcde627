using System.Reflection;
using YamlDotNet.Core;

namespace Lantern.Engine;

public sealed partial class SceneLoader
{
    // Message subjects made once per list field and per operation, not once per wired entry.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> s_targetLabels = new(StringComparer.Ordinal);
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type Type, string Operation), string> s_argumentLabels = new();

    /// <summary>The calls on a scene object itself (no type before the name).</summary>
    public static IReadOnlyList<string> ObjectOperations { get; } = OperationRegistry.Names(typeof(SceneObject)).ToList();

    /// <summary>
    /// Binds the entries of an event list field: each <c>{ target, call, arg, enabled }</c> becomes a
    /// compiled call through <see cref="EventList.AddWired(EngineObject, Operation, object?, bool)"/>.
    /// </summary>
    internal void BindEvents(Build build, Scope scope, string what, EventList list, ContentNode node)
    {
        var items = node is SeqNode seq ? seq.Children : ContentValues.List(scope.File, node, what + " (a list of { target, call, arg } entries)", build.Errors);
        if (items is null) return;
        foreach (var item in items)
        {
            if (item is not MapNode entry)
            {
                build.Error(scope, item, $"an entry of {what} is a mapping such as {{ target: \"Door\", call: \"AnimatorOptController.play\", arg: \"open\" }}, not {YamlText.Describe(item)}");
                continue;
            }
            BindEntry(build, scope, what, list, entry);
        }
    }

    /// <summary>The entries of a list that binding will take as written, read for binding later.</summary>
    internal void BindEvents(Build build, Scope scope, string what, EventList list, WireEntry[] entries)
    {
        foreach (var entry in entries) BindParts(build, scope, what, list, entry);
    }

    /// <summary>
    /// The parts of each entry of <paramref name="node"/> when it is a list of mappings with a target,
    /// a call and no key besides those, arg and enabled (the shape every written list has); null
    /// otherwise, when the binding reads the list itself and says what is wrong with it. A list waits
    /// for binding as these parts, so the rest of its nodes need not stay until the file is built.
    /// </summary>
    internal static WireEntry[]? Entries(ContentNode node)
    {
        if (node is not SeqNode { Children: var items }) return null;
        var entries = new WireEntry[items.Count];
        for (int i = 0; i < entries.Length; i++)
        {
            if (items[i] is not MapNode map || Parts(map, out var other) is not { } parts || other is not null) return null;
            entries[i] = parts;
        }
        return entries;
    }

    /// <summary>
    /// An entry's parts; null when its target or call is missing. <paramref name="other"/> is the
    /// first key that is none of target, call, arg and enabled (the entry is not bound then).
    /// </summary>
    private static WireEntry? Parts(MapNode entry, out ContentNode? other)
    {
        other = null;
        ContentNode? target = null, call = null, arg = null, enabled = null;
        foreach (var (k, v) in entry.Children)
        {
            switch (k is ScalarNode ks ? ks.Value : null)
            {
                case "target": target = v; break;
                case "call": call = v; break;
                case "arg": arg = v; break;
                case "enabled": enabled = v; break;
                default: other = k; return null;
            }
        }
        return target is null || call is null ? null : new WireEntry(entry.Line, entry.Column, target, call, arg, enabled);
    }

    private void BindEntry(Build build, Scope scope, string what, EventList list, MapNode entry)
    {
        var parts = Parts(entry, out var other);
        if (other is not null)
        {
            var key = YamlText.Text(other) ?? "?";
            build.Error(scope, other, $"unknown key '{key}' in an entry of {what}; expected target, call, arg and enabled" + NameSuggestions.DidYouMean(key, ["target", "call", "arg", "enabled"]));
            return;
        }
        if (parts is null)
        {
            build.Error(scope, entry, $"an entry of {what} needs a 'target' (the object it acts on) and a 'call' (such as \"SetActive\" or \"Type.operation\")");
            return;
        }
        BindParts(build, scope, what, list, parts.Value);
    }

    private void BindParts(Build build, Scope scope, string what, EventList list, WireEntry parts)
    {
        var (targetNode, callNode, argNode, enabledNode) = (parts.Target, parts.Call, parts.Arg, parts.Enabled);
        bool enabled = true;
        if (enabledNode is not null)
        {
            if (ContentValues.Bool(scope.File, enabledNode, "'enabled'", build.Errors) is not { } e) return;
            enabled = e;
        }
        if (!ResolveObject(build, scope, targetNode, s_targetLabels.GetOrAdd(what, static w => $"the target of an entry of {w}"), out var obj, out var typeNode)) return;
        if (typeNode is not null)
        {
            build.Error(scope, typeNode, "an entry's target is an object; name the component in 'call' as \"Type.operation\"");
            return;
        }
        var call = ScalarString(build, scope, callNode, "a call such as \"SetActive\" or \"Type.operation\"");
        if (call is null) return;

        // "Type.operation" on a component of the target, or an operation of the object itself. The
        // names are cut out of the call only for a message.
        EngineObject target;
        Type targetType;
        int dot = call.LastIndexOf('.');
        if (dot < 0)
        {
            target = obj!;
            targetType = typeof(SceneObject);
        }
        else
        {
            var ct = Registry.Find(call.AsSpan(0, dot));
            if (ct is null)
            {
                var typeName = call[..dot];
                var opName = call[(dot + 1)..];
                var hint = ObjectOperations.Contains(opName)
                    ? $"; {opName} acts on the target object itself: write call: {opName}"
                    : NameSuggestions.DidYouMean(typeName, Registry.Names);
                build.Error(scope, callNode, $"'{typeName}' is not a component type: a call is \"Type.operation\" naming a component on the target and one of its wireable operations, or {string.Join(" / ", ObjectOperations)} for the object itself" + hint);
                return;
            }
            var component = obj!.Get(ct.Type);
            if (component is null)
            {
                var has = obj.Components.Select(c => c.GetType().Name).ToList();
                build.Error(scope, targetNode, $"the target '{obj.Path}' has no {ct.Name} for '{call}'" + (has.Count > 0 ? $" (it has {string.Join(", ", has)})" : " (it has no components)"));
                return;
            }
            target = component;
            targetType = ct.Type;
        }

        var name = call.AsSpan(dot + 1);
        bool hasArg = argNode is not null;
        var operations = OperationRegistry.For(targetType);
        Operation? named = null, fits = null;
        int fitting = 0;
        for (int i = 0; i < operations.Count; i++)
        {
            var o = operations[i];
            if (!name.SequenceEqual(o.Name)) continue;
            named ??= o;
            if ((o.ParameterType is not null) != hasArg) continue;
            fits ??= o;
            fitting++;
        }
        if (named is null)
        {
            build.Error(scope, callNode, NotWireable(targetType, call[(dot + 1)..], dot < 0));
            return;
        }
        if (fits is null)
        {
            var label = Label(targetType, named.Name);
            build.Error(scope, argNode ?? callNode, hasArg
                ? $"{label} takes no argument; remove 'arg'"
                : $"{label} takes {OperationRegistry.Describe(named.ParameterType!)}: give it as 'arg'");
            return;
        }
        if (!hasArg)
        {
            Wire(build, scope, parts.Line, parts.Column, list.AddWired(target, fits, null, enabled));
            return;
        }
        var argumentLabel = s_argumentLabels.GetOrAdd((targetType, named.Name), static k => $"the argument of {Label(k.Type, k.Operation)}");
        if (fitting == 1)
        {
            if (ConvertArgument(build, scope, argNode!, fits.ParameterType!, argumentLabel, out var only))
                Wire(build, scope, argNode!.Line, argNode.Column, list.AddWired(target, fits, only, enabled));
            return;
        }
        // Overloads: the first whose argument type the value fits; text takes a quoted value first
        // and a plain one (3, true) last, so "play: 3" picks play(int) over play(string).
        bool quoted = argNode is ScalarNode { Style: YamlDotNet.Core.ScalarStyle.SingleQuoted or YamlDotNet.Core.ScalarStyle.DoubleQuoted };
        var shaped = operations.Where(o => o.Name == named.Name && (o.ParameterType is not null) == hasArg)
            .OrderBy(o => o.ParameterType == typeof(string) ? (quoted ? 0 : 2) : 1).ToList();
        foreach (var op in shaped)
        {
            var trial = new Build(this, build.Scene);
            if (!ConvertArgument(trial, scope, argNode!, op.ParameterType!, argumentLabel, out var value))
            {
                if (op == shaped[^1]) build.Errors.AddRange(trial.Errors);
                continue;
            }
            Wire(build, scope, argNode!.Line, argNode.Column, list.AddWired(target, op, value, enabled));
            return;
        }
    }

    private void Wire(Build build, Scope scope, int line, int column, WiredEntry wired)
    {
        if (CheckWire?.Invoke(wired) is { } problem) build.Errors.Add(new ContentError(scope.File, line, column, problem));
    }

    private static string Label(Type t, string op) => t == typeof(SceneObject) ? op : $"{t.Name}.{op}";

    private bool ConvertArgument(Build build, Scope scope, ContentNode node, Type type, string what, out object? value)
    {
        if (IsReference(type)) return ResolveReference(build, scope, node, type, what, out value);
        switch (ReadNow(build, scope, node, ref type, what, contentPath: false, out value))
        {
            case Reading.Read: return true;
            case Reading.Failed: return false;
        }
        return ConvertLater(build, scope, node, type, what, out value);
    }

    private bool ConvertLater(Build build, Scope scope, ContentNode node, Type type, string what, out object? value)
    {
        object? result = null;
        bool got = false;
        int before = build.Errors.Count;
        ReadValue(build, scope, node, type, what, contentPath: false, v => { result = v; got = true; });
        value = result;
        return got && build.Errors.Count == before;
    }

    /// <summary>Why <paramref name="name"/> cannot be wired on <paramref name="type"/>, with the names that can.</summary>
    private static string NotWireable(Type type, string name, bool onObject)
    {
        var known = OperationRegistry.Names(type).ToList();
        var label = Label(type, name);
        var method = type.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic).FirstOrDefault(m => m.Name == name);
        string why;
        if (method is null) why = onObject
            ? $"'{name}' is not an operation of a scene object; the object itself offers {string.Join(", ", known)} (a component's operation is written \"Type.operation\")"
            : $"{type.Name} has no operation '{name}'";
        else if (!method.IsPublic) why = $"{label} is not public: only public operations can be wired";
        else if (method.IsStatic) why = $"{label} is static: only operations of the target can be wired";
        else if (typeof(Behaviour).IsAssignableFrom(type) && type.Assembly != typeof(Behaviour).Assembly && method.DeclaringType!.Assembly == typeof(Behaviour).Assembly)
            why = $"{label} belongs to the host, not to {type.Name}: it is not one of its wireable operations";
        else if (method.GetParameters().Length > 1) why = $"{label} takes {method.GetParameters().Length} arguments; a wired call takes at most one";
        else if (method.GetParameters() is [var p] && !OperationRegistry.IsSupportedParameter(p.ParameterType))
            why = $"{label} takes a {p.ParameterType.Name}, which a wired call cannot give";
        else why = $"{label} is not a wireable operation";
        var dym = NameSuggestions.DidYouMean(name, known);
        return why + (dym.Length > 0 ? dym : known.Count > 0 && method is not null ? $"; {type.Name} offers {string.Join(", ", known.Take(12))}" : "");
    }
}
