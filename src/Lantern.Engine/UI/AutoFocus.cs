namespace Lantern.Engine;

/// <summary>Gives the UI focus to <see cref="Target"/> whenever this component becomes live (a screen's first control).</summary>
public sealed class AutoFocus : Component
{
    public Focusable? Target { get; set; }

    protected internal override void OnSwitchedOn()
    {
        if (Target.Exists()) Target.Focus();
    }
}
