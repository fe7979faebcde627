using System.Numerics;

using Lantern.Engine;

namespace Lantern.Tools;

// Conditions on what a designer sees of the world: where an object is, what an animator plays,
// whether a sound plays or an emitter emits, how a renderer draws, the UI focus, a saved key that is
// absent, and the negation of any condition. Each is parsed in PlaytestParser.World.cs.

/// <summary>
/// Where an object is: its world position, rotation (Euler degrees, compared modulo 360) and local
/// scale within a tolerance, its layer, its parent's path (none for a root) and its number of children.
/// Only the parts the script gives are checked.
/// </summary>
public sealed class TransformCondition(string objectPath, Vector3? position, Vector3? rotation, Vector3? scale, int? layer, string? parent, bool parentGiven, int? children, double tolerance) : PlaytestCondition
{
    public string ObjectPath { get; } = objectPath;

    public override string Expected
    {
        get
        {
            var parts = new List<string>();
            if (position is { } p) parts.Add($"at {Fmt.Vector(p)}");
            if (rotation is { } r) parts.Add($"turned {Fmt.Vector(r)}");
            if (scale is { } s) parts.Add($"scaled {Fmt.Vector(s)}");
            if (layer is { } l) parts.Add($"on layer {l}");
            if (parentGiven) parts.Add(parent is null ? "a root object" : $"under {parent}");
            if (children is { } c) parts.Add($"with {c} children");
            string within = position is not null || rotation is not null || scale is not null ? $" (within {Fmt.Number(tolerance)})" : "";
            return $"{ObjectPath} to be {string.Join(", ", parts)}{within}";
        }
    }

    internal override string? Check(PlaytestContext context)
    {
        if (context.FindObject(ObjectPath, out var why) is not { } o) return why;
        var t = o.Transform;
        var found = new List<string>();
        if (position is { } p && !Near(t.Position, p)) found.Add($"is at {Fmt.Vector(t.Position)}");
        if (rotation is { } r && !NearAngles(t.Angles, r)) found.Add($"is turned {Fmt.Vector(t.Angles)}");
        if (scale is { } s && !Near(t.LocalScale, s)) found.Add($"is scaled {Fmt.Vector(t.LocalScale)}");
        if (layer is { } l && o.Layer != l) found.Add($"is on layer {o.Layer}");
        if (parentGiven && (o.Parent?.Path) != parent) found.Add(o.Parent is null ? "is a root object" : $"is under {o.Parent.Path}");
        if (children is { } c && o.Children.Count != c) found.Add($"has {o.Children.Count} children");
        return found.Count == 0 ? null : $"it {string.Join(", ", found)}";
    }

    private bool Near(Vector3 a, Vector3 b) => Math.Abs(a.X - b.X) <= tolerance && Math.Abs(a.Y - b.Y) <= tolerance && Math.Abs(a.Z - b.Z) <= tolerance;

    private bool NearAngles(Vector3 a, Vector3 b) => Angle(a.X - b.X) <= tolerance && Angle(a.Y - b.Y) <= tolerance && Angle(a.Z - b.Z) <= tolerance;

    private static double Angle(double d) => Math.Abs(((d % 360) + 540) % 360 - 180);
}

/// <summary>An animator plays a state: on the given layer, or on any layer when none is given.</summary>
public sealed class StateCondition(string objectPath, string state, int? layer) : PlaytestCondition
{
    public string ObjectPath { get; } = objectPath;

    public override string Expected => $"the animator of {ObjectPath} to play \"{state}\"" + (layer is { } l ? $" on layer {l}" : "");

    internal override string? Check(PlaytestContext context)
    {
        if (context.FindComponent(ObjectPath, typeof(Animator), out var why) is not Animator a) return why;
        if (layer is { } l)
        {
            if (l >= a.LayerCount) return $"it has {a.LayerCount} layers (0 to {a.LayerCount - 1})";
            return a.GetCurrentStateName(l) == state ? null : $"it plays \"{a.GetCurrentStateName(l)}\" on layer {l}";
        }
        var playing = Enumerable.Range(0, a.LayerCount).Select(a.GetCurrentStateName).ToList();
        return playing.Contains(state) ? null : $"it plays {string.Join(", ", playing.Select((s, i) => $"\"{s}\" (layer {i})"))}";
    }
}

