using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// The screen UI of one scene: layout of every canvas, the focus, the pointer and focus navigation.
/// A click is a press and a release over the same element; the element drawn on top takes it. When
/// the pointer went down over a UI element that blocks it, the UI keeps that press and the world never
/// sees it. Sliders follow a pointer drag; scroll views scroll with the wheel and with a drag (a drag
/// of more than a few pixels is not a click).
/// </summary>
/// <remarks>
/// Navigation reads the named buttons <see cref="NavUp"/>, <see cref="NavDown"/>, <see cref="NavLeft"/>,
/// <see cref="NavRight"/>, <see cref="NavNext"/> (went down this frame) and <see cref="Submit"/> (went
/// up), which content/input.yaml binds to keys and gamepad controls. Up / Down / Left / Right move the
/// focus to the nearest interactable element in that direction, wrapping around at the edge; Left /
/// Right move a focused slider instead; Next moves to the following element in drawing order.
/// </remarks>
public sealed class UiSystem(Scene scene)
{
    public const string NavUp = "UiUp", NavDown = "UiDown", NavLeft = "UiLeft", NavRight = "UiRight", NavNext = "UiNext", Submit = "Submit";

    /// <summary>Pointer travel in screen pixels after which a press is a drag, not a click.</summary>
    public const float DragThreshold = 8f;

    private readonly List<HitEntry> _hitOrder = new(64); // a screen's elements, without growing as menus first open
    private readonly List<HitEntry> _scrollViews = new(8);
    private Component? _pressed;
    private bool _pointerTaken;
    private Slider? _dragSlider;
    private ScrollView? _dragScroll;
    private Vector2 _pressAt;
    private string _language = StringTables.DefaultLanguage;
    private bool _includeInactive;

    private readonly record struct HitEntry(UiRect Rect, Component Element, Rect Clip, float Scale);

    /// <summary>The element that has the keyboard / gamepad focus, or null.</summary>
    public Focusable? Focused { get; private set; }

    /// <summary>The element under the pointer at the last frame (for hover looks).</summary>
    public Component? Hovered { get; private set; }

    /// <summary>The element the pointer went down on and is still held over, if any.</summary>
    public Component? Pressed => _pressed;

    public void SetFocus(Focusable? element) => Focused = element is { IsAlive: true } ? element : null;

    /// <summary>The rectangle (canvas units) outside which an element is clipped: its scroll view's viewport, or everything.</summary>
    public static readonly Rect NoClip = new(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);

    /// <summary>Frame step 10: lays out every canvas for the current screen size.</summary>
    internal void Layout() => Layout(includeInactive: false);

    /// <summary>
    /// Lays out every canvas for the current screen size; with <paramref name="includeInactive"/>,
    /// inactive elements too, where they would stand if shown (tools check a scene that is not running).
    /// </summary>
    public void Layout(bool includeInactive)
    {
        _includeInactive = includeInactive;
        _hitOrder.Clear();
        _scrollViews.Clear();
        var screen = scene.Game.Input.ScreenSize;
        _language = scene.Game.Language;
        foreach (var canvas in scene.UiRoots)
        {
            if (!canvas.IsActiveAndEnabled && !includeInactive) continue;
            float scale = screen.Y / canvas.ReferenceHeight;
            canvas.Scale = scale;
            canvas.Bounds = new Rect(0, 0, screen.X / scale, canvas.ReferenceHeight);
            foreach (var child in canvas.Object.Children) LayoutTree(child, canvas.Bounds, NoClip, scale);
        }
        if (Focused is { } f && !f.IsActiveAndEnabled) Focused = null;
    }

    /// <summary>
    /// As the scene goes live, for each of its components: names the controls, for both devices and
    /// pointer modes, in every text of it that has a placeholder (a label's text, a hint, the texts its
    /// wired lists hand on), so that a label first shown in play (a panel, a hint, a new goal) resolves
    /// nothing then.
    /// </summary>
    internal void PrepareTexts(Component c)
    {
        if (c is Text t) Prepare(t.Value);
        else if (c is Hint h) Prepare(h.Value);
        foreach (var list in EventListOwnership.Lists(c))
            foreach (var e in list.Entries)
                if (e.Argument is string s) Prepare(s);
    }

