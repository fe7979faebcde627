using System.Collections;

namespace Lantern.Engine;

/// <summary>
/// Copies an object and its whole subtree with every component and its settings. References that
/// point inside the copied subtree (objects, components, event-list targets and arguments, list
/// elements) are remapped to the copy; references outside it are kept.
/// </summary>
public static class ObjectCopier
{
    public static SceneObject Copy(SceneObject original, Scene scene, SceneObject? parent, bool keepWorldPose)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        scene.SuppressWake++;
        try { return CopyInto(original, scene, parent, keepWorldPose, map); }
        finally { scene.SuppressWake--; }
    }

    private static SceneObject CopyInto(SceneObject original, Scene scene, SceneObject? parent, bool keepWorldPose, Dictionary<EngineObject, EngineObject> map)
    {
        var root = CopyTree(original, scene, null, map);
        var pose = (original.Transform.Position, original.Transform.Rotation);
        if (parent is not null) root.SetParent(parent, keepWorldPose: false);
        if (keepWorldPose) { root.Transform.Position = pose.Position; root.Transform.Rotation = pose.Rotation; }

        Func<EngineObject, EngineObject> remap = o => map.TryGetValue(o, out var c) ? c : o; // one delegate for every member
        var pairs = map.Where(kv => kv.Key is Component).ToList();
        foreach (var (from, to) in pairs)
        {
            foreach (var m in MemberTable.For(from.GetType()))
            {
                if (m.Name == nameof(Component.Enabled)) continue;
                m.Set(to, CopyValue(m.Get(from), remap));
            }
        }
        // Wake the copy only once every setting is in place.
        foreach (var (from, to) in pairs)
        {
            var c = (Component)to;
            c.Enabled = ((Component)from).Enabled;
            scene.Game.Guard(c, "OnCopied", x => x.OnCopied((Component)from));
        }
        scene.SuppressWake--;
        try { scene.Wake(root); }
        finally { scene.SuppressWake++; }
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, Scene scene, SceneObject? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = scene.CreateObject(src.Name, parent);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.SetLocal(src.Transform.LocalPosition, src.Transform.LocalRotation, src.Transform.LocalScale);
        map[src] = dst;
        foreach (var c in src.Components)
            if (c.IsAlive) map[c] = dst.AddComponent(c.GetType());
        foreach (var child in src.Children)
            if (child.IsAlive) CopyTree(child, scene, dst, map);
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
