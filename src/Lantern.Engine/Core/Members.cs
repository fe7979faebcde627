using System.Collections.Concurrent;
using System.Reflection;

namespace Lantern.Engine;

/// <summary>One setting of a component type: a public field or a public read-write property.</summary>
public sealed class Member
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal Member(FieldInfo f) { _field = f; Name = f.Name; Type = f.FieldType; }
    internal Member(PropertyInfo p) { _property = p; Name = p.Name; Type = p.PropertyType; }

    public string Name { get; }
    public Type Type { get; }
    public bool IsField => _field is not null;

    public object? Get(object owner) => _field is not null ? _field.GetValue(owner) : _property!.GetValue(owner);
    public void Set(object owner, object? value)
    {
        if (_field is not null) _field.SetValue(owner, value); else _property!.SetValue(owner, value);
    }

    private ValueCopy? _copy;

    /// <summary>
    /// Copies a value-type property from one owner to another without boxing it (through typed
    /// delegates to its accessors, made on first use); false for any other setting, which
    /// <see cref="Get"/> and <see cref="Set"/> copy.
    /// </summary>
    internal bool TryCopyValue(object from, object to)
    {
        if (_property is null || !Type.IsValueType || _property.DeclaringType!.IsValueType) return false;
        (_copy ??= (ValueCopy)Activator.CreateInstance(typeof(PropertyCopy<,>).MakeGenericType(_property.DeclaringType, Type), _property)!).Copy(from, to);
        return true;
    }

    private abstract class ValueCopy
    {
        public abstract void Copy(object from, object to);
    }

    private sealed class PropertyCopy<TOwner, TValue>(PropertyInfo p) : ValueCopy where TOwner : class
    {
        private readonly Func<TOwner, TValue> _get = p.GetMethod!.CreateDelegate<Func<TOwner, TValue>>();
        private readonly Action<TOwner, TValue> _set = p.SetMethod!.CreateDelegate<Action<TOwner, TValue>>();

        public override void Copy(object from, object to) => _set((TOwner)to, _get((TOwner)from));
    }
}

/// <summary>
/// The settings of each component type, in declaration order (base types first): what scene files can
/// set by name, what copying copies and what the state dump shows.
/// </summary>
public static class MemberTable
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<Member>> s_cache = new();

    public static IReadOnlyList<Member> For(Type type) => s_cache.GetOrAdd(type, static t =>
    {
        var chain = new Stack<Type>();
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType) chain.Push(c);
        var list = new List<Member>();
        foreach (var c in chain)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly) list.Add(new Member(f));
            foreach (var p in c.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (p.GetMethod is { IsPublic: true } && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                    list.Add(new Member(p));
        }
        return list;
    });

    public static Member? Find(Type type, string name)
    {
        foreach (var m in For(type)) if (m.Name == name) return m;
        return null;
    }
}
