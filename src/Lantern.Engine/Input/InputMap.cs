using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lantern.Engine;

/// <summary>The controls that drive one named button: keys, mouse buttons and gamepad buttons.</summary>
public sealed record ButtonBinding(IReadOnlyList<string> Keys, IReadOnlyList<string> Mouse, IReadOnlyList<string> Gamepad)
{
    public static readonly ButtonBinding None = new([], [], []);
}

/// <summary>
/// The controls that drive one named axis: keys that push it to +1 and −1, a mouse axis (movement in
/// pixels times <see cref="Scale"/>) and a gamepad stick or trigger axis (a leading '-' inverts it)
/// with a dead zone. The strongest source of the frame wins.
/// </summary>
public sealed record AxisBinding(IReadOnlyList<string> Positive, IReadOnlyList<string> Negative, string MouseAxis, string GamepadAxis, float DeadZone, float Scale)
{
    /// <summary>The axis value a stick gives after its dead zone: 0 inside, rescaled to reach ±1 at full deflection (within 3 % of the edge reads as exactly ±1).</summary>
    public float ShapeStick(float raw)
    {
        float a = MathF.Abs(raw);
        if (!(a > DeadZone)) return 0f;
        float v = Math.Clamp((a - DeadZone) / MathF.Max(1e-6f, 1f - DeadZone), 0f, 1f);
        if (v >= 0.97f) v = 1f;
        return MathF.Sign(raw) * v;
    }
}

/// <summary>
/// The named inputs of content/input.yaml: buttons and axes bound to keys, mouse and gamepad, plus
/// the player's own changes. Players' rebindings are kept as overrides of single inputs, saved apart
/// from the defaults (bindings.json beside the saved values), so a default that changes in a later
/// version still reaches every input the player did not rebind.
/// </summary>
/// <remarks>
/// Control names: keys by name (<see cref="KeyNames"/>: A-Z, Zero-Nine, F1-F12, Space, Enter, Escape,
/// arrows Up/Down/Left/Right, ...); mouse buttons Left, Right, Middle; mouse axes X, Y, Wheel;
/// gamepad buttons <see cref="GamepadButtonNames"/> (A B X Y, shoulders, triggers, Back, Start, the
/// d-pad, and LeftStickUp/Down/Left/Right for a stick pushed past half way); gamepad axes LeftX,
/// LeftY, RightX, RightY, LeftTrigger, RightTrigger (stick Y grows downwards).
/// </remarks>
public sealed class InputMap
{
    public static readonly IReadOnlyList<string> KeyNames = BuildKeyNames();
    public static readonly IReadOnlyList<string> MouseButtonNames = ["Left", "Right", "Middle"];
    public static readonly IReadOnlyList<string> MouseAxisNames = ["X", "Y", "Wheel"];
    public static readonly IReadOnlyList<string> GamepadButtonNames =
    [
        "A", "B", "X", "Y", "LeftShoulder", "RightShoulder", "LeftTrigger", "RightTrigger", "Back", "Start", "Guide",
        "LeftStick", "RightStick", "DpadUp", "DpadDown", "DpadLeft", "DpadRight",
        "LeftStickUp", "LeftStickDown", "LeftStickLeft", "LeftStickRight",
    ];
    public static readonly IReadOnlyList<string> GamepadAxisNames = ["LeftX", "LeftY", "RightX", "RightY", "LeftTrigger", "RightTrigger"];

    private readonly Dictionary<string, ButtonBinding> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AxisBinding> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonBinding> _overrides = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AxisBinding> _axisOverrides = new(StringComparer.Ordinal);

    /// <summary>Named buttons in file order.</summary>
    // The names are read every frame by the program's device input: listed once (a map only gains
    // names while it is read from its file).
    private string[] _buttonNames = [], _axisNames = [];

    public IReadOnlyList<string> ButtonNames => _buttonNames.Length == _buttons.Count ? _buttonNames : _buttonNames = [.. _buttons.Keys];
    public IReadOnlyList<string> AxisNames => _axisNames.Length == _axes.Count ? _axisNames : _axisNames = [.. _axes.Keys];

    /// <summary>Mouse drags report touches too (to try the touch controls on the desktop).</summary>
    public bool EmulateTouch { get; set; }

