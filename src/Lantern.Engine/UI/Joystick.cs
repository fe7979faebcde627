using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// An on-screen joystick: a finger that touches down inside the element's rectangle (its
/// <see cref="UiRect"/> under a <see cref="UiRoot"/>) takes the stick, and while it stays down the
/// stick reports where it is relative to the rectangle's centre, as <see cref="Horizontal"/>
/// (right positive) and <see cref="Vertical"/> (up positive), each from −1 to 1 and together never
/// beyond the unit circle. Lifting that finger centres the stick. The values are those of the
/// current frame's touches, whoever reads them first.
/// </summary>
public sealed class Joystick : Behaviour
{
    private long _frame = -1;
    private int _finger = -1;
    private Vector2 _value;

    /// <summary>Share of the rectangle's half size that is full deflection (0 to 1].</summary>
    public float HandleRange { get; set; } = 1f;

    /// <summary>Movements smaller than this share of full deflection read as 0 (0 to 1).</summary>
    public float DeadZone { get; set; }

    /// <summary>Right positive, −1 to 1.</summary>
    public float Horizontal { get { Refresh(); return _value.X; } }

    /// <summary>Up positive, −1 to 1.</summary>
    public float Vertical { get { Refresh(); return _value.Y; } }

    /// <summary>Both values as a vector.</summary>
    public Vector2 Direction { get { Refresh(); return _value; } }

    /// <summary>True while a finger holds the stick.</summary>
    public bool IsHeld { get { Refresh(); return _finger >= 0; } }

    protected internal override void OnFrame() => Refresh();

    protected internal override void OnSwitchedOff()
    {
        _finger = -1;
        _value = Vector2.Zero;
    }

    private void Refresh()
    {
        long frame = Game.Time.Frame;
        if (frame == _frame) return;
        _frame = frame;
        var input = Input;
        if (!IsActiveAndEnabled || Get<UiRect>() is not { } rect)
        {
            _finger = -1;
            _value = Vector2.Zero;
            return;
        }
        float scale = Object.FindAbove<UiRoot>()?.Scale ?? 1f;
        var r = rect.Computed;
        var centre = r.Center * scale;
        float half = MathF.Min(r.Width, r.Height) * 0.5f * scale * Math.Clamp(HandleRange, 1e-3f, 1f);
        bool held = false;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.Touches[i];
            if (_finger < 0 && t.Stage == TouchStage.Down && r.Contains(t.Position / scale)) _finger = t.FingerId;
            if (t.FingerId != _finger) continue;
            if (t.Stage is TouchStage.Up or TouchStage.Lost) break;
            held = true;
            var d = (t.Position - centre) / half;
            d.Y = -d.Y; // screen y grows downwards; the stick's up is positive
            if (d.LengthSquared() > 1f) d = Vector2.Normalize(d);
            _value = d.Length() < DeadZone ? Vector2.Zero : d;
            break;
        }
        if (!held)
        {
            _finger = -1;
            _value = Vector2.Zero;
        }
    }
}
