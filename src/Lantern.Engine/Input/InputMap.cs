using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using YamlDotNet.RepresentationModel;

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

    /// <summary>Named buttons in file order.</summary>
    public IReadOnlyList<string> ButtonNames => [.. _buttons.Keys];
    public IReadOnlyList<string> AxisNames => [.. _axes.Keys];

    /// <summary>Mouse drags report touches too (to try the touch controls on the desktop).</summary>
    public bool EmulateTouch { get; set; }

    /// <summary>The button's binding as the player has it: their override, else the default.</summary>
    public ButtonBinding Button(string name) =>
        _overrides.TryGetValue(name, out var o) ? o : _buttons.TryGetValue(name, out var b) ? b : ButtonBinding.None;

    public ButtonBinding DefaultButton(string name) => _buttons.TryGetValue(name, out var b) ? b : ButtonBinding.None;

    public AxisBinding? Axis(string name) => _axes.TryGetValue(name, out var a) ? a : null;

    /// <summary>The buttons the player has rebound.</summary>
    public IReadOnlyCollection<string> Overridden => _overrides.Keys;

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

    public static InputMap Load(string file) => Parse(File.ReadAllText(file), file);

    /// <summary>Reads an input map; every problem is reported with file, line and column, all in one pass.</summary>
    public static InputMap Parse(string yaml, string file = "input.yaml")
    {
        var errors = new List<ContentError>();
        var map = new InputMap();
        var stream = new YamlStream();
        try { stream.Load(new StringReader(yaml)); }
        catch (YamlDotNet.Core.YamlException e)
        {
            throw new ContentException(new ContentError(file, (int)e.Start.Line, (int)e.Start.Column, "not valid YAML: " + e.Message));
        }
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root)
            throw new ContentException(new ContentError(file, 1, 1, "an input map is a mapping with 'buttons' and 'axes'"));

        foreach (var (k, v) in root.Children)
        {
            string key = Scalar(k);
            switch (key)
            {
                case "buttons":
                    if (v is not YamlMappingNode bs) { errors.Add(Err(file, v, "'buttons' maps names to { keys, mouse, gamepad }")); break; }
                    foreach (var (bn, bv) in bs.Children)
                    {
                        var name = Scalar(bn);
                        if (map._buttons.ContainsKey(name)) { errors.Add(Err(file, bn, $"button '{name}' is listed twice")); continue; }
                        if (ParseButton(file, bv, errors) is { } b) map._buttons[name] = b;
                    }
                    break;
                case "axes":
                    if (v is not YamlMappingNode axs) { errors.Add(Err(file, v, "'axes' maps names to { positive, negative, mouse, gamepad, deadZone, scale }")); break; }
                    foreach (var (an, av) in axs.Children)
                    {
                        var name = Scalar(an);
                        if (map._axes.ContainsKey(name)) { errors.Add(Err(file, an, $"axis '{name}' is listed twice")); continue; }
                        if (ParseAxis(file, av, errors) is { } a) map._axes[name] = a;
                    }
                    break;
                case "emulateTouch":
                    if (Scalar(v) is "true" or "false") map.EmulateTouch = Scalar(v) == "true";
                    else errors.Add(Err(file, v, "emulateTouch is true or false"));
                    break;
                default:
                    errors.Add(Err(file, k, $"unknown section '{key}'; expected buttons, axes or emulateTouch"));
                    break;
            }
        }
        if (errors.Count > 0) throw new ContentException(errors);
        return map;
    }

    private static ButtonBinding? ParseButton(string file, YamlNode node, List<ContentError> errors)
    {
        if (node is not YamlMappingNode m) { errors.Add(Err(file, node, "a button is { keys: [...], mouse: [...], gamepad: [...] }")); return null; }
        List<string> keys = [], mouse = [], pad = [];
        foreach (var (k, v) in m.Children)
        {
            switch (Scalar(k))
            {
                case "keys": keys = Names(file, v, KeyNames, "key", errors); break;
                case "mouse": mouse = Names(file, v, MouseButtonNames, "mouse button", errors); break;
                case "gamepad": pad = Names(file, v, GamepadButtonNames, "gamepad button", errors); break;
                default: errors.Add(Err(file, k, $"unknown field '{Scalar(k)}' of a button; expected keys, mouse or gamepad")); break;
            }
        }
        return new ButtonBinding(keys, mouse, pad);
    }

    private static AxisBinding? ParseAxis(string file, YamlNode node, List<ContentError> errors)
    {
        if (node is not YamlMappingNode m) { errors.Add(Err(file, node, "an axis is { positive, negative, mouse, gamepad, deadZone, scale }")); return null; }
        List<string> pos = [], neg = [];
        string mouse = "", pad = "";
        float dead = 0.15f, scale = 1f;
        foreach (var (k, v) in m.Children)
        {
            switch (Scalar(k))
            {
                case "positive": pos = Names(file, v, KeyNames, "key", errors); break;
                case "negative": neg = Names(file, v, KeyNames, "key", errors); break;
                case "mouse":
                    mouse = Scalar(v);
                    if (!MouseAxisNames.Contains(mouse)) errors.Add(Err(file, v, $"unknown mouse axis '{mouse}'; expected {string.Join(", ", MouseAxisNames)}"));
                    break;
                case "gamepad":
                    pad = Scalar(v);
                    if (!GamepadAxisNames.Contains(pad.TrimStart('-'))) errors.Add(Err(file, v, $"unknown gamepad axis '{pad}'; expected {string.Join(", ", GamepadAxisNames)}, with a leading '-' to invert"));
                    break;
                case "deadZone":
                    if (!TryFloat(v, out dead) || dead is < 0 or >= 1) errors.Add(Err(file, v, "deadZone is a number from 0 up to (not including) 1"));
                    break;
                case "scale":
                    if (!TryFloat(v, out scale)) errors.Add(Err(file, v, "scale is a number"));
                    break;
                default: errors.Add(Err(file, k, $"unknown field '{Scalar(k)}' of an axis; expected positive, negative, mouse, gamepad, deadZone or scale")); break;
            }
        }
        return new AxisBinding(pos, neg, mouse, pad, dead, scale);
    }

    private static List<string> Names(string file, YamlNode node, IReadOnlyList<string> valid, string what, List<ContentError> errors)
    {
        var list = new List<string>();
        var items = node is YamlSequenceNode seq ? seq.Children : [node];
        foreach (var item in items)
        {
            var n = Scalar(item);
            if (valid.Contains(n)) list.Add(n);
            else errors.Add(Err(file, item, $"unknown {what} '{n}'{Suggest(n, valid)}"));
        }
        return list;
    }

    private static string Suggest(string name, IReadOnlyList<string> valid)
    {
        var hint = NameSuggestions.DidYouMean(name, valid);
        return hint.Length > 0 ? hint : $"; expected one of {string.Join(", ", valid.Take(12))}, ...";
    }

    private static bool TryFloat(YamlNode n, out float f) => float.TryParse(Scalar(n), NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);
    private static string Scalar(YamlNode n) => n is YamlScalarNode { Value: { } s } ? s : "";
    private static ContentError Err(string file, YamlNode node, string message) => new(file, (int)node.Start.Line, (int)node.Start.Column, message);

    // ---- the player's rebindings -----------------------------------------------------------------

    /// <summary>Gives a named button the player's own controls; unknown names are refused with the valid ones.</summary>
    public void Rebind(string button, ButtonBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        if (!_buttons.ContainsKey(button)) throw new ArgumentException($"no named button '{button}' to rebind; the buttons are {string.Join(", ", _buttons.Keys)}", nameof(button));
        Check(binding.Keys, KeyNames, "key");
        Check(binding.Mouse, MouseButtonNames, "mouse button");
        Check(binding.Gamepad, GamepadButtonNames, "gamepad button");
        if (binding == _buttons[button] || Same(binding, _buttons[button])) _overrides.Remove(button);
        else _overrides[button] = binding;

        static void Check(IReadOnlyList<string> names, IReadOnlyList<string> valid, string what)
        {
            foreach (var n in names)
                if (!valid.Contains(n)) throw new ArgumentException($"unknown {what} '{n}'{Suggest(n, valid)}", nameof(binding));
        }
    }

    /// <summary>Puts a button back on its default controls.</summary>
    public void ResetBinding(string button) => _overrides.Remove(button);

    private static bool Same(ButtonBinding a, ButtonBinding b) => a.Keys.SequenceEqual(b.Keys) && a.Mouse.SequenceEqual(b.Mouse) && a.Gamepad.SequenceEqual(b.Gamepad);

    /// <summary>The overrides as JSON: <c>{"version":1,"buttons":{"Click":{"keys":[..],"mouse":[..],"gamepad":[..]}}}</c>.</summary>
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
        return new JsonObject { ["version"] = 1, ["buttons"] = buttons }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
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
        try { root = JsonNode.Parse(json); }
        catch (JsonException e) { problems.Add($"{file}: not valid JSON ({e.Message}); using the default bindings"); return problems; }
        if (root?["buttons"] is not JsonObject buttons) { problems.Add($"{file}: expected {{\"buttons\": {{...}}}}; using the default bindings"); return problems; }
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
        return problems;

        static List<string> List(JsonNode? n) => n is JsonArray a ? [.. a.Select(x => x?.GetValue<string>() ?? "")] : [];
    }
}