/// <summary>A sound source on the object is playing.</summary>
public sealed class PlayingCondition(string objectPath) : PlaytestCondition
{
    public string ObjectPath { get; } = objectPath;

    public override string Expected => $"the sound source of {ObjectPath} to be playing";

    internal override string? Check(PlaytestContext context) =>
        context.FindComponent(ObjectPath, typeof(SoundSource), out var why) is not SoundSource s ? why
        : s.IsPlaying ? null : $"it is {s.State.ToString().ToLowerInvariant()}";
}

/// <summary>A particle emitter on the object is emitting.</summary>
public sealed class EmittingCondition(string objectPath) : PlaytestCondition
{
    public string ObjectPath { get; } = objectPath;

    public override string Expected => $"the particle emitter of {ObjectPath} to be emitting";

    internal override string? Check(PlaytestContext context) =>
        context.FindComponent(ObjectPath, typeof(ParticleEmitter), out var why) is not ParticleEmitter e ? why
        : e.IsEmitting ? null : "it is not emitting";
}

/// <summary>
/// How a material slot of the object's renderer draws: its material's name (a material file's name),
/// shader, a keyword switched on, its colour within a tolerance. Only the parts given are checked.
/// </summary>
public sealed class MaterialCondition(string objectPath, int slot, string? name, string? shader, string? keyword, Color? color, double tolerance) : PlaytestCondition
{
    public string ObjectPath { get; } = objectPath;

    public override string Expected
    {
        get
        {
            var parts = new List<string>();
            if (name is not null) parts.Add($"be \"{name}\"");
            if (shader is not null) parts.Add($"draw with {shader}");
            if (keyword is not null) parts.Add($"have {keyword} on");
            if (color is { } c) parts.Add($"be coloured {PlaytestValues.Show(c)} (within {Fmt.Number(tolerance)})");
            return $"material slot {slot} of {ObjectPath} to {string.Join(", ", parts)}";
        }
    }

    internal override string? Check(PlaytestContext context)
    {
        if (context.FindComponent(ObjectPath, typeof(Renderer), out var why) is not Renderer r) return why;
        if (slot >= r.Materials.Count) return $"its renderer has {r.Materials.Count} material slots";
        var m = r.Materials[slot];
        var found = new List<string>();
        if (name is not null && m.Name != name) found.Add($"\"{m.Name}\"");
        if (shader is not null && m.Shader.Name != shader) found.Add($"drawn with {m.Shader.Name}");
        if (keyword is not null && !m.HasKeyword(keyword)) found.Add(m.Keywords.Count == 0 ? "no keyword on" : $"only {string.Join(", ", m.Keywords.Order(StringComparer.Ordinal))} on");
        if (color is { } c && !PlaytestValues.Matches(m.Color, c, tolerance)) found.Add($"coloured {PlaytestValues.Show(m.Color)}");
        return found.Count == 0 ? null : $"it is {string.Join(", ", found)}";
    }
}

/// <summary>The UI focus is on the object at a path, or on nothing (an empty path).</summary>
public sealed class FocusCondition(string objectPath) : PlaytestCondition
{
    public override string Expected => objectPath.Length == 0 ? "nothing to have the UI focus" : $"{objectPath} to have the UI focus";

    internal override string? Check(PlaytestContext context)
    {
        var focused = context.Game.ActiveScene.Ui.Focused;
        string found = focused is null ? "" : focused.Object.Path;
        return found == objectPath ? null : focused is null ? "nothing has it" : $"{found} has it";
    }
}

/// <summary>No saved value is stored under a key.</summary>
public sealed class UnsavedCondition(string key) : PlaytestCondition
{
    public override string Expected => $"no saved value under '{key}'";

    internal override string? Check(PlaytestContext context) =>
        context.Game.Store.KindOf(key) is { } kind ? $"'{key}' holds {PlaytestValues.Show(context.Game.Store.Describe(key))} (a {kind})" : null;
}

/// <summary>A condition does not hold.</summary>
public sealed class NotCondition(PlaytestCondition inner) : PlaytestCondition
{
    public override string Expected => $"not: {inner.Expected}";

