using System.Numerics;

namespace Lantern.Engine;

/// <summary>Where a touch is in its life this frame: it went down, it moved, it rests, it lifted, or the device lost it.</summary>
public enum TouchStage { Down, Drag, Still, Up, Lost }

/// <summary>One touch as seen in this frame: finger id, stage, position (screen pixels, top-left origin) and movement since the last frame.</summary>
public readonly record struct Touch(int FingerId, TouchStage Stage, Vector2 Position, Vector2 Delta);

/// <summary>
/// The input of the frame. Devices and scripts report presses, releases, axis values, the mouse,
/// touches and gamepads as they happen; <see cref="BeginFrame"/> fixes them, so "went down this
/// frame" and "went up this frame" hold for the whole frame. A press and a release that both arrive
/// before one frame make that frame see both edges.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<string, Edge> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _inverted = new(StringComparer.Ordinal);
    private readonly HashSet<string> _taken = new(StringComparer.Ordinal);
    private readonly Edge[] _mouse = [new(), new(), new()];
    private readonly List<string> _gamepads = [];
    private readonly Dictionary<int, RawTouch> _rawTouches = [];
    private readonly List<Touch> _touches = [];
    private Vector2 _mousePosition;
    private Vector2 _mouseAtFrameStart;
    private float _pendingWheel;

    private sealed class Edge
    {
        public bool Held, PendingDown, PendingUp, Down, Up;

        public void Set(bool pressed)
        {
            if (pressed == Held) return;
            Held = pressed;
            if (pressed) PendingDown = true; else PendingUp = true;
        }

        public void Fix()
        {
            Down = PendingDown;
            Up = PendingUp;
            PendingDown = PendingUp = false;
        }
    }

    private sealed class RawTouch
    {
        public Vector2 Position, LastPosition;
        public bool Began, Ended;
    }

    /// <summary>Screen size in pixels (the window's, or the headless default 1280x720).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Pointer position in screen pixels, origin at the top left.</summary>
    public Vector2 MousePosition => _mousePosition;

    /// <summary>Pointer movement since the last frame, in pixels.</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel movement this frame (positive: away from the player).</summary>
    public float MouseWheel { get; private set; }

    /// <summary>Names of the connected gamepads, in connection order.</summary>
    public IReadOnlyList<string> GamepadNames => _gamepads;

    /// <summary>The pointer is held at the screen's centre for looking: moving the mouse looks with no button held (on-screen texts say so).</summary>
    public bool PointerCaptured { get; set; }

    /// <summary>The device the player used last (on-screen control names follow it); the keyboard and mouse until a gamepad is used.</summary>
    public ControlDevice LastDevice { get; private set; }

    /// <summary>The program saw the player use <paramref name="device"/> (a key, a click, a gamepad button or stick).</summary>
    public void UsedDevice(ControlDevice device) => LastDevice = device;

    /// <summary>The touches of this frame.</summary>
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;

    // ---- reading (behaviours) ----------------------------------------------------------------

    /// <summary>The named button is held.</summary>
    public bool Held(string name) => _buttons.TryGetValue(name, out var e) && e.Held;

    /// <summary>The named button went down this frame.</summary>
    public bool Pressed(string name) => _buttons.TryGetValue(name, out var e) && e.Down;

    /// <summary>The named button went up this frame (and the UI did not take that release, see <see cref="TakeRelease"/>).</summary>
    public bool Released(string name) => _buttons.TryGetValue(name, out var e) && e.Up && (_taken.Count == 0 || !_taken.Contains(name));

    /// <summary>
    /// The UI used this frame's release of <paramref name="name"/> (Enter pressed the focused button):
    /// every other button released this frame that shares a control with it in <paramref name="map"/>
    /// reads as not released for the rest of the frame. Enter is both "Submit" and "Click": the press
    /// that closes a dialogue through its button must not also click the speaker and start it again.
    /// </summary>
    public void TakeRelease(string name, InputMap? map)
    {
        if (map is null) return;
        var used = map.Button(name);
        foreach (var other in map.ButtonNames)
            if (other != name && Released(other) && SharesControl(used, map.Button(other))) _taken.Add(other);
    }

    private static bool SharesControl(ButtonBinding a, ButtonBinding b) =>
        a.Keys.Intersect(b.Keys).Any() || a.Mouse.Intersect(b.Mouse).Any() || a.Gamepad.Intersect(b.Gamepad).Any();

    /// <summary>The named axis, usually −1 to 1; 0 when nothing drives it. An inverted axis reads negated.</summary>
    public float Axis(string name) => _axes.TryGetValue(name, out var v) ? (_inverted.Count > 0 && _inverted.Contains(name) ? -v : v) : 0f;

    /// <summary>Negates a named axis for every reader (the player's "invert look" setting), or stops negating it.</summary>
    public void SetInverted(string axis, bool inverted)
    {
        if (inverted) _inverted.Add(axis); else _inverted.Remove(axis);
    }

    public bool IsInverted(string axis) => _inverted.Contains(axis);

    /// <summary>Mouse button (0 primary, 1 secondary, 2 middle) is held.</summary>
    public bool MouseHeld(int button) => (uint)button < 3 && _mouse[button].Held;
    public bool MousePressed(int button) => (uint)button < 3 && _mouse[button].Down;
    public bool MouseReleased(int button) => (uint)button < 3 && _mouse[button].Up;


    // ---- reporting (devices and scripts) -------------------------------------------------------

    public void SetButton(string name, bool pressed)
    {
        if (!_buttons.TryGetValue(name, out var e)) _buttons[name] = e = new Edge();
        e.Set(pressed);
    }

    public void SetAxis(string name, float value) => _axes[name] = float.IsFinite(value) ? value : 0f;

    public void SetMouseButton(int button, bool pressed)
    {
        if ((uint)button >= 3) throw new ArgumentOutOfRangeException(nameof(button), button, "mouse buttons are 0, 1 and 2");
        _mouse[button].Set(pressed);
    }

    public void SetMousePosition(Vector2 position) => _mousePosition = position;
    public void AddMouseWheel(float amount) => _pendingWheel += amount;

    public void ConnectGamepad(string name)
    {
        if (!_gamepads.Contains(name)) _gamepads.Add(name);
    }

    public void DisconnectGamepad(string name) => _gamepads.Remove(name);

    public void SetGamepads(IEnumerable<string> names)
    {
        _gamepads.Clear();
        _gamepads.AddRange(names);
    }

    /// <summary>A finger touches down, or an existing finger moves to <paramref name="position"/>.</summary>
    public void TouchAt(int fingerId, Vector2 position)
    {
        if (!_rawTouches.TryGetValue(fingerId, out var t))
            _rawTouches[fingerId] = new RawTouch { Position = position, LastPosition = position, Began = true };
        else t.Position = position;
    }

    public void TouchUp(int fingerId)
    {
        if (_rawTouches.TryGetValue(fingerId, out var t)) t.Ended = true;
    }

    /// <summary>Fixes this frame's edges, touches and mouse movement.</summary>
    internal void BeginFrame()
    {
        _taken.Clear();
        foreach (var e in _buttons.Values) e.Fix();
        foreach (var e in _mouse) e.Fix();
        MouseDelta = _mousePosition - _mouseAtFrameStart;
        _mouseAtFrameStart = _mousePosition;
        MouseWheel = _pendingWheel;
        _pendingWheel = 0;

        _touches.Clear();
        List<int>? ended = null;
        foreach (var (id, t) in _rawTouches)
        {
            var delta = t.Position - t.LastPosition;
            var phase = t.Began ? TouchStage.Down : t.Ended ? TouchStage.Up : delta != Vector2.Zero ? TouchStage.Drag : TouchStage.Still;
            _touches.Add(new Touch(id, phase, t.Position, t.Began ? Vector2.Zero : delta));
            t.LastPosition = t.Position;
            // A touch that began and ended before one frame shows Began now and Ended next frame.
            if (t.Began) t.Began = false;
            else if (t.Ended) (ended ??= []).Add(id);
        }
        if (ended is not null) foreach (var id in ended) _rawTouches.Remove(id);
    }
}
