using System.Collections;
using System.Globalization;
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Desktop;

/// <summary>What a line of the inspector shows, for its colour.</summary>
internal enum InspectorLineKind { Heading, Component, Field, List, Entry, SwitchedOffEntry, Note }

/// <summary>One line of the inspector: its indent (0 to 2), kind and text.</summary>
internal readonly record struct InspectorLine(int Depth, InspectorLineKind Kind, string Text);

/// <summary>
/// The overlay's inspector: picks the object under the pointer, and describes an object (its path,
/// its components with their public fields, its event lists with their wired calls) and the saved
/// values as lines of text. It only reads: nothing here changes the game.
/// </summary>
internal static class Inspector
{
    /// <summary>
    /// The object under <paramref name="screen"/>: the UI element there, else the first collider
    /// (volumes too) on the main view's ray through it, else none.
    /// </summary>
    public static SceneObject? PickAt(Scene scene, Vector2 screen)
    {
        if (scene.Ui.HitTest(screen) is { } ui) return ui.Object;
        if (scene.MainView is not { } view) return null;
        var (origin, direction) = view.RayThroughScreen(screen);
        return scene.Physics.Raycast(origin, direction, out var hit, hitTriggers: true) ? hit.Collider.Object : null;
    }

    /// <summary>The object's page: path and flags, then each component with its fields and event lists.</summary>
    public static List<InspectorLine> Describe(SceneObject o)
    {
        var lines = new List<InspectorLine>();
        if (!o.IsAlive)
        {
            lines.Add(new(0, InspectorLineKind.Heading, o.Path + " (destroyed)"));
            return lines;
        }
        lines.Add(new(0, InspectorLineKind.Heading, o.Path));
        var t = o.Transform;
        lines.Add(new(0, InspectorLineKind.Note,
            $"{(o.ActiveInHierarchy ? "active" : o.ActiveSelf ? "inactive (a parent is off)" : "inactive")}   tag {(o.Tag.Length > 0 ? o.Tag : "none")}   layer {o.Layer}   children {o.Children.Count}"));
        lines.Add(new(0, InspectorLineKind.Note, $"position {Vector(t.Position)}   rotation {Vector(t.Angles)}   scale {Vector(t.LocalScale)}"));
        foreach (var c in o.Components)
        {
            if (!c.IsAlive) continue;
            lines.Add(new(0, InspectorLineKind.Component, c.GetType().Name + (c.Enabled ? "" : "   (switched off)")));
            foreach (var m in MemberTable.For(c.GetType()))
            {
                if (m.Name == nameof(Component.Enabled)) continue;
                object? value;
                try { value = m.Get(c); }
                catch (Exception e) when (e is InvalidOperationException or System.Reflection.TargetInvocationException) { continue; }
                if (value is EventList list) AddList(lines, m.Name, list);
                else if (value is IEnumerable<EventList> lists)
                {
                    int i = 0;
                    foreach (var l in lists) AddList(lines, $"{m.Name}[{i++}]", l);
                }
                else lines.Add(new(1, InspectorLineKind.Field, $"{m.Name}: {Value(value)}"));
            }
        }
        return lines;
    }

    /// <summary>The saved values page: every key with its kind and value, in key order.</summary>
    public static List<InspectorLine> Saved(SavedValues store)
    {
        var lines = new List<InspectorLine> { new(0, InspectorLineKind.Heading, "saved values") };
        var keys = store.Keys.Order(StringComparer.Ordinal).ToList();
        if (keys.Count == 0) lines.Add(new(0, InspectorLineKind.Note, "nothing is saved yet"));
        foreach (var key in keys) lines.Add(new(1, InspectorLineKind.Field, $"{key} ({store.KindOf(key)}): {store.Describe(key)}"));
        return lines;
    }

    private static void AddList(List<InspectorLine> lines, string name, EventList list)
    {
        string actions = list.ActionCount > 0 ? $", {list.ActionCount} added at run time" : "";
        lines.Add(new(1, InspectorLineKind.List, $"{name}: fired {list.InvokeCount} times{actions}"));
        foreach (var e in list.Entries)
            lines.Add(new(2, e.Enabled ? InspectorLineKind.Entry : InspectorLineKind.SwitchedOffEntry,
                $"{(e.Enabled ? "-> " : "(off) ")}{e.TargetPath} {e.Operation.Name}({e.ArgumentText})"));
    }

    // + 0f turns -0 into 0: a rotation read back from a quaternion is often -0.
    private static string Vector(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"[{v.X + 0f:0.##}, {v.Y + 0f:0.##}, {v.Z + 0f:0.##}]");

    /// <summary>A value as a scene file writes it where it can (numbers, vectors, colours, lists); references by path.</summary>
    private static string Value(object? value) => value switch
    {
        null => "none",
        EngineObject eo => eo.IsAlive ? eo.Path : "none",
        Transform tr => tr.Object.IsAlive ? tr.Object.Path : "none",
        Material m => m.ToString(),
        string s => '"' + s + '"',
        Enum e => e.ToString(),
        IEnumerable seq and not string when SceneValueWriter.Write(value) is null => "[" + string.Join(", ", seq.Cast<object?>().Select(Value)) + "]",
        _ => SceneValueWriter.Write(value)?.ToJsonString() ?? value.ToString() ?? "",
    };
}
