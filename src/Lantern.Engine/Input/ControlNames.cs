using System.Text;

namespace Lantern.Engine;

/// <summary>The kind of device the player last used: the keyboard and mouse, or a gamepad.</summary>
public enum ControlDevice { KeyboardMouse, Gamepad }

/// <summary>
/// Names of the player's controls in on-screen texts. A text names a control by its input in braces:
/// <c>{Click}</c> (a named button) shows the controls bound to it now, <c>{Horizontal}</c> (a named
/// axis) its keys or stick, and <c>{Vertical+Horizontal}</c> two axes as one, such as "WASD" or "left
/// stick". Only the device the player used last is named ("Enter / E" or "A"), at most two controls of a
/// button; a device with nothing bound names the other's. A brace with no such input stays as written.
/// </summary>
/// <remarks>Resolved texts are kept (for each device) until the bindings change, so a steady frame allocates nothing.</remarks>
public sealed class ControlNames(Func<InputMap?> map)
{
    // Kept per device and pointer mode, so a player who goes back and forth between the keyboard
    // and a gamepad does not have every text resolved again at each change.
    private readonly Dictionary<(string Text, ControlDevice Device, bool Captured), string> _shown = new(64);
    private InputMap? _map;
    private int _changes = -1;

    /// <summary>
    /// <paramref name="text"/> with each control placeholder replaced by the controls the player has on
    /// <paramref name="device"/>; with <paramref name="pointerCaptured"/> the mouse looks with no button held.
    /// </summary>
    public string Show(string text, ControlDevice device, bool pointerCaptured = false)
    {
        if (text.IndexOf('{', StringComparison.Ordinal) < 0) return text;
        var m = map();
        if (m != _map || (m?.OverrideChanges ?? 0) != _changes)
        {
            _shown.Clear();
            _map = m;
            _changes = m?.OverrideChanges ?? 0;
        }
        var key = (text, device, pointerCaptured);
        if (_shown.TryGetValue(key, out var shown)) return shown;
        if (_shown.Count > 4096) _shown.Clear(); // texts written at run time (counters) do not pile up
        return _shown[key] = Resolve(text, m, device, pointerCaptured);
    }

    /// <summary>
    /// Resolves <paramref name="text"/> now for both devices and both pointer modes, so that showing it
    /// later, whichever the player has then, builds nothing (until the bindings change).
    /// </summary>
    public void Prepare(string text)
    {
        if (text.IndexOf('{', StringComparison.Ordinal) < 0) return;
        foreach (var device in (ReadOnlySpan<ControlDevice>)[ControlDevice.KeyboardMouse, ControlDevice.Gamepad])
        {
            Show(text, device, pointerCaptured: false);
            Show(text, device, pointerCaptured: true);
        }
    }

    /// <summary>Replaces every placeholder of <paramref name="text"/> (uncached).</summary>
    public static string Resolve(string text, InputMap? map, ControlDevice device, bool pointerCaptured = false)
    {
        var sb = t_resolving ?? new StringBuilder(256);
        t_resolving = null; // taken while in use
        sb.Clear();
        try { return Resolve(text, map, device, pointerCaptured, sb); }
        finally { if (sb.Capacity <= 4096) t_resolving = sb; }
    }

    // Kept from one text to the next (per thread: games may run on several), so what resolving a text
    // leaves behind is mostly the text itself.
    [ThreadStatic] private static StringBuilder? t_resolving;

    private static string Resolve(string text, InputMap? map, ControlDevice device, bool pointerCaptured, StringBuilder sb)
    {
        int at = 0;
        while (at < text.Length)
        {
            int open = text.IndexOf('{', at), close = open < 0 ? -1 : text.IndexOf('}', open + 1);
            if (open < 0 || close < 0) { sb.Append(text, at, text.Length - at); break; }
            sb.Append(text, at, open - at);
            var name = text.Substring(open + 1, close - open - 1);
            sb.Append(map is not null && Describe(map, name, device, pointerCaptured) is { } names ? names : text.Substring(open, close - open + 1));
            at = close + 1;
        }
        return sb.ToString();
    }

