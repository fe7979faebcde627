namespace Lantern.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Frame step 5, world part: a press and a release of the pointer (mouse button 0, else the
    /// first touch) over the same target is a click. The target is found by a ray from each enabled
    /// camera with an enabled <see cref="PhysicsPointerRaycaster"/>, highest depth first, triggers
    /// included; the nearest hit counts, and the click goes to the nearest object from the hit
    /// upwards that has a switched-on behaviour handling clicks. Every such behaviour on that object
    /// gets <see cref="Behaviour.OnClicked"/>.
    /// </summary>
    internal void RoutePointer()
    {
        var input = Scene.Game.Input;
        var (down, up, pos) = UiSystem.PointerEdges(input);
        if (!down && !up) return;
        if (down) _pressed = PointerTarget(pos);
        if (!up) return;
        var pressed = _pressed;
        _pressed = null;
        if (pressed is null || !pressed.IsAlive || PointerTarget(pos) != pressed) return;
        var game = Scene.Game;
        var components = pressed.Components;
        int n = components.Count;
        for (int i = 0; i < n && i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.IsActiveAndEnabled || !HandlesClicks(b)) continue;
            try { b.OnClicked(); }
            catch (Exception e) when (!game.Strict) { game.Report(e, b, "OnClicked"); }
        }
    }

    /// <summary>The object that a click at screen pixel <paramref name="screen"/> would reach, or null.</summary>
    public SceneObject? PointerTarget(System.Numerics.Vector2 screen)
    {
        if (_world is null) return null;
        _rayCameras.Clear();
        foreach (var cam in Scene.Cameras)
        {
            if (!cam.IsActiveAndEnabled || !cam.ContainsScreenPoint(screen)) continue;
            if (cam.Get<PhysicsPointerRaycaster>() is not { } caster || !caster.IsActiveAndEnabled) continue;
            // Insertion keeps the list sorted by depth, highest first, cameras of equal depth in scene order.
            int at = _rayCameras.Count;
            while (at > 0 && _rayCameras[at - 1].Camera.Depth < cam.Depth) at--;
            _rayCameras.Insert(at, (cam, caster));
        }
        for (int i = 0; i < _rayCameras.Count; i++)
        {
            var (cam, caster) = _rayCameras[i];
            var (origin, dir) = cam.RayThroughScreen(screen);
            if (!Raycast(origin, dir, out var hit, cam.FarClip, caster.EventMask & cam.CullingMask, hitTriggers: true)) continue;
            _rayCameras.Clear();
            for (var o = hit.Object; o is not null; o = o.Parent)
                foreach (var c in o.Components)
                    if (c is Behaviour b && b.IsActiveAndEnabled && HandlesClicks(b)) return o;
            return null;
        }
        _rayCameras.Clear();
        return null;
    }

    private static bool HandlesClicks(Behaviour b) => TickList.Overrides(b.GetType(), nameof(Behaviour.OnClicked));
}
