using System.Numerics;
using Lantern.Engine;
using Raylib_cs;
using EColor = Lantern.Engine.Color;
using RColor = Raylib_cs.Color;
using Image = Lantern.Engine.Image;

namespace Lantern.Desktop;

/// <summary>
/// Draws the screen UI over the 3D view: canvases in sort order, each element tree in order (later
/// children over earlier ones), images with their fill, buttons with their normal, hovered, pressed,
/// focused and disabled looks, sliders, text labels in the game's font, scroll views clipped to their
/// viewport. The focused element gets a warm outline, so the focus is always visible. What would
/// come out wholly transparent (a label faded out) is not drawn at all; nothing is allocated per frame.
/// </summary>
internal sealed class UiRenderer(GameFont font, Func<string, Texture2D?> textures)
{
    /// <summary>The accent colour of the focus and of usable things.</summary>
    public static readonly EColor Accent = new(1f, 0.74f, 0.33f, 1f);

    private readonly List<UiRoot> _canvases = [];
    private readonly Stack<Rectangle> _clips = new();

    public void Draw(Scene scene)
    {
        _canvases.Clear();
        foreach (var c in scene.UiRoots) if (c.IsActiveAndEnabled) _canvases.Add(c);
        _canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        foreach (var canvas in _canvases)
        {
            var children = canvas.Object.Children;
            for (int i = 0; i < children.Count; i++) DrawTree(scene.Ui, children[i], canvas.Scale, dim: false);
        }
    }

    /// <summary>One line the game has to tell the player over everything else (such as that progress cannot be saved), at the top of the screen.</summary>
    public void DrawNotice(string text)
    {
        const float size = 20f, pad = 8f;
        var dims = font.Measure(text, size);
        float x = (ScreenPixels.Width - dims.X) / 2;
        Raylib.DrawRectangleRec(new Rectangle(x - pad, pad, dims.X + 2 * pad, dims.Y + 2 * pad), new RColor(40, 8, 8, 210));
        font.Draw(text, new Vector2(MathF.Round(x), MathF.Round(2 * pad)), size, size / 32f, new RColor(255, 214, 170, 255));
    }

