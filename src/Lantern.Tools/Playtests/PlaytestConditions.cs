using System.Globalization;
using System.Numerics;

using Lantern.Engine;

namespace Lantern.Tools;

/// <summary>An event list of a component has fired: at least once, or exactly <c>count</c> times so far (since its scene loaded).</summary>
public sealed class FiredCondition : PlaytestCondition
{
    internal FiredCondition(string objectPath, Type componentType, Member list, int? count)
    {
        ObjectPath = objectPath;
        ComponentType = componentType;
        List = list;
        Count = count;
    }

    public string ObjectPath { get; }
    public Type ComponentType { get; }
    public Member List { get; }
    public int? Count { get; }

    /// <summary>With <see cref="AtMost"/>: a range of times, both ends included (either may be left open).</summary>
    public int? AtLeast { get; init; }

    public int? AtMost { get; init; }

    private string Label => $"{ObjectPath}/{ComponentType.Name}.{List.Name}";

    public override string Expected => Count is { } n ? $"{Label} to have fired {Times(n)}"
        : AtLeast is not null || AtMost is not null ? $"{Label} to have fired {Range()}"
        : $"{Label} to have fired";

    private string Range() => (AtLeast, AtMost) switch
    {
        ({ } lo, { } hi) => $"at least {Times(lo)} and at most {Times(hi)}",
        ({ } lo, null) => $"at least {Times(lo)}",
        (null, { } hi) => $"at most {Times(hi)}",
        _ => "",
    };

    internal override string? Check(PlaytestContext context)
    {
        int fired;
        if (context.FindComponent(ObjectPath, ComponentType, out var why) is { } c) fired = List.Get(c) is EventList list ? list.InvokeCount : 0;
        else if (context.FiredCount(ObjectPath, ComponentType, List.Name) is > 0 and var gone) fired = gone; // its object has since been destroyed
        else return why;
        bool holds = Count is { } n ? fired == n
            : AtLeast is not null || AtMost is not null ? fired >= (AtLeast ?? 0) && fired <= (AtMost ?? int.MaxValue)
            : fired > 0;
        return holds ? null : fired == 0 ? "it had not fired" : $"it had fired {Times(fired)}";
    }

    private static string Times(int n) => n == 1 ? "once" : $"{n} times";
}

/// <summary>An object is active in the hierarchy (or is not, for <c>inactive:</c>).</summary>
public sealed class ActiveCondition(string objectPath, bool active) : PlaytestCondition
{
    public string ObjectPath { get; } = objectPath;
    public bool Active { get; } = active;

    public override string Expected => $"{ObjectPath} to be {(Active ? "active" : "inactive")}";

    internal override string? Check(PlaytestContext context)
    {
        if (context.FindObject(ObjectPath, out var why) is not { } o) return why;
        if (o.ActiveInHierarchy == Active) return null;
        if (o.ActiveInHierarchy) return "it is active";
        return o.ActiveSelf ? $"it is inactive (its own flag is on, but {InactiveAncestor(o)} is inactive)" : "it is inactive";
    }

    private static string InactiveAncestor(SceneObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent) if (!p.ActiveSelf) return p.Path;
        return "a parent";
    }
}

/// <summary>No live object has the path: it was destroyed, or never there.</summary>
public sealed class MissingCondition(string objectPath) : PlaytestCondition
{
    public string ObjectPath { get; } = objectPath;

    public override string Expected => $"no object at {ObjectPath}";

    internal override string? Check(PlaytestContext context) =>
        context.Game.ActiveScene.FindByPath(ObjectPath) is { } o ? $"{o.Path} is there ({(o.ActiveInHierarchy ? "active" : "inactive")})" : null;
}

/// <summary>A setting of a component equals a value; numbers, vectors and colours within a tolerance.</summary>
public sealed class FieldCondition : PlaytestCondition
{
    internal FieldCondition(string objectPath, Type componentType, Member member, object? value, string valueText, double tolerance)
    {
        ObjectPath = objectPath;
        ComponentType = componentType;
        Member = member;
        Value = value;
        ValueText = valueText;
        Tolerance = tolerance;
    }

    public string ObjectPath { get; }
    public Type ComponentType { get; }
    public Member Member { get; }

    /// <summary>The expected value, of the member's type (for a reference: the path it must point at, or null for none).</summary>
    public object? Value { get; }

