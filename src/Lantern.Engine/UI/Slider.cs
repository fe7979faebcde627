namespace Lantern.Engine;

/// <summary>
/// A horizontal slider: a value between <see cref="MinValue"/> and <see cref="MaxValue"/> that the
/// pointer drags and that Left / Right move while it has the focus. Every change fires
/// <see cref="onValueChanged"/>.
/// </summary>
public sealed class Slider : Focusable
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;

    /// <summary>Round the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>Share of the range one Left / Right press moves (whole numbers move at least 1).</summary>
    public float KeyStep { get; set; } = 0.05f;

    public Color FillColor { get; set; } = new(0.95f, 0.68f, 0.3f, 1f);
    public Color TrackColor { get; set; } = new(0.1f, 0.12f, 0.16f, 0.85f);

    /// <summary>Fired after the value changed (by the player or by <see cref="SetValue"/>).</summary>
    public EventList onValueChanged = new();

    /// <summary>The value, kept inside the range.</summary>
    public float Value
    {
        get => _value;
        set => _value = Clamp(value);
    }

    /// <summary>The value as a share of the range, 0 to 1.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    /// <summary>Sets the value and fires <see cref="onValueChanged"/> when it changed (a wireable host operation).</summary>
    [Wireable]
    public void SetValue(float value)
    {
        float v = Clamp(value);
        if (v == _value) return;
        _value = v;
        onValueChanged.Invoke();
    }

    /// <summary>Moves the value by whole key steps (negative: down), as the Left / Right keys do.</summary>
    public void Step(int steps)
    {
        float step = (MaxValue - MinValue) * KeyStep;
        if (WholeNumbers) step = MathF.Max(1f, MathF.Round(step));
        SetValue(_value + steps * step);
    }

    /// <summary>Sets the value from a share 0..1 of the range (pointer drags).</summary>
    public void SetNormalized(float share) => SetValue(MinValue + Math.Clamp(share, 0f, 1f) * (MaxValue - MinValue));

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = MinValue;
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }
}
