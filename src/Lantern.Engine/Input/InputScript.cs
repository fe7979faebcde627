using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// Scripted input for headless runs and window tests: a YAML list of events, each at a frame
/// (<c>frame: N</c>, the first frame is 1) or at a game time (<c>time: S</c>), doing one thing:
/// <code>
/// - { frame: 1, gamepad: "Xbox Wireless Controller" }   # connect (removeGamepad: NAME to remove)
/// - { frame: 5, press: Down }                           # named button down (release: NAME up)
/// - { frame: 6, tap: Click }                            # down now, up the next frame
/// - { time: 1.5, axis: Horizontal, value: 1 }           # set a named axis (it stays until set again)
/// - { frame: 9, mouse: [640, 360] }                     # move the pointer (screen pixels, top left)
/// - { frame: 9, mouseDown: 0 }  /  mouseUp: 0  /  mouseClick: 0 (down now, up the next frame)
/// - { frame: 9, wheel: 1 }
/// - { frame: 9, touch: 0, at: [100, 600] }              # finger 0 down, or moved there
/// - { frame: 12, touchUp: 0 }
/// </code>
/// Events at the same frame apply in file order, before the frame fixes its input. Read against an
/// <see cref="InputMap"/>, the button and axis names must be the map's (an unknown one is refused with
/// the nearest names).
/// </summary>
public sealed class InputScript : IInputFeed
{
    private readonly List<ScriptEvent> _events;
    private readonly List<Action<InputState>> _nextFrame = [];
    private int _next;

    private InputScript(List<ScriptEvent> events) => _events = events;

    /// <summary>One event: when it happens and what it does to the input.</summary>
    public sealed record ScriptEvent(long? Frame, double? Time, Action<InputState> Apply, Action<InputState>? ThenNextFrame, int Line);

    public IReadOnlyList<ScriptEvent> Events => _events;

    /// <summary>True once every event has been applied.</summary>
    public bool Finished => _next >= _events.Count && _nextFrame.Count == 0;

    /// <summary>Reads an input script file (at most <see cref="ContentFile.MaxBytes"/>, UTF-8); with <paramref name="names"/>, its button and axis names are checked against them.</summary>
    public static InputScript Load(string file, InputMap? names = null) => Parse(ContentFile.Read(file, file, "input script"), file, names);

    public static InputScript Parse(string yaml, string fileName = "<input>", InputMap? names = null)
    {
        var errors = new List<ContentError>();
        var events = new List<ScriptEvent>();
        var root = YamlText.Parse(fileName, yaml, errors);
        if (errors.Count > 0) throw new ContentException(errors);
        if (root is null) return new InputScript(events);
        if (root is not SeqNode list)
            throw new ContentException(YamlText.At(fileName, root, "an input script is a list of events"));

        foreach (var node in list.Children)
        {
            if (node is not MapNode map) { errors.Add(YamlText.At(fileName, node, "an event is a mapping such as { frame: 3, tap: Click }")); continue; }
            try { events.Add(ParseEvent(map, fileName, names: names)); }
            catch (ContentException e) { errors.AddRange(e.Errors); }
        }
        if (errors.Count > 0) throw new ContentException(errors);
        // Stable order: by frame where given, time events keep their place among themselves.
        return new InputScript(events);
    }

    /// <summary>The keys that name what an event does (press, tap, axis, mouse, ...).</summary>
    public static bool IsActionKey(string key) => key is "press" or "release" or "tap" or "axis" or "mouse" or "mouseDown" or "mouseUp" or "mouseClick" or "wheel" or "touch" or "touchUp" or "gamepad" or "removeGamepad";

