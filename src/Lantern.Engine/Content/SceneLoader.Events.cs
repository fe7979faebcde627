using System.Reflection;
using YamlDotNet.Core;

namespace Lantern.Engine;

public sealed partial class SceneLoader
{
    /// <summary>The calls on a scene object itself (no type before the name).</summary>
    public static IReadOnlyList<string> ObjectOperations { get; } = OperationRegistry.Names(typeof(SceneObject)).ToList();

    /// <summary>
    /// Binds the entries of an event list field: each <c>{ target, call, arg, enabled }</c> becomes a
    /// compiled call through <see cref="EventList.AddWired(EngineObject, Operation, object?, bool)"/>.
    /// </summary>
    internal void BindEvents(Build build, Scope scope, Component owner, string field, EventList list, ContentNode node)
    {
        string what = $"{owner.GetType().Name}.{field}";
        if (ContentValues.List(scope.File, node, what + " (a list of { target, call, arg } entries)", build.Errors) is not { } items) return;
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

    private void BindEntry(Build build, Scope scope, string what, EventList list, MapNode entry)
    {
        ContentNode? targetNode = null, callNode = null, argNode = null, enabledNode = null;
        foreach (var (k, v) in entry.Children)
        {
            switch (k is ScalarNode ks ? ks.Value : null)
            {
                case "target": targetNode = v; break;
                case "call": callNode = v; break;
                case "arg": argNode = v; break;
                case "enabled": enabledNode = v; break;
                default:
                    var key = YamlText.Text(k) ?? "?";
                    build.Error(scope, k, $"unknown key '{key}' in an entry of {what}; expected target, call, arg and enabled" + NameSuggestions.DidYouMean(key, ["target", "call", "arg", "enabled"]));
                    return;
            }
        }
        if (targetNode is null || callNode is null)
        {
            build.Error(scope, entry, $"an entry of {what} needs a 'target' (the object it acts on) and a 'call' (such as \"SetActive\" or \"Type.operation\")");
            return;
        }
        bool enabled = true;
        if (enabledNode is not null)
        {
            if (ContentValues.Bool(scope.File, enabledNode, "'enabled'", build.Errors) is not { } e) return;
            enabled = e;
        }
        if (!ResolveObject(build, scope, targetNode, $"the target of an entry of {what}", out var obj, out var typeNode)) return;
        if (typeNode is not null)
        {
            build.Error(scope, typeNode, "an entry's target is an object; name the component in 'call' as \"Type.operation\"");
            return;
        }
        var call = ScalarString(build, scope, callNode, "a call such as \"SetActive\" or \"Type.operation\"");
        if (call is null) return;

        // "Type.operation" on a component of the target, or an operation of the object itself.
        EngineObject target;
        Type targetType;
        string opName;
        int dot = call.LastIndexOf('.');
        if (dot < 0)
        {
            target = obj!;
            targetType = typeof(SceneObject);
            opName = call;
        }
        else
        {
            var typeName = call[..dot];
            opName = call[(dot + 1)..];
            var ct = Registry.Find(typeName);
            if (ct is null && LegacyNames.NewCall(call) is { } renamed)
            {
                build.Error(scope, callNode, LegacyNames.Renamed(call, renamed));
                return;
            }
            if (ct is null)
            {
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
                build.Error(scope, targetNode, $"the target '{obj.Path}' has no {typeName} for '{call}'" + (has.Count > 0 ? $" (it has {string.Join(", ", has)})" : " (it has no components)"));
                return;
            }
            target = component;
            targetType = ct.Type;
        }

        var candidates = OperationRegistry.For(targetType).Where(o => o.Name == opName).ToList();
        if (candidates.Count == 0)
        {
            build.Error(scope, callNode, dot > 0 && LegacyNames.NewCall(call) is { } renamed
                ? LegacyNames.Renamed(call, renamed)
                : NotWireable(targetType, opName, dot < 0));
            return;
        }
        bool hasArg = argNode is not null;
        var shaped = candidates.Where(o => (o.ParameterType is not null) == hasArg).ToList();
        if (shaped.Count == 0)
        {
            var op = candidates[0];
            build.Error(scope, argNode ?? callNode, hasArg
                ? $"{Label(targetType, opName)} takes no argument; remove 'arg'"
                : $"{Label(targetType, opName)} takes {OperationRegistry.Describe(op.ParameterType!)}: give it as 'arg'");
            return;
        }
        if (!hasArg)
        {
            Wire(build, scope, entry, list.AddWired(target, shaped[0], null, enabled));
            return;
        }
        // Overloads: the first whose argument type the value fits; text takes a quoted value first
        // and a plain one (3, true) last, so "play: 3" picks play(int) over play(string).
        bool quoted = argNode is ScalarNode { Style: YamlDotNet.Core.ScalarStyle.SingleQuoted or YamlDotNet.Core.ScalarStyle.DoubleQuoted };
        shaped = shaped.OrderBy(o => o.ParameterType == typeof(string) ? (quoted ? 0 : 2) : 1).ToList();
        if (shaped.Count == 1)
        {
            if (ConvertArgument(build, scope, argNode!, shaped[0].ParameterType!, $"the argument of {Label(targetType, opName)}", out var only))
                Wire(build, scope, argNode!, list.AddWired(target, shaped[0], only, enabled));
            return;
        }
        foreach (var op in shaped)
        {
            var trial = new Build(this, build.Scene);
            if (!ConvertArgument(trial, scope, argNode!, op.ParameterType!, $"the argument of {Label(targetType, opName)}", out var value))
            {
                if (op == shaped[^1]) build.Errors.AddRange(trial.Errors);
                continue;
            }
            Wire(build, scope, argNode!, list.AddWired(target, op, value, enabled));
            return;
        }
    }

    private void Wire(Build build, Scope scope, ContentNode at, WiredEntry wired)
    {
        if (CheckWire?.Invoke(wired) is { } problem) build.Error(scope, at, problem);
    }

    private static string Label(Type t, string op) => t == typeof(SceneObject) ? op : $"{t.Name}.{op}";

    private bool ConvertArgument(Build build, Scope scope, ContentNode node, Type type, string what, out object? value)
    {
        if (IsReference(type)) return ResolveReference(build, scope, node, type, what, out value);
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