    internal override string? Check(PlaytestContext context) => inner.Check(context) is null ? "it holds" : null;
}

/// <summary>
/// The room has reported an error whose text holds the given words, since the run started. An error a
/// script expects this way does not fail the step it happens in; one it does not expect still does.
/// </summary>
public sealed class ReportedCondition(string text) : PlaytestCondition
{
    public string Text { get; } = text;

    public override string Expected => $"the game to have reported an error with \"{Text}\"";

    internal override string? Check(PlaytestContext context) =>
        context.Reported.Exists(l => l.Contains(Text, StringComparison.Ordinal)) ? null
        : context.Reported.Count == 0 ? "no error was reported" : $"only {string.Join("; ", context.Reported.Distinct().Take(3))}";
}

/// <summary>A field of a value that outlives scenes (such as the bag's viewing flag) equals a value.</summary>
public sealed class SharedCondition(Type type, Member member, object? value, string valueText, double tolerance) : PlaytestCondition
{
    public override string Expected => $"the shared {type.Name}.{member.Name} to be {valueText}" + (PlaytestValues.IsApproximate(member.Type) ? $" (within {Fmt.Number(tolerance)})" : "");

    internal override string? Check(PlaytestContext context)
    {
        var found = member.Get(context.Game.ProcessValue(type));
        return PlaytestValues.Matches(found, value, tolerance) ? null : PlaytestValues.Show(found);
    }
}

/// <summary>An exposed parameter of the mixer ("Music", "Effect") is at a volume in decibels, within a tolerance.</summary>
public sealed class MixerCondition(string parameter, float decibels, double tolerance) : PlaytestCondition
{
    public override string Expected => $"the mixer's {parameter} to be {Fmt.Number(decibels)} dB (within {Fmt.Number(tolerance)})";

    internal override string? Check(PlaytestContext context)
    {
        var mixer = context.Game.Mixer;
        if (!mixer.TryGetFloat(parameter, out var found)) return $"the mixer has no parameter '{parameter}' (it has {string.Join(", ", mixer.Parameters)})";
        return Math.Abs(found - decibels) <= tolerance ? null : $"{Fmt.Number(found)} dB";
    }
}

/// <summary>The ad service was asked to load a kind of ad ("banner" or "interstitial") a number of times, exactly or within a range.</summary>
public sealed class AdRequestsCondition(string kind, int? count, int? atLeast, int? atMost) : PlaytestCondition
{
    public override string Expected => $"{kind} ad loads to have been asked for " + (count is { } n ? $"{n} times"
        : atLeast is { } lo && atMost is { } hi ? $"{lo} to {hi} times" : atLeast is { } l ? $"at least {l} times" : atMost is { } h ? $"at most {h} times" : "at least once");

    internal override string? Check(PlaytestContext context)
    {
        int asked = context.Game.Ads.Requests.Count(r => r.Kind == kind);
        bool holds = count is { } n ? asked == n : asked >= (atLeast ?? (atMost is null ? 1 : 0)) && asked <= (atMost ?? int.MaxValue);
        return holds ? null : $"they were asked for {asked} times";
    }
}

/// <summary>Event lists fired in the given order within one frame (others may fire between them).</summary>
public sealed class OrderCondition(IReadOnlyList<(string Path, Type Type, string List)> lists) : PlaytestCondition
{
    private string Labels => string.Join(", then ", lists.Select(l => $"{l.Path}/{l.Type.Name}.{l.List}"));

    public override string Expected => $"{Labels}, within one frame";

    internal override string? Check(PlaytestContext context)
    {
        foreach (var frame in context.FiredInOrder.GroupBy(f => f.Frame))
        {
            int next = 0;
            foreach (var (_, key) in frame)
                if (next < lists.Count && key == lists[next]) next++;
            if (next == lists.Count) return null;
        }
        var first = lists[0];
        var frames = context.FiredInOrder.Where(f => f.Key == first).Select(f => f.Frame).Distinct().Take(5).ToList();
        return frames.Count == 0 ? $"{first.Path}/{first.Type.Name}.{first.List} never fired" : $"not in that order in the frames where the first fired ({string.Join(", ", frames)})";
    }
}