    /// <summary>The button's binding as the player has it: their override, else the default.</summary>
    public ButtonBinding Button(string name) =>
        _overrides.TryGetValue(name, out var o) ? o : _buttons.TryGetValue(name, out var b) ? b : ButtonBinding.None;

    public ButtonBinding DefaultButton(string name) => _buttons.TryGetValue(name, out var b) ? b : ButtonBinding.None;

    /// <summary>The axis as the player has it: their keys for it, else the default; null for no such axis.</summary>
    public AxisBinding? Axis(string name) =>
        _axisOverrides.TryGetValue(name, out var o) ? o : _axes.TryGetValue(name, out var a) ? a : null;

    public AxisBinding? DefaultAxis(string name) => _axes.TryGetValue(name, out var a) ? a : null;

    /// <summary>The buttons and axes the player has rebound.</summary>
    public IReadOnlyCollection<string> Overridden => [.. _overrides.Keys, .. _axisOverrides.Keys];

    /// <summary>Counts the changes to the player's overrides (the program writes them when it moves).</summary>
    public int OverrideChanges { get; private set; }

    private static string[] BuildKeyNames()
    {
        var names = new List<string>();
        for (char c = 'A'; c <= 'Z'; c++) names.Add(c.ToString());
        names.AddRange(["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"]);
        for (int i = 1; i <= 12; i++) names.Add("F" + i.ToString(CultureInfo.InvariantCulture));
        names.AddRange(["Space", "Enter", "Escape", "Tab", "Backspace", "Insert", "Delete", "Right", "Left", "Down", "Up",
            "PageUp", "PageDown", "Home", "End", "CapsLock", "LeftShift", "LeftControl", "LeftAlt", "RightShift", "RightControl", "RightAlt",
            "Minus", "Equal", "Comma", "Period", "Slash", "Semicolon", "Apostrophe", "LeftBracket", "RightBracket", "Backslash", "Grave"]);
        return [.. names];
    }

    public static InputMap Load(string file) => Parse(ContentFile.Read(file, file, "input map"), file);

    /// <summary>Reads an input map; every problem is reported with file, line and column, all in one pass.</summary>
    public static InputMap Parse(string yaml, string file = "input.yaml")
    {
        var errors = new List<ContentError>();
        var map = new InputMap();
        var root = YamlText.Parse(file, yaml, errors);
        if (errors.Count > 0) throw new ContentException(errors);
        if (root is not MapNode top)
            throw new ContentException(new ContentError(file, 1, 1, "an input map is a mapping with 'buttons' and 'axes'"));

        foreach (var (k, v) in top.Children)
        {
            string key = YamlText.Text(k) ?? "";
            switch (key)
            {
                case "buttons":
                    if (v is not MapNode bs) { errors.Add(YamlText.At(file, v, "'buttons' maps names to { keys, mouse, gamepad }")); break; }
                    foreach (var (bn, bv) in bs.Children)
                        if (ContentValues.Name(file, bn, "a button", errors) is { } name && ParseButton(file, bv, errors) is { } b) map._buttons[name] = b;
                    break;
                case "axes":
                    if (v is not MapNode axs) { errors.Add(YamlText.At(file, v, "'axes' maps names to { positive, negative, mouse, gamepad, deadZone, scale }")); break; }
                    foreach (var (an, av) in axs.Children)
                        if (ContentValues.Name(file, an, "an axis", errors) is { } name && ParseAxis(file, av, errors) is { } a) map._axes[name] = a;
                    break;
                case "emulateTouch":
                    if (ContentValues.Bool(file, v, "emulateTouch", errors) is { } emulate) map.EmulateTouch = emulate;
                    break;
                default:
                    errors.Add(YamlText.At(file, k, $"unknown section '{key}'; expected buttons, axes or emulateTouch"));
                    break;
            }
        }
        if (errors.Count > 0) throw new ContentException(errors);
        return map;
    }