    private void Prepare(string source) => scene.Game.ControlNames.Prepare(scene.Game.Strings.Show(source, scene.Game.Language));

    private void FitTexts(SceneObject o, Rect rect)
    {
        foreach (var c in o.Components)
            if (c is Text t) t.Fit(scene.Game.Show(t.Value, _language), rect.Width, rect.Height, scene.Game.TextMeasurer);
    }

    private void LayoutTree(SceneObject o, Rect parent, Rect clip, float scale, Rect? grown = null)
    {
        if (!o.ActiveInHierarchy && !_includeInactive) return;
        var rect = parent;
        if (o.Get<UiRect>() is { } r)
        {
            rect = grown ?? r.Resolve(parent);
            FitTexts(o, rect);
            if (o.Get<GrowToText>() is { Enabled: true } grow && !grow.Growing)
            {
                // Lay the panel out once to learn how much its label lacks, then again at the grown height.
                grow.Growing = true;
                try
                {
                    int mark = _hitOrder.Count, marks = _scrollViews.Count;
                    foreach (var child in o.Children) LayoutTree(child, rect, clip, scale);
                    float lack = grow.Label.Exists() && grow.Label.Object.Get<UiRect>() is { } lr ? grow.Label.ShownExtent.Y - lr.Computed.Height : 0f;
                    _hitOrder.RemoveRange(mark, _hitOrder.Count - mark);
                    _scrollViews.RemoveRange(marks, _scrollViews.Count - marks);
                    if (lack > 0f) rect = r.Grow(lack, grow.MaxHeight);
                    LayoutTree(o, rect, clip, scale, grown: rect);
                }
                finally { grow.Growing = false; }
                return;
            }
            // A control takes the pointer before a picture on the same object (a button's own image).
            Component? hit = null;
            foreach (var c in o.Components)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c is Focusable) { hit = c; break; }
                if (hit is null && (c is Image { BlocksPointer: true } || c is ScrollView)) hit = c;
            }
            if (hit is not null) _hitOrder.Add(new(r, hit, clip, scale));
        }
        if (o.Get<ScrollView>() is { } sv && sv.IsActiveAndEnabled && o.Get<UiRect>() is { } svRect)
        {
            _scrollViews.Add(new(svRect, sv, clip, scale));
            var inner = Intersect(clip, rect);
            var content = sv.Content.Exists() && sv.Content.Object.Parent == o ? sv.Content : null;
            float offset = 0f;
            if (content is not null)
            {
                var natural = content.Resolve(rect);
                sv.Overflow = MathF.Max(0f, natural.Height - rect.Height);
                offset = (1f - sv.VerticalNormalizedPosition) * sv.Overflow;
            }
            else sv.Overflow = 0f;
            foreach (var child in o.Children)
            {
                var childParent = content is not null && child == content.Object ? rect with { Y = rect.Y - offset } : rect;
                LayoutTree(child, childParent, inner, scale);
            }
            return;
        }
        foreach (var child in o.Children) LayoutTree(child, rect, clip, scale);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The topmost pointer-blocking element under a screen pixel.</summary>
    public Component? HitTest(Vector2 screen) => HitTest(screen, static _ => true);

    private Component? HitTest(Vector2 screen, Func<Component, bool> accept)
    {
        for (int i = _hitOrder.Count - 1; i >= 0; i--)
        {
            var (rect, element, clip, s) = _hitOrder[i];
            if (!element.IsActiveAndEnabled || !accept(element)) continue;
            var p = screen / s;
            if (rect.Computed.Contains(p) && clip.Contains(p)) return element;
        }
        return null;
    }

    /// <summary>Frame step 5, UI part: navigation, then the pointer; true when the UI took this frame's pointer press or release.</summary>
    internal bool RoutePointer()
    {
        var input = scene.Game.Input;
        Navigate(input);

        var (down, up, pos) = PointerEdges(input);
        bool held = input.MouseHeld(0) || (input.TouchCount > 0 && input.Touches[0].Stage is TouchStage.Drag or TouchStage.Still);
        var hit = HitTest(pos);
        Hovered = hit is ScrollView ? HitTest(pos, static c => c is not ScrollView) : hit;

        if (input.MouseWheel != 0f && HitScroll(pos) is { } wheelView)
            wheelView.ScrollBy(-input.MouseWheel * wheelView.WheelStep);

        if (down)
        {
            _pressed = Hovered ?? hit;
            _pressAt = pos;
            _pointerTaken = hit is not null;
            _dragSlider = Hovered as Slider is { Interactable: true } sl ? sl : null;
            _dragScroll = HitScroll(pos);
            if (_pressed is Focusable s && s.Interactable) SetFocus(s);
        }
        else if (held)
        {
            if (_dragScroll is { } view && _dragSlider is null)
            {
                float s = view.Object.FindAbove<UiRoot>()?.Scale ?? 1f;
                view.ScrollBy(-input.MouseDelta.Y / s);
                if (Vector2.Distance(pos, _pressAt) > DragThreshold) _pressed = null; // a drag, not a click
            }
        }
        if (_dragSlider is { } slider && (down || held) && slider.IsActiveAndEnabled)
        {
            var r = slider.Object.Get<UiRect>();
            float sc = slider.Object.FindAbove<UiRoot>()?.Scale ?? 1f;
            if (r is not null && r.Computed.Width > 0) slider.SetNormalized((pos.X / sc - r.Computed.X) / r.Computed.Width);
        }
        if (!up) return down && _pointerTaken;

        bool taken = _pointerTaken;
        var pressed = _pressed;
        _pressed = null;
        _pointerTaken = false;
        _dragSlider = null;
        _dragScroll = null;
        if (pressed is Focusable sel && sel == Hovered && sel.Interactable && sel.IsActiveAndEnabled)
            scene.Game.Guard(sel, "click", s_submit);
        return taken;
    }

    /// <summary>The innermost scroll view under a screen pixel (views nest in layout order).</summary>
    private ScrollView? HitScroll(Vector2 screen)
    {
        for (int i = _scrollViews.Count - 1; i >= 0; i--)
        {
            var (rect, element, clip, s) = _scrollViews[i];
            var p = screen / s;
            if (element.IsActiveAndEnabled && rect.Computed.Contains(p) && clip.Contains(p)) return (ScrollView)element;
        }
        return null;
    }

    // Delegates made once: a method group or a lambda that captures would be a new delegate on every
    // click, submit and slider step.
    private static readonly Action<Component> s_submit = static c => ((Focusable)c).Submit();
    private Action<Component>? _slide;
    private int _slideStep;

    private void Slide(Slider slider, int step)
    {
        _slideStep = step;
        scene.Game.Guard(slider, "slide", _slide ??= c => ((Slider)c).Step(_slideStep));
    }

    private void Navigate(InputState input)
    {
        if (input.Released(Submit) && SubmitFocused()) input.TakeRelease(Submit, scene.Game.Controls);
        int dx = (input.Pressed(NavRight) ? 1 : 0) - (input.Pressed(NavLeft) ? 1 : 0);
        int dy = (input.Pressed(NavDown) ? 1 : 0) - (input.Pressed(NavUp) ? 1 : 0);
        bool next = input.Pressed(NavNext);
        if (dx == 0 && dy == 0 && !next) return;

        if (Focused is Slider { Interactable: true } slider && slider.IsActiveAndEnabled && dx != 0 && dy == 0)
        {
            Slide(slider, dx);
            return;
        }
        if (next) MoveFocusNext();
        else MoveFocus(new Vector2(dx, dy));
    }

    /// <summary>The interactable elements that can take the focus, in drawing order.</summary>
    public List<Focusable> FocusCandidates()
    {
        var list = new List<Focusable>();
        foreach (var e in _hitOrder)
            if (e.Element is Focusable { Interactable: true } s && s.IsActiveAndEnabled && e.Rect.Computed.Width > 0) list.Add(s);
        return list;
    }

    /// <summary>Focuses <paramref name="s"/> and scrolls its scroll view, if any, so that it shows.</summary>
    private void FocusAndReveal(Focusable s)
    {
        SetFocus(s);
        if (s.Object.Parent?.FindAbove<ScrollView>() is not { Overflow: > 0f } view || view.Object.Get<UiRect>() is not { } vr) return;
        var viewport = vr.Computed;
        var r = s.Object.Get<UiRect>()!.Computed;
        const float margin = 8f; // room for the focus outline
        if (r.Y - margin < viewport.Y) view.ScrollBy(r.Y - margin - viewport.Y);
        else if (r.Y + r.Height + margin > viewport.Y + viewport.Height) view.ScrollBy(r.Y + r.Height + margin - (viewport.Y + viewport.Height));
    }

    /// <summary>Moves the focus to the next interactable element in drawing order (wrapping).</summary>
    public void MoveFocusNext()
    {
        var list = FocusCandidates();
        if (list.Count == 0) return;
        int i = Focused is null ? -1 : list.IndexOf(Focused);
        FocusAndReveal(list[(i + 1) % list.Count]);
    }

    /// <summary>
    /// Moves the focus in a screen direction (x right, y down): to the nearest element whose centre lies
    /// that way (within about 63 degrees of it), preferring ones straight ahead; at the edge it wraps to the farthest one the other way.
    /// With nothing focused, the first element takes the focus. An element inside a scroll view is
    /// scrolled into sight.
    /// </summary>
    public void MoveFocus(Vector2 direction)
    {
        var list = FocusCandidates();
        if (list.Count == 0) return;
        if (Focused is null || !list.Contains(Focused)) { FocusAndReveal(list[0]); return; }
        var from = CenterOf(Focused);
        var dir = Vector2.Normalize(direction);
        Focusable? best = null, farthest = null;
        float bestScore = float.MaxValue, farScore = float.MinValue;
        foreach (var s in list)
        {
            if (s == Focused) continue;
            var d = CenterOf(s) - from;
            float along = Vector2.Dot(d, dir);
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Ahead means inside a cone of about 63 degrees either side of the direction.
            if (along > 1f && across <= along * 2f)
            {
                float score = along + across * 2f;
                if (score < bestScore) { bestScore = score; best = s; }
            }
            else if (along < -1f)
            {
                float score = -along - across * 2f;
                if (score > farScore) { farScore = score; farthest = s; }
            }
        }
        if ((best ?? farthest) is { } target) FocusAndReveal(target);
    }

    private Vector2 CenterOf(Focusable s)
    {
        foreach (var e in _hitOrder) if (e.Element == s) return e.Rect.Computed.Center;
        return Vector2.Zero;
    }

    /// <summary>The primary pointer's press, release and position this frame: mouse button 0, else the first touch.</summary>
    internal static (bool Down, bool Up, Vector2 Position) PointerEdges(InputState input)
    {
        if (input.MousePressed(0) || input.MouseReleased(0) || input.TouchCount == 0)
            return (input.MousePressed(0), input.MouseReleased(0), input.MousePosition);
        var t = input.Touches[0];
        return (t.Stage == TouchStage.Down, t.Stage is TouchStage.Up or TouchStage.Lost, t.Position);
    }

    /// <summary>Submits the focused element (Enter, gamepad A), as a click would; false when nothing could take it.</summary>
    public bool SubmitFocused()
    {
        if (Focused is not { Interactable: true } f || !f.IsActiveAndEnabled) return false;
        scene.Game.Guard(f, "submit", s_submit);
        return true;
    }
}
