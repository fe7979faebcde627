using System.Collections;

namespace Lantern.Engine;

/// <summary>
/// Copies an object and its whole subtree with every component and its settings. References that
/// point inside the copied subtree (objects, components, event-list targets and arguments, list
/// elements) are remapped to the copy; references outside it are kept.
/// </summary>
/// <remarks>
/// What a copy needs besides the new objects themselves (the map from originals to copies, the list
/// of copied components, the remapping delegate) is kept from one copy to the next, so copying
/// allocates only what it creates.
/// </remarks>
public static class ObjectCopier
{
    // One spare per thread (games may run on several); a copy started while another is under way
    // (from a component's OnCopied or wake-up) makes its own.
    [ThreadStatic] private static Copying? t_spare;

    public static SceneObject Copy(SceneObject original, Scene scene, SceneObject? parent, bool keepWorldPose)
    {
        var copying = t_spare ?? new Copying();
        t_spare = null;
        scene.SuppressWake++;
        try { return CopyInto(original, scene, parent, keepWorldPose, copying); }
        finally
        {
            scene.SuppressWake--;
            if (copying.Release()) t_spare = copying;
        }
    }

    /// <summary>The originals mapped to their copies, and the copied components in the order they were made.</summary>
    private sealed class Copying
    {
        // A very large copy gives its memory back rather than keeping it for the next one.
        private const int KeptEntries = 4096;

        public readonly Dictionary<EngineObject, EngineObject> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component From, Component To)> Components = [];
        public readonly Func<EngineObject, EngineObject> Remap;

        public Copying() => Remap = o => Map.TryGetValue(o, out var c) ? c : o;

        /// <summary>Forgets this copy's objects; true when worth keeping for the next copy.</summary>
        public bool Release()
        {
            bool keep = Map.Count <= KeptEntries;
            Map.Clear();
            Components.Clear();
            return keep;
        }
    }

    private static SceneObject CopyInto(SceneObject original, Scene scene, SceneObject? parent, bool keepWorldPose, Copying copying)
    {
        var root = CopyTree(original, scene, null, copying);
        var pose = (original.Transform.Position, original.Transform.Rotation);
        if (parent is not null) root.SetParent(parent, keepWorldPose: false);
        if (keepWorldPose) { root.Transform.Position = pose.Position; root.Transform.Rotation = pose.Rotation; }

        var pairs = copying.Components;
        foreach (var (from, to) in pairs)
        {
            var members = MemberTable.For(from.GetType());
            for (int i = 0; i < members.Count; i++)
            {
                var m = members[i];
                if (m.Name == nameof(Component.Enabled) || m.TryCopyValue(from, to)) continue;
                m.Set(to, CopyValue(m.Get(from), copying.Remap));
            }
        }
        // Wake the copy only once every setting is in place.
        foreach (var (from, to) in pairs)
        {
            to.Enabled = from.Enabled;
            scene.Game.Guard(to, "OnCopied", from, static (c, original) => c.OnCopied(original));
        }
        scene.SuppressWake--;
        try { scene.Wake(root); }
        finally { scene.SuppressWake++; }
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, Scene scene, SceneObject? parent, Copying copying)
    {
        var dst = scene.CreateObject(src.Name, parent);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.SetLocal(src.Transform.LocalPosition, src.Transform.LocalRotation, src.Transform.LocalScale);
        copying.Map[src] = dst;
        foreach (var c in src.Components)
        {
            if (!c.IsAlive) continue;
            var copy = dst.AddComponent(c.GetType());
            copying.Map[c] = copy;
            copying.Components.Add((c, copy));
        }
        foreach (var child in src.Children)
            if (child.IsAlive) CopyTree(child, scene, dst, copying);
        return dst;
    }

    private static object? CopyValue(object? value, Func<EngineObject, EngineObject> remap) => value switch
    {
        null => null,
        EngineObject eo => remap(eo),
        EventList list => list.CopyRemapped(remap),
        string or ValueType => value,
        IList list when value.GetType().IsGenericType => CopyList(list, remap),
        Array array => CopyArray(array, remap),
        _ => value, // shared assets (materials, clips) stay shared
    };

    private static IList CopyList(IList list, Func<EngineObject, EngineObject> remap)
    {
        var copy = (IList)Activator.CreateInstance(list.GetType())!;
        foreach (var item in list) copy.Add(CopyValue(item, remap));
        return copy;
    }

    private static Array CopyArray(Array array, Func<EngineObject, EngineObject> remap)
    {
        var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
        for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), remap), i);
        return copy;
    }
}
