using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// Which rendered objects a camera can see, and the became-visible / became-invisible reports.
/// An object counts as visible while one of its own renderers that is switched on (on an active
/// object) lies, by a bounding sphere, inside the view of an enabled camera that draws the object's
/// layer: between the clip planes and within the field of view. Only objects with a behaviour that
/// listens (overrides <see cref="Behaviour.OnShown"/> or <see cref="Behaviour.OnHidden"/>)
/// are watched, once a frame after the animators; a change is reported to every behaviour on the
/// object, switched on or not (they test their own flag). Objects start unseen, so a first frame in
/// view reports visible. A destroyed object is dropped without a report.
/// </summary>
public sealed class VisibilitySystem
{
    private readonly Scene _scene;
    private readonly List<SceneObject> _watched = [];
    private readonly HashSet<SceneObject> _watchedSet = [];
    private readonly HashSet<SceneObject> _visible = [];

    internal VisibilitySystem(Scene scene) => _scene = scene;

    /// <summary>Whether the object counted as visible at the last check (frame step 10).</summary>
    public bool WasVisible(SceneObject o) => _visible.Contains(o);

    internal void Watch(Behaviour b)
    {
        var t = b.GetType();
        if (!TickList.Overrides(t, nameof(Behaviour.OnShown)) && !TickList.Overrides(t, nameof(Behaviour.OnHidden))) return;
        if (_watchedSet.Add(b.Object)) _watched.Add(b.Object);
    }

    /// <summary>Frame step 10: compares each watched object's visibility with the last frame's and reports changes.</summary>
    internal void Refresh()
    {
        if (_watched.Count == 0) return;
        var cameras = _scene.Cameras;
        // Reports may create or destroy objects: walk what was watched when the check began.
        int n = _watched.Count;
        bool dropped = false;
        for (int i = 0; i < n; i++)
        {
            var o = _watched[i];
            if (o.IsDestroyed) { dropped = true; continue; }
            bool now = IsVisible(o, cameras);
            if (now == _visible.Contains(o)) continue;
            if (now) _visible.Add(o); else _visible.Remove(o);
            Report(o, now);
        }
        if (dropped) Drop();
    }

    /// <summary>True when an enabled camera of the scene sees one of the object's own switched-on renderers.</summary>
    public bool IsVisible(SceneObject o) => IsVisible(o, _scene.Cameras);

    private static bool IsVisible(SceneObject o, ListView<Camera> cameras)
    {
        if (!o.ActiveInHierarchy) return false;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Renderer r || !r.IsActiveAndEnabled) continue;
            var (centre, radius) = r.BoundingSphere();
            for (int c = 0; c < cameras.Count; c++)
            {
                var cam = cameras[c];
                if (cam.IsActiveAndEnabled && cam.SeesLayer(o.Layer) && new ViewVolume(cam, cam.Aspect).Contains(centre, radius)) return true;
            }
        }
        return false;
    }

    private void Report(SceneObject o, bool visible)
    {
        var game = _scene.Game;
        var components = o.Components;
        int n = components.Count;
        for (int i = 0; i < n && i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.IsAlive) continue;
            try
            {
                if (visible) b.OnShown(); else b.OnHidden();
            }
            catch (Exception e) when (!game.Strict)
            {
                game.Report(e, b, visible ? "OnShown" : "OnHidden");
            }
        }
    }

    private void Drop()
    {
        _watched.RemoveAll(o =>
        {
            if (!o.IsDestroyed) return false;
            _watchedSet.Remove(o);
            _visible.Remove(o);
            return true;
        });
    }
}