    private static ButtonBinding? ParseButton(string file, ContentNode node, List<ContentError> errors)
    {
        if (node is not MapNode m) { errors.Add(YamlText.At(file, node, "a button is { keys: [...], mouse: [...], gamepad: [...] }")); return null; }
        List<string> keys = [], mouse = [], pad = [];
        foreach (var (k, v) in m.Children)
        {
            switch (YamlText.Text(k))
            {
                case "keys": keys = Names(file, v, KeyNames, "key", errors); break;
                case "mouse": mouse = Names(file, v, MouseButtonNames, "mouse button", errors); break;
                case "gamepad": pad = Names(file, v, GamepadButtonNames, "gamepad button", errors); break;
                default: errors.Add(YamlText.At(file, k, $"unknown field '{YamlText.Text(k)}' of a button; expected keys, mouse or gamepad")); break;
            }
        }
        return new ButtonBinding(keys, mouse, pad);
    }

    private static AxisBinding? ParseAxis(string file, ContentNode node, List<ContentError> errors)
    {
        if (node is not MapNode m) { errors.Add(YamlText.At(file, node, "an axis is { positive, negative, mouse, gamepad, deadZone, scale }")); return null; }
        List<string> pos = [], neg = [];
        string mouse = "", pad = "";
        float dead = 0.15f, scale = 1f;
        foreach (var (k, v) in m.Children)
        {
            switch (YamlText.Text(k))
            {
                case "positive": pos = Names(file, v, KeyNames, "key", errors); break;
                case "negative": neg = Names(file, v, KeyNames, "key", errors); break;
                case "mouse":
                    mouse = ContentValues.Choice(file, v, "mouse axis", MouseAxisNames, errors) ?? "";
                    break;
                case "gamepad":
                    pad = ContentValues.Name(file, v, "a gamepad axis", errors) ?? "";
                    if (pad.Length > 0 && !GamepadAxisNames.Contains(pad.TrimStart('-'))) errors.Add(YamlText.At(file, v, $"unknown gamepad axis '{pad}'; expected {string.Join(", ", GamepadAxisNames)}, with a leading '-' to invert"));
                    break;
                case "deadZone":
                    if (ContentValues.Float(file, v, "deadZone", errors) is not { } d) break;
                    if (d is < 0 or >= 1) errors.Add(YamlText.At(file, v, "deadZone is a number from 0 up to (not including) 1"));
                    else dead = d;
                    break;
                case "scale":
                    if (ContentValues.Float(file, v, "scale", errors) is { } sc) scale = sc;
                    break;
                default: errors.Add(YamlText.At(file, k, $"unknown field '{YamlText.Text(k)}' of an axis; expected positive, negative, mouse, gamepad, deadZone or scale")); break;
            }
        }
        return new AxisBinding(pos, neg, mouse, pad, dead, scale);
    }

    /// <summary>A list of control names, or one name alone.</summary>
    private static List<string> Names(string file, ContentNode node, IReadOnlyList<string> valid, string what, List<ContentError> errors)
    {
        var list = new List<string>();
        var items = node is SeqNode seq ? seq.Children : [node];
        foreach (var item in items)
            if (ContentValues.Choice(file, item, what, valid, errors) is { } n) list.Add(n);
        return list;
    }

    // ---- the player's rebindings -----------------------------------------------------------------

    /// <summary>Gives a named button the player's own controls; unknown names are refused with the valid ones.</summary>
    public void Rebind(string button, ButtonBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        if (!_buttons.ContainsKey(button)) throw new ArgumentException($"no named button '{button}' to rebind; the buttons are {string.Join(", ", _buttons.Keys)}", nameof(button));
        Check(binding.Keys, KeyNames, "key");
        Check(binding.Mouse, MouseButtonNames, "mouse button");
        Check(binding.Gamepad, GamepadButtonNames, "gamepad button");
        if (binding == _buttons[button] || Same(binding, _buttons[button])) { if (_overrides.Remove(button)) OverrideChanges++; }
        else if (!_overrides.TryGetValue(button, out var old) || !Same(old, binding)) { _overrides[button] = binding; OverrideChanges++; }

        static void Check(IReadOnlyList<string> names, IReadOnlyList<string> valid, string what)
        {
            foreach (var n in names)
                if (!valid.Contains(n)) throw new ArgumentException(ContentValues.Unknown(what, n, valid), nameof(binding));
        }
    }

