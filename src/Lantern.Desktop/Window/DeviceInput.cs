using System.Numerics;
using Lantern.Engine;
using Lantern.Kit;
using Raylib_cs;

namespace Lantern.Desktop;

/// <summary>
/// Reads the keyboard, mouse and gamepads once a frame and reports them to the host's input through
/// the named inputs of the input map. Buttons and axes are reported when they change, so scripted
/// input (window tests) mixes with the devices' instead of being overwritten each frame. A key or
/// mouse button pressed and released again between two frames is reported as both, so the frame
/// sees one press and one release (raylib alone would show neither).
/// </summary>
internal sealed class DeviceInput(InputMap map) : IInputFeed
{
    private InputMap _map = map;

    private static readonly Dictionary<string, KeyboardKey> s_codeByKey = InputMap.KeyNames.ToDictionary(n => n, Enum.Parse<KeyboardKey>, StringComparer.Ordinal);
    private static readonly Dictionary<int, string> s_keyByCode = InputMap.KeyNames.ToDictionary(n => (int)Key(n), n => n);
    private static readonly (GamepadButton Button, string Name)[] s_padButtons =
        [.. InputMap.GamepadButtonNames.Where(n => !n.StartsWith("LeftStick", StringComparison.Ordinal) || n == "LeftStick").Select(n => (PadButton(n), n))];

    private const int MaxPads = 4;
    private readonly Dictionary<string, bool> _held = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly List<string> _pads = [];
    private readonly bool[] _mouse = new bool[3];
    private readonly int[] _mouseTaps = new int[3];
    private Vector2 _devicePointer = new(float.NaN);
    private readonly HashSet<int> _keysPressed = [];
    private Vector2 _lastMouse = new(float.NaN);
    private bool _touching;
    private bool _captured;
    private Scene? _playerScene;
    private PlayerController? _player;

    /// <summary>The saved mouse-look mode (the menu's setting): 1 looks always, with the pointer captured.</summary>
    public const string MouseLookKey = "MouseLook";