    /// <summary>
    /// One event from a mapping. With <paramref name="otherKeys"/> the mapping belongs to a larger
    /// format (a playtest step) that owns those keys and the timing: they are skipped here, and the
    /// event's frame and time stay unset.
    /// </summary>
    public static ScriptEvent ParseEvent(MapNode map, string file, Func<string, bool>? otherKeys = null, InputMap? names = null)
    {
        long? frame = null;
        double? time = null;
        Action<InputState>? apply = null, then = null;
        Vector2? at = null;
        string? verb = null;
        float? value = null;
        ContentNode? verbNode = null;

        foreach (var (k, v) in map.Children)
        {
            if (k is not ScalarNode { Value: var key }) throw new ContentException(YamlText.At(file, k, "an event's keys are plain names such as frame or press"));
            if (otherKeys is not null && otherKeys(key)) continue;
            switch (key)
            {
                case "frame": frame = Read(errors => ContentValues.Integer(file, v, "frame", long.MinValue, long.MaxValue, errors)); if (frame < 1) throw new ContentException(YamlText.At(file, v, "frames count from 1")); break;
                case "time": time = Read(errors => ContentValues.Number(file, v, "time (game seconds)", errors)); break;
                case "value": value = Read(errors => ContentValues.Float(file, v, "an axis value", errors)); break;
                case "at": at = Read(errors => ContentValues.Vector2(file, v, "a position [x, y] in screen pixels", errors)); break;
                case var _ when IsActionKey(key):
                    if (verb is not null) throw new ContentException(YamlText.At(file, k, $"an event does one thing; it already has '{verb}'"));
                    verb = key; verbNode = v; break;
                default:
                    throw new ContentException(YamlText.At(file, k, $"unknown event field '{key}'; expected frame or time, and one of press, release, tap, axis, mouse, mouseDown, mouseUp, mouseClick, wheel, touch, touchUp, gamepad, removeGamepad"));
            }
        }
        if (otherKeys is null && frame is null == time is null) throw new ContentException(YamlText.At(file, map, "an event needs exactly one of 'frame' or 'time'"));
        if (verb is null || verbNode is null) throw new ContentException(YamlText.At(file, map, "an event needs an action such as press, tap, axis or mouse"));

        switch (verb)
        {
            case "press": { var n = Button(); apply = i => i.SetButton(n, true); break; }
            case "release": { var n = Button(); apply = i => i.SetButton(n, false); break; }
            case "tap": { var n = Button(); apply = i => i.SetButton(n, true); then = i => i.SetButton(n, false); break; }
            case "axis":
                {
                    var n = names is null
                        ? Read(errors => ContentValues.Name(file, verbNode, verb, errors))
                        : Read(errors => ContentValues.Choice(file, verbNode, "axis", names.AxisNames, errors));
                    var val = value ?? throw new ContentException(YamlText.At(file, map, "an axis event needs a 'value'"));
                    apply = i => i.SetAxis(n, val);
                    break;
                }
            case "mouse": { var p = Read(errors => ContentValues.Vector2(file, verbNode, "a position [x, y] in screen pixels", errors)); apply = i => i.SetMousePosition(p); break; }
            case "mouseDown" or "mouseUp" or "mouseClick":
                {
                    int b = (int)Read(errors => ContentValues.Integer(file, verbNode, "a mouse button (0, 1 or 2)", 0, 2, errors));
                    var p = at;
                    apply = i => { if (p is { } q) i.SetMousePosition(q); i.SetMouseButton(b, verb != "mouseUp"); };
                    if (verb == "mouseClick") then = i => i.SetMouseButton(b, false);
                    break;
                }
            case "wheel": { float w = Read(errors => ContentValues.Float(file, verbNode, "a wheel amount", errors)); apply = i => i.AddMouseWheel(w); break; }
            case "touch":
                {
                    int id = (int)Read(errors => ContentValues.Integer(file, verbNode, "a finger id", 0, int.MaxValue, errors));
                    var p = at ?? throw new ContentException(YamlText.At(file, map, "a touch event needs 'at: [x, y]'"));
                    apply = i => i.TouchAt(id, p);
                    break;
                }
            case "touchUp": { int id = (int)Read(errors => ContentValues.Integer(file, verbNode, "a finger id", 0, int.MaxValue, errors)); apply = i => i.TouchUp(id); break; }
            case "gamepad": { var n = Read(errors => ContentValues.Name(file, verbNode, verb, errors)); apply = i => i.ConnectGamepad(n); break; }
            case "removeGamepad": { var n = Read(errors => ContentValues.Name(file, verbNode, verb, errors)); apply = i => i.DisconnectGamepad(n); break; }
        }
        return new ScriptEvent(frame, time, apply!, then, map.Line);

        string Button() => names is null
            ? Read(errors => ContentValues.Name(file, verbNode, verb, errors))
            : Read(errors => ContentValues.Choice(file, verbNode, "button", names.ButtonNames, errors));
    }

    public void Apply(Game game)
    {
        var input = game.Input;
        foreach (var a in _nextFrame) a(input);
        _nextFrame.Clear();
        // Events are applied in file order; one whose moment has not come holds back the ones after it.
        while (_next < _events.Count)
        {
            var e = _events[_next];
            bool due = e.Frame is { } f ? f <= game.Time.Frame : e.Time <= game.Time.Time + 1e-9;
            if (!due) break;
            e.Apply(input);
            if (e.ThenNextFrame is { } t) _nextFrame.Add(t);
            _next++;
        }
    }

    /// <summary>A value from one of the content readers; an event stops at its first problem.</summary>
    private static T Read<T>(Func<List<ContentError>, T?> reader) where T : struct
    {
        var errors = new List<ContentError>();
        return reader(errors) ?? throw new ContentException(errors);
    }

    private static string Read(Func<List<ContentError>, string?> reader)
    {
        var errors = new List<ContentError>();
        return reader(errors) ?? throw new ContentException(errors);
    }
}
