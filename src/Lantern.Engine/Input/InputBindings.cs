namespace Lantern.Engine;

/// <summary>
/// The player's bindings while the game runs (one per host, across scenes): the input map the program
/// loaded and a pending rebind. A rebind control asks for <see cref="BeginCapture"/>; the program
/// hands the next key, mouse button or gamepad button the player presses to <see cref="Complete"/>,
/// which rebinds that kind of control of the named button and keeps the others. One direction of an
/// axis is captured by its name and a sign ("Vertical+" walks forward, "Horizontal-" left): the next
/// key becomes that direction's key.
/// </summary>
public sealed class InputBindings
{
    /// <summary>The map the program reads devices through; null in headless runs (rebinding then does nothing).</summary>
    public InputMap? Map { get; set; }

    /// <summary>The named button waiting for a new control, or null.</summary>
    public string? Capturing { get; private set; }

    public void BeginCapture(string button)
    {
        if (Map is { } map && !map.ButtonNames.Contains(button) && !(AxisDirection(button) is var (axis, _) && map.AxisNames.Contains(axis)))
            throw new ArgumentException($"no named button or axis direction '{button}' to rebind; the buttons are {string.Join(", ", map.ButtonNames)}, and an axis direction is an axis with + or -, such as Vertical+", nameof(button));
        Capturing = button;
    }

    /// <summary>"Vertical+" as (Vertical, true), "Horizontal-" as (Horizontal, false); null for a button's name.</summary>
    public static (string Axis, bool Positive)? AxisDirection(string name) =>
        name.Length > 1 && name[^1] is '+' or '-' ? (name[..^1], name[^1] == '+') : null;

    public void CancelCapture() => Capturing = null;

    /// <summary>The player pressed <paramref name="control"/> of <paramref name="kind"/> ("key", "mouse" or "gamepad") for the button being captured.</summary>
    public void Complete(string kind, string control)
    {
        if (Capturing is not { } button || Map is not { } map) { Capturing = null; return; }
        if (AxisDirection(button) is var (axis, positive))
        {
            // A direction of an axis takes keys only; a mouse or gamepad button leaves it waiting.
            if (kind != "key") return;
            map.RebindAxisKeys(axis, positive, [control]);
            Capturing = null;
            return;
        }
        var b = map.Button(button);
        map.Rebind(button, kind switch
        {
            "key" => b with { Keys = [control] },
            "mouse" => b with { Mouse = [control] },
            "gamepad" => b with { Gamepad = [control] },
            _ => throw new ArgumentException($"a control is a key, mouse or gamepad, not '{kind}'", nameof(kind)),
        });
        Capturing = null;
    }

    /// <summary>The controls of a named button as a player reads them, such as "Enter · Mouse Left · Pad A".</summary>
    public string Describe(string button)
    {
        if (Map is not { } map) return "";
        if (AxisDirection(button) is var (axis, positive))
        {
            var a = map.Axis(axis);
            var keys = a is null ? [] : positive ? a.Positive : a.Negative;
            return keys.Count == 0 ? "unbound" : string.Join(" · ", keys);
        }
        var b = map.Button(button);
        var parts = b.Keys.Concat(b.Mouse.Select(m => "Mouse " + m)).Concat(b.Gamepad.Select(g => "Pad " + g)).ToList();
        return parts.Count == 0 ? "unbound" : string.Join(" · ", parts);
    }

    /// <summary>Puts a button, or an axis direction's axis, back on its default controls.</summary>
    public void Reset(string button) => Map?.ResetBinding(AxisDirection(button)?.Axis ?? button);
}