    /// <summary>Draws an element and its children; <paramref name="dim"/> is set below a control that cannot be used, whose labels fade with it.</summary>
    private void DrawTree(UiSystem ui, SceneObject o, float scale, bool dim)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.Get<Focusable>() is { Interactable: false, IsActiveAndEnabled: true }) dim = true;
        var rect = o.Get<UiRect>();
        var r = rect is null ? default : new Rectangle(rect.Computed.X * scale, rect.Computed.Y * scale, rect.Computed.Width * scale, rect.Computed.Height * scale);
        if (rect is not null)
        {
            var selectable = o.Get<Focusable>();
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.IsActiveAndEnabled) continue;
                switch (c)
                {
                    case Image img: DrawImage(img, r, selectable is { IsActiveAndEnabled: true } s ? LookOf(ui, s) : Look.None); break;
                    case Slider sl: DrawSlider(ui, sl, r, scale); break;
                    case Text t: DrawText(t, r, scale, dim); break;
                    case Joystick j: DrawJoystick(j, r); break;
                }
            }
            if (selectable is Button b && b.IsActiveAndEnabled && o.Get<Image>() is null) DrawImage(null, r, LookOf(ui, b));
            if (selectable is { IsActiveAndEnabled: true } f && ui.Focused == f)
                Raylib.DrawRectangleRoundedLinesEx(Grow(r, 3 * scale), 0.18f, 8, MathF.Max(2f, 3f * scale), SceneRenderer.ToRl(Accent));
        }
        var scroll = o.Get<ScrollView>();
        bool clip = scroll is { IsActiveAndEnabled: true } && rect is not null;
        if (clip) PushClip(r);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DrawTree(ui, children[i], scale, dim);
        if (clip) PopClip();
    }

    private enum LookKind { None, Normal, Hovered, Pressed, Focused, Disabled }

    private readonly record struct Look(LookKind Kind)
    {
        public static readonly Look None = new(LookKind.None);
    }

    private static Look LookOf(UiSystem ui, Focusable s)
    {
        if (!s.Interactable) return new(LookKind.Disabled);
        if (ui.Pressed == s && ui.Hovered == s) return new(LookKind.Pressed);
        if (ui.Hovered == s) return new(LookKind.Hovered);
        if (ui.Focused == s) return new(LookKind.Focused);
        return new(LookKind.Normal);
    }

    private static EColor Tint(EColor c, LookKind kind) => kind switch
    {
        LookKind.Hovered => EColor.Lerp(c, new EColor(1, 1, 1, c.A), 0.18f),
        LookKind.Pressed => new EColor(c.R * 0.7f, c.G * 0.7f, c.B * 0.7f, c.A),
        LookKind.Focused => EColor.Lerp(c, Accent with { A = c.A }, 0.35f),
        LookKind.Disabled => Grey(c),
        _ => c,
    };

    private static EColor Grey(EColor c)
    {
        float g = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
        return new EColor(g * 0.8f, g * 0.8f, g * 0.8f, c.A * 0.5f);
    }

    private static readonly EColor DefaultButton = new(0.12f, 0.14f, 0.2f, 0.85f);

    private void DrawImage(Image? img, Rectangle r, Look look)
    {
        var color = Tint(img?.Color ?? DefaultButton, look.Kind);
        float fill = img?.FillAmount ?? 1f;
        if (fill <= 0f || SceneRenderer.ToRl(color).A == 0) return;
        var full = r;
        if (fill < 1f)
        {
            r = img!.FillDirection switch
            {
                FillDirection.Vertical => r with { Y = r.Y + r.Height * (1 - fill), Height = r.Height * fill },
                _ => r with { Width = r.Width * fill },
            };
        }
        if (img is { Texture.Length: > 0 } && textures(img.Texture) is { } tex)
        {
            var src = new Rectangle(0, 0, tex.Width * (r.Width / MathF.Max(1, full.Width)), tex.Height);
            if (img.FillDirection == FillDirection.Vertical) src = new Rectangle(0, tex.Height * (1 - fill), tex.Width, tex.Height * fill);
            Raylib.DrawTexturePro(tex, src, r, Vector2.Zero, 0, SceneRenderer.ToRl(color));
            return;
        }
        bool rounded = look.Kind != LookKind.None;
        if (rounded) Raylib.DrawRectangleRounded(r, 0.18f, 8, SceneRenderer.ToRl(color));
        else Raylib.DrawRectangleRec(r, SceneRenderer.ToRl(color));
    }

    private void DrawSlider(UiSystem ui, Slider s, Rectangle r, float scale)
    {
        var kind = LookOf(ui, s).Kind;
        float h = MathF.Max(4f, r.Height * 0.3f);
        var track = new Rectangle(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
        Raylib.DrawRectangleRounded(track, 1f, 8, SceneRenderer.ToRl(Tint(s.TrackColor, kind == LookKind.Disabled ? kind : LookKind.Normal)));
        var fill = track with { Width = track.Width * s.NormalizedValue };
        if (fill.Width > 0) Raylib.DrawRectangleRounded(fill, 1f, 8, SceneRenderer.ToRl(Tint(s.FillColor, kind)));
        float knob = MathF.Max(8f, r.Height * 0.45f);
        Raylib.DrawCircleV(new Vector2(track.X + fill.Width, track.Y + h / 2), knob, SceneRenderer.ToRl(Tint(new EColor(0.95f, 0.93f, 0.88f, 1f), kind)));
        _ = scale;
    }

    /// <summary>The on-screen stick: a faint ring over its rectangle and a knob where the finger holds it.</summary>
    private static void DrawJoystick(Joystick j, Rectangle r)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float radius = MathF.Min(r.Width, r.Height) / 2;
        Raylib.DrawCircleV(centre, radius, new RColor(10, 14, 20, 90));
        Raylib.DrawRing(centre, radius - 3, radius, 0, 360, 48, new RColor(230, 235, 245, 110));
        var d = j.Direction;
        var knob = centre + new Vector2(d.X, -d.Y) * radius * Math.Clamp(j.HandleRange, 0.05f, 1f);
        Raylib.DrawCircleV(knob, radius * 0.38f, j.IsHeld ? SceneRenderer.ToRl(Accent with { A = 0.85f }) : new RColor(230, 235, 245, 150));
    }

    /// <summary>Draws the lines the layout gave the label, each aligned in the rectangle, the block centred vertically.</summary>
    private void DrawText(Text t, Rectangle r, float scale, bool dim)
    {
        if (t.Lines.Count == 0) return;
        float size = t.ShownSize * scale, step = size * TextWrap.LineSpacing;
        float y = r.Y + (r.Height - t.ShownExtent.Y * scale) / 2;
        var color = SceneRenderer.ToRl(dim ? t.Color with { A = t.Color.A * 0.45f } : t.Color);
        if (color.A == 0) return;
        var shadow = new RColor(0, 0, 0, (int)(color.A * 0.55f));
        var lines = t.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines.Span(i);
            float w = font.Metrics.Width(line, size);
            float x = t.Align switch { TextAlign.Left => r.X, TextAlign.Right => r.X + r.Width - w, _ => r.X + (r.Width - w) / 2 };
            // A soft shadow keeps light text readable over bright parts of the 3D view.
            if (shadow.A > 0) font.Draw(line, new Vector2(MathF.Round(x + 2 * scale), MathF.Round(y + 2 * scale)), size, size / 32f, shadow);
            font.Draw(line, new Vector2(MathF.Round(x), MathF.Round(y)), size, size / 32f, color);
            y += step;
        }
    }

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private void PushClip(Rectangle r)
    {
        if (_clips.TryPeek(out var outer))
        {
            float x0 = MathF.Max(outer.X, r.X), y0 = MathF.Max(outer.Y, r.Y);
            float x1 = MathF.Min(outer.X + outer.Width, r.X + r.Width), y1 = MathF.Min(outer.Y + outer.Height, r.Y + r.Height);
            r = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        _clips.Push(r);
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
    }

    private void PopClip()
    {
        _clips.Pop();
        Raylib.EndScissorMode();
        if (_clips.TryPeek(out var outer)) Raylib.BeginScissorMode((int)outer.X, (int)outer.Y, (int)outer.Width, (int)outer.Height);
    }
}