    /// <summary>
    /// The controls of one input (a button, an axis, or two axes joined by '+'), or null when the map
    /// has no such input. The mouse looks with the right button held ("right mouse") unless the
    /// pointer is captured for looking ("mouse").
    /// </summary>
    public static string? Describe(InputMap map, string input, ControlDevice device, bool pointerCaptured = false)
    {
        if (map.ButtonNames.Contains(input))
        {
            var b = map.Button(input);
            var keyboard = b.Keys.Select(Key).Concat(b.Mouse.Select(m => m.ToLowerInvariant() + " mouse")).ToList();
            var pad = b.Gamepad.Select(Pad).ToList();
            var names = device == ControlDevice.Gamepad && pad.Count > 0 || keyboard.Count == 0 ? pad : keyboard;
            return names.Count == 0 ? "unbound" : string.Join(" / ", names.Take(2)); // two are enough to go by, and fit
        }
        var axes = input.Split('+');
        if (axes.Any(a => map.Axis(a) is null)) return null;
        var bound = axes.Select(a => map.Axis(a)!).ToList();
        bool padBound = bound.Any(a => a.GamepadAxis.Length > 0), keysBound = bound.Any(a => a.Positive.Count + a.Negative.Count > 0 || a.MouseAxis.Length > 0);
        if (device == ControlDevice.Gamepad && padBound || !keysBound)
        {
            var sticks = bound.Where(a => a.GamepadAxis.Length > 0).Select(a => Stick(a.GamepadAxis.TrimStart('-'))).Distinct().ToList();
            return sticks.Count == 0 ? "unbound" : string.Join(" / ", sticks);
        }
        // Two axes on keys read as one cross, first key of each direction: up, left, down, right ("WASD").
        if (bound.Count == 2 && bound.All(a => a.Positive.Count > 0 && a.Negative.Count > 0))
        {
            string[] cross = [Key(bound[0].Positive[0]), Key(bound[1].Negative[0]), Key(bound[0].Negative[0]), Key(bound[1].Positive[0])];
            return cross.All(k => k.Length == 1) ? string.Concat(cross) : string.Join(" ", cross);
        }
        var parts = new List<string>();
        foreach (var a in bound)
        {
            if (a.Positive.Count > 0 || a.Negative.Count > 0) parts.AddRange(a.Positive.Take(1).Concat(a.Negative.Take(1)).Select(Key));
            else if (a.MouseAxis.Length > 0) parts.Add(a.MouseAxis == "Wheel" ? "mouse wheel" : pointerCaptured ? "mouse" : "right mouse");
        }
        return string.Join(" / ", parts.Distinct());
    }

    /// <summary>A key as a player reads it ("Esc", "Enter", "W", "5", "Left Shift").</summary>
    public static string Key(string key) => key switch
    {
        "Escape" => "Esc",
        "Zero" => "0", "One" => "1", "Two" => "2", "Three" => "3", "Four" => "4",
        "Five" => "5", "Six" => "6", "Seven" => "7", "Eight" => "8", "Nine" => "9",
        "Minus" => "-", "Equal" => "=", "Comma" => ",", "Period" => ".", "Slash" => "/", "Semicolon" => ";",
        "Apostrophe" => "'", "LeftBracket" => "[", "RightBracket" => "]", "Backslash" => "\\", "Grave" => "`",
        _ => Spaced(key),
    };

    /// <summary>A gamepad button as a player reads it ("A", "LB", "d-pad up").</summary>
    public static string Pad(string button) => button switch
    {
        "LeftShoulder" => "LB", "RightShoulder" => "RB", "LeftTrigger" => "LT", "RightTrigger" => "RT",
        "LeftStick" => "L3", "RightStick" => "R3",
        _ when button.StartsWith("Dpad", StringComparison.Ordinal) => "d-pad " + button[4..].ToLowerInvariant(),
        _ when button.StartsWith("LeftStick", StringComparison.Ordinal) => "left stick " + button[9..].ToLowerInvariant(),
        _ => button,
    };

    private static string Stick(string axis) => axis switch
    {
        "LeftX" or "LeftY" => "left stick",
        "RightX" or "RightY" => "right stick",
        "LeftTrigger" => "LT",
        "RightTrigger" => "RT",
        _ => axis,
    };

    private static string Spaced(string name)
    {
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && char.IsLower(name[i - 1])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }
}
