using System.Collections.Concurrent;
using System.Reflection;

namespace Lantern.Engine;

/// <summary>
/// One wireable operation: a method of a scene object or component type that scene wiring may call,
/// with no argument or one. <see cref="Bind"/> turns it, a target and a constant argument into a
/// compiled call; nothing is looked up by name afterwards.
/// </summary>
public sealed class Operation
{
    private readonly Func<object, object?, Action> _binder;

    private Operation(Type declaringType, MethodInfo method, Func<object, object?, Action> binder)
    {
        TargetType = declaringType;
        Method = method;
        _binder = binder;
        ParameterType = method.GetParameters() is [var p] ? p.ParameterType : null;
    }

    public Type TargetType { get; }
    public MethodInfo Method { get; }
    public string Name => Method.Name;

    /// <summary>The argument's type, or null for an operation without one.</summary>
    public Type? ParameterType { get; }

    /// <summary>Whether the operation only works on fields (see <see cref="FieldWork"/>): calling it changes no wiring.</summary>
    internal bool OnlyWorksOnFields => _onlyWorksOnFields ??= FieldWork.Only(Method);

    private bool? _onlyWorksOnFields;

    /// <summary>A compiled call of this operation on <paramref name="target"/> with <paramref name="argument"/> (already of the parameter's type).</summary>
    public Action Bind(object target, object? argument)
    {
        if (!TargetType.IsInstanceOfType(target)) throw new ArgumentException($"{Name} needs a {TargetType.Name} target, not {target.GetType().Name}", nameof(target));
        if (ParameterType is { } pt && argument is not null && !pt.IsInstanceOfType(argument))
            throw new ArgumentException($"{TargetType.Name}.{Name} takes {OperationRegistry.Describe(pt)}, not {argument.GetType().Name}", nameof(argument));
        if (ParameterType is { IsValueType: true } vt && argument is null) argument = Activator.CreateInstance(vt);
        return _binder(target, argument);
    }

    internal static Operation Create(MethodInfo m)
    {
        var ps = m.GetParameters();
        var t = m.DeclaringType!;
        bool hasResult = m.ReturnType != typeof(void);
        MethodInfo factory;
        if (ps.Length == 0)
            factory = hasResult ? Factory(nameof(Func0)).MakeGenericMethod(t, m.ReturnType) : Factory(nameof(Action0)).MakeGenericMethod(t);
        else
            factory = hasResult ? Factory(nameof(Func1)).MakeGenericMethod(t, ps[0].ParameterType, m.ReturnType) : Factory(nameof(Action1)).MakeGenericMethod(t, ps[0].ParameterType);
        var binder = (Func<object, object?, Action>)factory.Invoke(null, [m])!;
        return new Operation(t, m, binder);
    }

    private static MethodInfo Factory(string name) => typeof(Operation).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;

    // Each factory builds one open delegate per method; binding an entry then closes over the
    // target and the converted argument, so invocation is a plain delegate call without boxing.
    private static Func<object, object?, Action> Action0<T>(MethodInfo m) where T : class
        => (target, _) => m.CreateDelegate<Action>(target);

    private static Func<object, object?, Action> Func0<T, R>(MethodInfo m) where T : class
    {
        var open = m.CreateDelegate<Func<T, R>>();
        return (target, _) => { var t = (T)target; return () => open(t); };
    }

    private static Func<object, object?, Action> Action1<T, P>(MethodInfo m) where T : class
    {
        var open = m.CreateDelegate<Action<T, P>>();
        return (target, arg) => { var t = (T)target; var a = (P)arg!; return () => open(t, a); };
    }

    private static Func<object, object?, Action> Func1<T, P, R>(MethodInfo m) where T : class
    {
        var open = m.CreateDelegate<Func<T, P, R>>();
        return (target, arg) => { var t = (T)target; var a = (P)arg!; return () => open(t, a); };
    }
}

/// <summary>
/// The registry of wireable operations. For a kit behaviour these are the public instance methods
/// its own classes declare (not the host's callbacks, which are protected); for the scene object and
/// host components they are the methods marked <see cref="WireableAttribute"/>. Nothing else can be
/// reached from a scene file.
/// </summary>
public static class OperationRegistry
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<Operation>> s_byType = new();

    /// <summary>Argument types an operation may take.</summary>
    public static bool IsSupportedParameter(Type t) =>
        t == typeof(bool) || t == typeof(int) || t == typeof(float) || t == typeof(string) || t == typeof(double) || t.IsEnum || t == typeof(Material)
        || typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    /// <summary>Every wireable operation of a target type, overloads included.</summary>
    public static IReadOnlyList<Operation> For(Type targetType) => s_byType.GetOrAdd(targetType, static type =>
    {
        var list = new List<Operation>();
        var seen = new HashSet<MethodInfo>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType)
        {
            bool kit = typeof(Behaviour).IsAssignableFrom(t) && t != typeof(Behaviour) && t.Assembly != typeof(Behaviour).Assembly;
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (m.IsSpecialName || m.IsGenericMethodDefinition || m.GetBaseDefinition() != m && !kit) continue;
                bool marked = m.IsDefined(typeof(WireableAttribute), inherit: false);
                if (!kit && !marked) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1 || (ps.Length == 1 && (!IsSupportedParameter(ps[0].ParameterType) || ps[0].ParameterType.IsByRef))) continue;
                if (!seen.Add(m.GetBaseDefinition())) continue;
                list.Add(Operation.Create(m));
            }
        }
        return list;
    });

    /// <summary>
    /// The operation <paramref name="name"/> of <paramref name="targetType"/> taking an argument when
    /// <paramref name="hasArgument"/> is true (or, for a missing argument, the one without).
    /// </summary>
    public static Operation? Find(Type targetType, string name, bool hasArgument)
    {
        Operation? fallback = null;
        foreach (var op in For(targetType))
        {
            if (op.Name != name) continue;
            if ((op.ParameterType is not null) == hasArgument) return op;
            fallback ??= op;
        }
        return hasArgument ? null : fallback;
    }

    /// <summary>Names of all operations of a type, for "did you mean" messages.</summary>
    public static IEnumerable<string> Names(Type targetType) => For(targetType).Select(o => o.Name).Distinct();

    internal static string Describe(Type t) =>
        t == typeof(bool) ? "a bool" : t == typeof(int) ? "an int" : t == typeof(float) || t == typeof(double) ? "a number"
        : t == typeof(string) ? "a string" : t.IsEnum ? "one of " + string.Join(", ", Enum.GetNames(t))
        : t == typeof(SceneObject) ? "an object reference" : t == typeof(Material) ? "a material (a path such as materials/glass.material.yaml)"
        : "a reference to a " + t.Name;
}