    /// <summary>The map devices are read through; live reload hands it a new one when input.yaml changes.</summary>
    public InputMap Map
    {
        get => _map;
        set => _map = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Frame time is real; the mouse delta is read from raylib (the host's own delta follows the position).</summary>
    public void Apply(Game game)
    {
        var input = game.Input;
        input.ScreenSize = new Vector2(ScreenPixels.Width, ScreenPixels.Height);

        // Looking always: while a first-person player walks the room the pointer is captured, the
        // crosshair at the centre points and clicks, and the look button counts as held. A frozen
        // player (the menu is open, an item is examined) and the screens without one free it.
        bool capture = game.Store.GetInt(MouseLookKey) == 1 && PlayerWalks(game.ActiveScene) && game.ProcessValue<InputBindings>().Capturing is null;
        if (capture != _captured)
        {
            if (capture) Raylib.DisableCursor(); else Raylib.EnableCursor();
            _captured = capture;
            input.PointerCaptured = capture;
        }
        var mouse = capture ? input.ScreenSize / 2f : Raylib.GetMousePosition();
        if (mouse != _lastMouse) { input.SetMousePosition(mouse); _lastMouse = mouse; }
        _keysPressed.Clear();
        for (int code; (code = Raylib.GetKeyPressed()) != 0;) _keysPressed.Add(code);
        for (int b = 0; b < 3; b++)
        {
            bool down = Raylib.IsMouseButtonDown((MouseButton)b) || (capture && b == 1);
            _mouseTaps[b] = MouseTaps.Take(b);
            if (down != _mouse[b]) { input.SetMouseButton(b, down); _mouse[b] = down; }
            else if (!down && _mouseTaps[b] > 0) Tap(b, input);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddMouseWheel(wheel);

        if (_map.EmulateTouch)
        {
            if (_mouse[0]) { input.TouchAt(0, mouse); _touching = true; }
            else if (_touching) { input.TouchUp(0); _touching = false; }
        }

        SyncGamepads(input);
        NoteDevice(input, mouse);
        var bindings = game.ProcessValue<InputBindings>();
        bindings.Map ??= _map;
        if (bindings.Capturing is not null && Capture(bindings)) return;
        var buttons = _map.ButtonNames;
        for (int i = 0; i < buttons.Count; i++)
        {
            var name = buttons[i];
            var binding = _map.Button(name);
            bool now = ButtonHeld(binding);
            _held.TryGetValue(name, out bool was);
            if (now != was) { input.SetButton(name, now); _held[name] = now; }
            else if (!now && Tapped(binding)) { input.SetButton(name, true); input.SetButton(name, false); }
        }
        var delta = Raylib.GetMouseDelta();
        var axes = _map.AxisNames;
        for (int i = 0; i < axes.Count; i++)
        {
            var name = axes[i];
            float v = AxisValue(_map.Axis(name)!, delta, wheel);
            _axes.TryGetValue(name, out float was);
            if (v != 0f || was != 0f) input.SetAxis(name, v);
            _axes[name] = v;
        }
    }

    private bool PlayerWalks(Scene scene)
    {
        if (scene != _playerScene) { _playerScene = scene; _player = scene.FindComponent<PlayerController>(); }
        return _player is { stop: false } p && p.IsActiveAndEnabled;
    }

    /// <summary>While a rebind waits, the next control pressed goes to it and no named input sees it; true while still waiting.</summary>
    private bool Capture(InputBindings bindings)
    {
        if (_keysPressed.Contains((int)KeyboardKey.Escape)) { bindings.CancelCapture(); return true; }
        foreach (int code in _keysPressed)
            if (s_keyByCode.TryGetValue(code, out var key)) { bindings.Complete("key", key); return true; }
        foreach (var m in new[] { "Right", "Middle" })
            if (Raylib.IsMouseButtonPressed(Mouse(m))) { bindings.Complete("mouse", m); return true; }
        int pad = FirstPad();
        if (pad >= 0)
            foreach (var (button, name) in s_padButtons)
                if (Raylib.IsGamepadButtonPressed(pad, button)) { bindings.Complete("gamepad", name); return true; }
        return true;
    }

    private void SyncGamepads(InputState input)
    {
        for (int i = 0; i < MaxPads; i++)
        {
            bool available = Raylib.IsGamepadAvailable(i);
            if (i < _pads.Count && (available ? SameName(i, _pads[i]) : _pads[i].Length == 0)) continue;
            string name = available ? PadName(i) : "";
            if (i < _pads.Count && _pads[i] == name) continue;
            while (_pads.Count <= i) _pads.Add("");
            if (_pads[i].Length > 0) input.DisconnectGamepad(_pads[i]);
            _pads[i] = name;
            if (name.Length > 0) input.ConnectGamepad(name);
        }
    }

    private static unsafe string PadName(int i) => System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)Raylib.GetGamepadName(i)) ?? "";

    /// <summary>Whether pad <paramref name="i"/> still has the name <paramref name="known"/>, read in place (no string a frame).</summary>
    private static unsafe bool SameName(int i, string known)
    {
        var native = System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpanFromNullTerminated((byte*)Raylib.GetGamepadName(i));
        if (known.Length == 0 || native.Length == 0) return known.Length == native.Length;
        if (native.Length > 3 * known.Length) return false; // more UTF-8 bytes than the known name can take
        Span<char> chars = stackalloc char[native.Length];
        return System.Text.Encoding.UTF8.TryGetChars(native, chars, out int n) && chars[..n].SequenceEqual(known);
    }

    /// <summary>Which device the player touched last, for the control names on screen: a key, a click or the pointer moved, else a gamepad button or a stick pushed past half way.</summary>
    private void NoteDevice(InputState input, Vector2 mouse)
    {
        bool clicked = false;
        for (int b = 0; b < 3; b++) clicked |= _mouseTaps[b] > 0 || Raylib.IsMouseButtonPressed((MouseButton)b);
        if (_keysPressed.Count > 0 || clicked || (!_captured && mouse != _devicePointer))
        {
            _devicePointer = mouse;
            input.UsedDevice(ControlDevice.KeyboardMouse);
            return;
        }
        int pad = FirstPad();
        if (pad < 0) return;
        foreach (var (button, _) in s_padButtons)
            if (Raylib.IsGamepadButtonPressed(pad, button)) { input.UsedDevice(ControlDevice.Gamepad); return; }
        for (int axis = 0; axis < 4; axis++)
            if (MathF.Abs(Raylib.GetGamepadAxisMovement(pad, (GamepadAxis)axis)) > 0.5f) { input.UsedDevice(ControlDevice.Gamepad); return; }
    }

    private int FirstPad()
    {
        for (int i = 0; i < MaxPads; i++) if (Raylib.IsGamepadAvailable(i)) return i;
        return -1;
    }

    private static void Tap(int button, InputState input)
    {
        input.SetMouseButton(button, true);
        input.SetMouseButton(button, false);
    }

    /// <summary>Whether a key or mouse button of the binding went down since the last frame (it may be up again).</summary>
    private bool Tapped(ButtonBinding b)
    {
        // Indexed: a foreach over the bindings' lists would allocate an enumerator for each, every frame.
        for (int i = 0; i < b.Keys.Count; i++) if (_keysPressed.Contains((int)Key(b.Keys[i]))) return true;
        for (int i = 0; i < b.Mouse.Count; i++) if (_mouseTaps[(int)Mouse(b.Mouse[i])] > 0) return true;
        return false;
    }

    private bool ButtonHeld(ButtonBinding b)
    {
        for (int i = 0; i < b.Keys.Count; i++) if (Raylib.IsKeyDown(Key(b.Keys[i]))) return true;
        for (int i = 0; i < b.Mouse.Count; i++) if (Raylib.IsMouseButtonDown(Mouse(b.Mouse[i]))) return true;
        int pad = FirstPad();
        if (pad < 0) return false;
        for (int i = 0; i < b.Gamepad.Count; i++)
        {
            switch (b.Gamepad[i])
            {
                case "LeftStickUp": if (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY) < -0.6f) return true; break;
                case "LeftStickDown": if (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY) > 0.6f) return true; break;
                case "LeftStickLeft": if (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX) < -0.6f) return true; break;
                case "LeftStickRight": if (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX) > 0.6f) return true; break;
                case var g: if (Raylib.IsGamepadButtonDown(pad, PadButton(g))) return true; break;
            }
        }
        return false;
    }

    private float AxisValue(AxisBinding a, Vector2 mouseDelta, float wheel)
    {
        float v = 0f;
        for (int i = 0; i < a.Positive.Count; i++) if (Raylib.IsKeyDown(Key(a.Positive[i]))) { v += 1f; break; }
        for (int i = 0; i < a.Negative.Count; i++) if (Raylib.IsKeyDown(Key(a.Negative[i]))) { v -= 1f; break; }
        float best = v;
        if (a.MouseAxis.Length > 0)
        {
            float m = a.MouseAxis switch { "X" => mouseDelta.X, "Y" => mouseDelta.Y, _ => wheel } * a.Scale;
            if (MathF.Abs(m) > MathF.Abs(best)) best = m;
        }
        int pad = FirstPad();
        if (a.GamepadAxis.Length > 0 && pad >= 0)
        {
            bool invert = a.GamepadAxis[0] == '-';
            float raw = Raylib.GetGamepadAxisMovement(pad, PadAxis(a.GamepadAxis.AsSpan().TrimStart('-')));
            float g = a.ShapeStick(invert ? -raw : raw) * a.Scale;
            if (MathF.Abs(g) > MathF.Abs(best)) best = g;
        }
        return best;
    }

    internal static KeyboardKey Key(string name) => s_codeByKey.TryGetValue(name, out var key) ? key : Enum.Parse<KeyboardKey>(name);

    internal static MouseButton Mouse(string name) => name switch { "Left" => MouseButton.Left, "Right" => MouseButton.Right, _ => MouseButton.Middle };

    internal static GamepadButton PadButton(string name) => name switch
    {
        "A" => GamepadButton.RightFaceDown,
        "B" => GamepadButton.RightFaceRight,
        "X" => GamepadButton.RightFaceLeft,
        "Y" => GamepadButton.RightFaceUp,
        "LeftShoulder" => GamepadButton.LeftTrigger1,
        "RightShoulder" => GamepadButton.RightTrigger1,
        "LeftTrigger" => GamepadButton.LeftTrigger2,
        "RightTrigger" => GamepadButton.RightTrigger2,
        "Back" => GamepadButton.MiddleLeft,
        "Start" => GamepadButton.MiddleRight,
        "Guide" => GamepadButton.Middle,
        "LeftStick" => GamepadButton.LeftThumb,
        "RightStick" => GamepadButton.RightThumb,
        "DpadUp" => GamepadButton.LeftFaceUp,
        "DpadDown" => GamepadButton.LeftFaceDown,
        "DpadLeft" => GamepadButton.LeftFaceLeft,
        "DpadRight" => GamepadButton.LeftFaceRight,
        _ => throw new ArgumentException($"'{name}' is not a gamepad button", nameof(name)),
    };

    internal static GamepadAxis PadAxis(string name) => PadAxis(name.AsSpan());

    internal static GamepadAxis PadAxis(ReadOnlySpan<char> name) => name switch
    {
        "LeftX" => GamepadAxis.LeftX,
        "LeftY" => GamepadAxis.LeftY,
        "RightX" => GamepadAxis.RightX,
        "RightY" => GamepadAxis.RightY,
        "LeftTrigger" => GamepadAxis.LeftTrigger,
        _ => GamepadAxis.RightTrigger,
    };
}