    public string ValueText { get; }
    public double Tolerance { get; }

    public override string Expected => $"{ObjectPath}/{ComponentType.Name}.{Member.Name} to be {ValueText}" + (PlaytestValues.IsApproximate(Member.Type) ? $" (within {Fmt.Number(Tolerance)})" : "");

    internal override string? Check(PlaytestContext context)
    {
        if (context.FindComponent(ObjectPath, ComponentType, out var why) is not { } c) return why;
        object? found;
        try { found = Member.Get(c); }
        catch (System.Reflection.TargetInvocationException e) { return $"reading it threw {e.InnerException?.GetType().Name}: {e.InnerException?.Message}"; }
        return PlaytestValues.Matches(found, Value, Tolerance) ? null : PlaytestValues.Show(found);
    }
}

/// <summary>A saved value equals a value, compared as the kind it is stored with (string, int, or float within a tolerance).</summary>
public sealed class SavedCondition(string key, string valueText, bool quoted, double tolerance) : PlaytestCondition
{
    public string Key { get; } = key;

    /// <summary>The expected value as written in the script.</summary>
    public string ValueText { get; } = valueText;

    public double Tolerance { get; } = tolerance;

    public override string Expected => $"the saved value '{Key}' to be {(quoted || !IsNumber ? $"\"{ValueText}\"" : ValueText)}";

    private bool IsNumber => double.TryParse(ValueText, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    internal override string? Check(PlaytestContext context)
    {
        var store = context.Game.Store;
        switch (store.KindOf(Key))
        {
            case null: return "no saved value under that key";
            case "string":
                {
                    var s = store.GetString(Key);
                    return s == ValueText ? null : $"\"{s}\"";
                }
            case "int":
                {
                    int i = store.GetInt(Key);
                    bool ok = !quoted && long.TryParse(ValueText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var want) && want == i;
                    return ok ? null : $"{i.ToString(CultureInfo.InvariantCulture)} (an int)";
                }
            default:
                {
                    float f = store.GetFloat(Key);
                    bool ok = !quoted && double.TryParse(ValueText, NumberStyles.Float, CultureInfo.InvariantCulture, out var want) && Math.Abs(want - f) <= Tolerance;
                    return ok ? null : $"{Fmt.Number(f)} (a float)";
                }
        }
    }
}

/// <summary>The active scene has a name.</summary>
public sealed class SceneCondition(string scene) : PlaytestCondition
{
    public string Scene { get; } = scene;

    public override string Expected => $"the active scene to be \"{Scene}\"";

    internal override string? Check(PlaytestContext context)
    {
        var name = context.Game.Scenes.ActiveName;
        return name == Scene ? null : $"\"{name}\"";
    }
}

/// <summary>The held item's scene object has a name; an empty name means nothing is held.</summary>
public sealed class HeldCondition(string name) : PlaytestCondition
{
    public string Name { get; } = name;

    public override string Expected => Name.Length == 0 ? "nothing to be held" : $"the held item to be \"{Name}\"";

    internal override string? Check(PlaytestContext context)
    {
        if (context.Environment.HeldItem is not { } lookup) return "this program cannot tell the held item";
        var held = lookup(context.Game);
        string found = held.Exists() ? held.Name : "";
        if (found == Name) return null;
        return found.Length == 0 ? "nothing is held" : $"\"{found}\" ({held!.Path})";
    }
}

/// <summary>Every one of several conditions holds.</summary>
public sealed class AllCondition(IReadOnlyList<PlaytestCondition> all) : PlaytestCondition
{
    public IReadOnlyList<PlaytestCondition> All { get; } = all;

    public override string Expected => string.Join(" and ", All.Select(c => c.Expected));

    internal override string? Check(PlaytestContext context)
    {
        foreach (var c in All)
            if (c.Check(context) is { } found) return All.Count == 1 ? found : $"{found} (for {c.Expected})";
        return null;
    }
}

/// <summary>Number and vector formatting for messages: invariant culture, short.</summary>
internal static class Fmt
{
    // + 0.0 turns -0 into 0 (angles read back from rotations are often -0).
    public static string Number(double d) => (d + 0.0).ToString("0.#####", CultureInfo.InvariantCulture);

    public static string Vector(Vector3 v) => $"[{Number(v.X)}, {Number(v.Y)}, {Number(v.Z)}]";
}
