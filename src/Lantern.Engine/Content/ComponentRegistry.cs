using System.Linq.Expressions;
using System.Reflection;

namespace Lantern.Engine;

/// <summary>
/// The component types that scene files can name, by short type name: every public, non-abstract
/// subclass of <see cref="Component"/> in the assemblies the program gives (the host's and the kit's). Two types
/// with one short name are refused when the registry is made, so a name in a file always means one
/// type. Per type it keeps a factory and the settings (<see cref="MemberTable"/>) with compiled setters,
/// so that building an object does no reflection per field.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, ComponentType> _byName = new(StringComparer.Ordinal);

    /// <summary>A registry of the public component types of <paramref name="assemblies"/> and the <paramref name="extraTypes"/>.</summary>
    public ComponentRegistry(IEnumerable<Assembly> assemblies, IEnumerable<Type>? extraTypes = null)
    {
        var types = assemblies.Distinct().SelectMany(a => a.GetExportedTypes()).Concat(extraTypes ?? []);
        foreach (var t in types.Distinct())
        {
            if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.IsGenericTypeDefinition) continue;
            if (t.GetConstructor(Type.EmptyTypes) is null) continue;
            if (_byName.TryGetValue(t.Name, out var existing))
                throw new InvalidOperationException($"two component types are both named '{t.Name}' ({existing.Type.FullName} and {t.FullName}): scene files could not tell them apart; rename one");
            _byName[t.Name] = new ComponentType(t);
        }
    }

    /// <summary>The host's own component types only.</summary>
    public static ComponentRegistry HostOnly() => new([typeof(Component).Assembly]);

    public IEnumerable<ComponentType> Types => _byName.Values.OrderBy(t => t.Name, StringComparer.Ordinal);

    public IEnumerable<string> Names => _byName.Keys;

    public ComponentType? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The type named by part of a longer text (a call's "Type." part), without cutting it out.</summary>
    public ComponentType? Find(ReadOnlySpan<char> name) => _byName.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out var t) ? t : null;
}

/// <summary>One component type as scene files see it: its name, a factory and its settings by name.</summary>
public sealed class ComponentType
{
    private readonly Func<SceneObject, Component> _add;
    private Dictionary<string, MemberSetter>? _members;

    internal ComponentType(Type type)
    {
        Type = type;
        var helper = typeof(ComponentType).GetMethod(nameof(AddTyped), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
        _add = helper.CreateDelegate<Func<SceneObject, Component>>();
    }

    public Type Type { get; }
    public string Name => Type.Name;

    /// <summary>True for the kit's behaviours (their public operations are wireable).</summary>
    public bool IsKit => typeof(Behaviour).IsAssignableFrom(Type) && Type.Assembly != typeof(Behaviour).Assembly;

    /// <summary>Settings by name, in declaration order (base types first).</summary>
    public IReadOnlyDictionary<string, MemberSetter> Members => _members ??= MemberSetter.For(Type);

    internal Component AddTo(SceneObject o) => _add(o);

    private static Component AddTyped<T>(SceneObject o) where T : Component, new() => o.AddComponent<T>();
}

/// <summary>A setting of a type (public field or read-write property) with a compiled setter.</summary>
public sealed class MemberSetter
{
    private static readonly Dictionary<Type, Dictionary<string, MemberSetter>> s_cache = [];
    private Action<object, object?>? _set;

    private MemberSetter(Type owner, Member member, MemberInfo info)
    {
        Member = member;
        Info = info;
        IsContentPath = info.IsDefined(typeof(ContentPathAttribute), inherit: true);
        Label = $"{owner.Name}.{member.Name}";
    }

    public Member Member { get; }

    /// <summary>"Type.name", as messages name the setting.</summary>
    public string Label { get; }
    public MemberInfo Info { get; }
    public string Name => Member.Name;
    public Type Type => Member.Type;

    /// <summary>True when the setting names a file under content/.</summary>
    public bool IsContentPath { get; }

    /// <summary>Sets the value on <paramref name="owner"/>; a setter that throws throws its own exception.</summary>
    public void Set(object owner, object? value)
    {
        if (_set is { } set) { set(owner, value); return; }
        // A field is written through reflection until it has been set a number of times: compiling a
        // setter costs a method to compile, more than a room's few writes of most settings do.
        if (Info is FieldInfo && Interlocked.Increment(ref _uses) <= CompileAfter)
        {
            try { Member.Set(owner, value); }
            catch (TargetInvocationException e) when (e.InnerException is { } inner) { System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(inner); }
            return;
        }
        (_set = Compile())(owner, value);
    }

    private const int CompileAfter = 16;
    private int _uses;

    /// <summary>The settings of any type (components and the plain data classes their fields hold).</summary>
    public static Dictionary<string, MemberSetter> For(Type type)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(type, out var found)) return found;
            var map = new Dictionary<string, MemberSetter>(StringComparer.Ordinal);
            foreach (var m in MemberTable.For(type))
            {
                MemberInfo? info = m.IsField ? FindField(type, m.Name) : FindProperty(type, m.Name);
                if (info is null) continue;
                map.TryAdd(m.Name, new MemberSetter(type, m, info));
            }
            s_cache[type] = map;
            return map;
        }
    }

    private static FieldInfo? FindField(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly) is { } f) return f;
        return null;
    }

    private static PropertyInfo? FindProperty(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly) is { } p) return p;
        return null;
    }

    private Action<object, object?> Compile()
    {
        var declaring = Info.DeclaringType!;
        if (declaring.IsValueType) return Member.Set; // boxed structs: reflection keeps the write on the box
        // A property's setter is a method already: a delegate to it needs no new code but the
        // wrapper's, shared by every property of one value type.
        if (Info is PropertyInfo { SetMethod: { } setter })
            return (Action<object, object?>)typeof(MemberSetter).GetMethod(nameof(PropertySetter), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(declaring, Type).Invoke(null, [setter])!;
        var owner = Expression.Parameter(typeof(object), "owner");
        var value = Expression.Parameter(typeof(object), "value");
        var typed = Expression.Convert(owner, declaring);
        var access = Info is FieldInfo f ? Expression.Field(typed, f) : Expression.Property(typed, (PropertyInfo)Info);
        var body = Expression.Assign(access, Expression.Convert(value, Type));
        return Expression.Lambda<Action<object, object?>>(body, owner, value).Compile();
    }

    private static Action<object, object?> PropertySetter<TOwner, TValue>(MethodInfo setter) where TOwner : class
    {
        var set = setter.CreateDelegate<Action<TOwner, TValue>>();
        return (owner, value) => set((TOwner)owner, (TValue)value!);
    }
}
