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