    /// <summary>
    /// Gives one direction of an axis (walking forward, turning left, ...) the player's own keys: the
    /// keys that push it to +1 (<paramref name="positive"/>) or to -1. Its mouse and stick stay.
    /// </summary>
    public void RebindAxisKeys(string axis, bool positive, IReadOnlyList<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (!_axes.TryGetValue(axis, out var defaults)) throw new ArgumentException($"no named axis '{axis}' to rebind; the axes are {string.Join(", ", _axes.Keys)}", nameof(axis));
        foreach (var k in keys)
            if (!KeyNames.Contains(k)) throw new ArgumentException(ContentValues.Unknown("key", k, KeyNames), nameof(keys));
        var now = Axis(axis)!;
        var next = positive ? now with { Positive = [.. keys] } : now with { Negative = [.. keys] };
        if (next.Positive.SequenceEqual(defaults.Positive) && next.Negative.SequenceEqual(defaults.Negative)) { if (_axisOverrides.Remove(axis)) OverrideChanges++; }
        else if (!next.Positive.SequenceEqual(now.Positive) || !next.Negative.SequenceEqual(now.Negative) || !_axisOverrides.ContainsKey(axis)) { _axisOverrides[axis] = next; OverrideChanges++; }
    }

    /// <summary>Puts a button, or an axis's keys, back on the defaults.</summary>
    public void ResetBinding(string name)
    {
        if (_overrides.Remove(name) | _axisOverrides.Remove(name)) OverrideChanges++;
    }

    private static bool Same(ButtonBinding a, ButtonBinding b) => a.Keys.SequenceEqual(b.Keys) && a.Mouse.SequenceEqual(b.Mouse) && a.Gamepad.SequenceEqual(b.Gamepad);

    /// <summary>
    /// The overrides as JSON: <c>{"version":1,"buttons":{"Click":{"keys":[..],"mouse":[..],"gamepad":[..]}},
    /// "axes":{"Vertical":{"positive":[..],"negative":[..]}}}</c> (axes only when some are rebound).
    /// </summary>
    public string OverridesJson()
    {
        var buttons = new JsonObject();
        foreach (var (name, b) in _overrides)
            buttons[name] = new JsonObject
            {
                ["keys"] = new JsonArray([.. b.Keys.Select(k => (JsonNode)k)]),
                ["mouse"] = new JsonArray([.. b.Mouse.Select(k => (JsonNode)k)]),
                ["gamepad"] = new JsonArray([.. b.Gamepad.Select(k => (JsonNode)k)]),
            };
        var axes = new JsonObject();
        foreach (var (name, a) in _axisOverrides)
            axes[name] = new JsonObject
            {
                ["positive"] = new JsonArray([.. a.Positive.Select(k => (JsonNode)k)]),
                ["negative"] = new JsonArray([.. a.Negative.Select(k => (JsonNode)k)]),
            };
        var top = new JsonObject { ["version"] = 1, ["buttons"] = buttons };
        if (axes.Count > 0) top["axes"] = axes;
        return top.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Applies saved overrides. An override of a button the defaults no longer have, or with a control
    /// name that no longer exists, is skipped and named in the returned problems; a broken file gives
    /// one problem and changes nothing.
    /// </summary>
    public List<string> ApplyOverrides(string json, string file = "bindings.json")
    {
        var problems = new List<string>();
        JsonNode? root;
        try { root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }); }
        catch (JsonException e) { problems.Add($"{file}: not valid JSON ({e.Message}); using the default bindings"); return problems; }
        if (root is not JsonObject top || top["buttons"] is not JsonObject buttons) { problems.Add($"{file}: expected {{\"buttons\": {{...}}}}; using the default bindings"); return problems; }
        foreach (var (name, node) in buttons)
        {
            try
            {
                var b = new ButtonBinding(List(node?["keys"]), List(node?["mouse"]), List(node?["gamepad"]));
                Rebind(name, b);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
            {
                problems.Add($"{file}: override of '{name}' skipped: {e.Message}");
            }
        }
        if (top["axes"] is JsonObject axes)
            foreach (var (name, node) in axes)
            {
                try
                {
                    RebindAxisKeys(name, true, List(node?["positive"]));
                    RebindAxisKeys(name, false, List(node?["negative"]));
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
                {
                    ResetBinding(name);
                    problems.Add($"{file}: override of axis '{name}' skipped: {e.Message}");
                }
            }
        return problems;

        static List<string> List(JsonNode? n) => n is JsonArray a ? [.. a.Select(x => x?.GetValue<string>() ?? "")] : [];
    }
}
