namespace Lantern.Engine;

/// <summary>
/// Lets the player rebind one named button: clicking (or submitting) the button on this object waits
/// for the next key, mouse button or gamepad button, which replaces that kind of control of
/// <see cref="InputName"/>; Escape keeps the old one. The first text label on or below the object
/// shows the input's name and its current controls.
/// </summary>
public sealed class RebindControl : Behaviour
{
    private Text? _label;
    private string? _shown;
    private (InputMap? Map, int Changes, bool Capturing, string DisplayName, string InputName) _shownFor;

    /// <summary>The named button this control rebinds, such as "Click" or "Bags".</summary>
    public string InputName { get; set; } = "";

    /// <summary>How the input is named to the player (the input's own name when empty).</summary>
    public string DisplayName { get; set; } = "";

    private InputBindings Bindings => Game.ProcessValue<InputBindings>();

    protected internal override void OnStarted()
    {
        _label = FindBelow<Text>();
        if (Get<Button>() is { } button) button.onClick.AddAction(() => Bindings.BeginCapture(InputName));
    }

    protected internal override void OnFrame()
    {
        if (!_label.Exists()) return;
        // The text is made again only when what it says may have changed (the map's overrides count each change).
        var bindings = Bindings;
        var shownFor = (bindings.Map, bindings.Map?.OverrideChanges ?? 0, bindings.Capturing == InputName, DisplayName, InputName);
        if (_shown is null || shownFor != _shownFor)
        {
            _shownFor = shownFor;
            string name = DisplayName.Length > 0 ? DisplayName : InputName;
            _shown = shownFor.Item3
                ? $"{name}:  press a key or button…  (Escape keeps it)"
                : $"{name}:  {bindings.Describe(InputName)}";
        }
        _label.Value = _shown;
    }

    /// <summary>Puts this input back on its default controls (a wireable host operation).</summary>
    [Wireable]
    public void ResetBinding() => Bindings.Reset(InputName);
}
