using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// The screen UI of one scene: layout of every canvas, the focus, and the pointer. A click is a press
/// and a release over the same element; the element drawn on top takes it. When the pointer went down
/// over a UI element that blocks it, the UI keeps that press and the world never sees it.
/// </summary>
public sealed class UiSystem(Scene scene)
{
    private readonly List<(UiRect Rect, Component Element)> _hitOrder = [];
    private Component? _pressed;
    private bool _pointerTaken;

    /// <summary>The element that has the keyboard / gamepad focus, or null.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>The element under the pointer at the last frame (for hover looks).</summary>
    public Component? Hovered { get; private set; }

    /// <summary>The element the pointer went down on and is still held over, if any.</summary>
    public Component? Pressed => _pressed;

    public void SetFocus(Selectable? element) => Focused = element is { IsAlive: true } ? element : null;

    /// <summary>Frame step 10: lays out every canvas for the current screen size.</summary>
    internal void Layout()
    {
        _hitOrder.Clear();
        var screen = scene.Game.Input.ScreenSize;
        foreach (var canvas in scene.Canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            float scale = screen.Y / canvas.ReferenceHeight;
            canvas.Scale = scale;
            canvas.Bounds = new Rect(0, 0, screen.X / scale, canvas.ReferenceHeight);
            foreach (var child in canvas.Object.Children) LayoutTree(child, canvas.Bounds);
        }
        if (Focused is { } f && !f.IsActiveAndEnabled) Focused = null;
    }

    private void LayoutTree(SceneObject o, Rect parent)
    {
        if (!o.ActiveInHierarchy) return;
        var rect = parent;
        if (o.GetComponent<UiRect>() is { } r)
        {
            rect = r.Resolve(parent);
            foreach (var c in o.Components)
                if (c.IsActiveAndEnabled && (c is Selectable || c is Image { BlocksPointer: true })) { _hitOrder.Add((r, c)); break; }
        }
        foreach (var child in o.Children) LayoutTree(child, rect);
    }

    /// <summary>The topmost pointer-blocking element under a screen pixel.</summary>
    public Component? HitTest(Vector2 screen)
    {
        for (int i = _hitOrder.Count - 1; i >= 0; i--)
        {
            var (rect, element) = _hitOrder[i];
            if (!element.IsActiveAndEnabled) continue;
            var canvas = rect.Object.GetComponentInParent<Canvas>();
            float s = canvas?.Scale ?? 1f;
            if (rect.Computed.Contains(screen / s)) return element;
        }
        return null;
    }

    /// <summary>Frame step 5, UI part: true when the UI took this frame's pointer press or release.</summary>
    internal bool RoutePointer()
    {
        var input = scene.Game.Input;
        var (down, up, pos) = PointerEdges(input);
        Hovered = HitTest(pos);
        if (down)
        {
            _pressed = Hovered;
            _pointerTaken = Hovered is not null;
            if (_pressed is Selectable s && s.Interactable) SetFocus(s);
        }
        if (!up) return down && _pointerTaken;

        bool taken = _pointerTaken;
        var pressed = _pressed;
        _pressed = null;
        _pointerTaken = false;
        if (pressed is Selectable sel && sel == Hovered && sel.Interactable && sel.IsActiveAndEnabled)
            scene.Game.Guard(sel, "click", sel.Submit);
        return taken;
    }

    /// <summary>The primary pointer's press, release and position this frame: mouse button 0, else the first touch.</summary>
    internal static (bool Down, bool Up, Vector2 Position) PointerEdges(InputState input)
    {
        if (input.GetMouseButtonDown(0) || input.GetMouseButtonUp(0) || input.TouchCount == 0)
            return (input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), input.MousePosition);
        var t = input.GetTouch(0);
        return (t.Phase == TouchPhase.Began, t.Phase is TouchPhase.Ended or TouchPhase.Canceled, t.Position);
    }

    /// <summary>Submits the focused element (Enter, gamepad A), as a click would.</summary>
    public void SubmitFocused()
    {
        if (Focused is { Interactable: true } f && f.IsActiveAndEnabled) scene.Game.Guard(f, "submit", f.Submit);
    }
}
