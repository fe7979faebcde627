using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;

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
/// Events at the same frame apply in file order, before the frame fixes its input.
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

    public static InputScript Load(string file) => Parse(System.IO.File.ReadAllText(file), file);

    public static InputScript Parse(string yaml, string fileName = "<input>")
    {
        var errors = new List<ContentError>();
        var events = new List<ScriptEvent>();
        var stream = new YamlStream();
        try { stream.Load(new StringReader(yaml)); }
        catch (YamlDotNet.Core.YamlException e)
        {
            throw new ContentException(new ContentError(fileName, (int)e.Start.Line, (int)e.Start.Column, "not valid YAML: " + e.Message));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
        {
            // The YAML reader throws these for a few malformed streams that carry no mark.
            throw new ContentException(new ContentError(fileName, 1, 1, "not valid YAML: " + e.Message));
        }
        if (stream.Documents.Count == 0) return new InputScript(events);
        if (stream.Documents[0].RootNode is not YamlSequenceNode list)
            throw new ContentException(Err(fileName, stream.Documents[0].RootNode, "an input script is a list of events"));

        foreach (var node in list)
        {
            if (node is not YamlMappingNode map) { errors.Add(Err(fileName, node, "an event is a mapping such as { frame: 3, tap: Click }")); continue; }
            try { events.Add(ParseEvent(map, fileName)); }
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
    public static ScriptEvent ParseEvent(YamlMappingNode map, string file, Func<string, bool>? otherKeys = null)
    {
        long? frame = null;
        double? time = null;
        Action<InputState>? apply = null, then = null;
        Vector2? at = null;
        string? verb = null;
        float? value = null;
        YamlNode? verbNode = null;

        foreach (var (k, v) in map.Children)
        {
            if (k is not YamlScalarNode { Value: { } key }) throw new ContentException(Err(file, k, "an event's keys are plain names such as frame or press"));
            if (otherKeys is not null && otherKeys(key)) continue;
            switch (key)
            {
                case "frame": frame = (long)Number(file, v, "a frame number"); if (frame < 1) throw new ContentException(Err(file, v, "frames count from 1")); break;
                case "time": time = Number(file, v, "a game time in seconds"); break;
                case "value": value = (float)Number(file, v, "an axis value"); break;
                case "at": at = Vec2(file, v); break;
                case var _ when IsActionKey(key):
                    if (verb is not null) throw new ContentException(Err(file, k, $"an event does one thing; it already has '{verb}'"));
                    verb = key; verbNode = v; break;
                default:
                    throw new ContentException(Err(file, k, $"unknown event field '{key}'; expected frame or time, and one of press, release, tap, axis, mouse, mouseDown, mouseUp, mouseClick, wheel, touch, touchUp, gamepad, removeGamepad"));
            }
        }
        if (otherKeys is null && frame is null == time is null) throw new ContentException(Err(file, map, "an event needs exactly one of 'frame' or 'time'"));
        if (verb is null || verbNode is null) throw new ContentException(Err(file, map, "an event needs an action such as press, tap, axis or mouse"));

        switch (verb)
        {
            case "press": { var n = Text(file, verbNode); apply = i => i.SetButton(n, true); break; }
            case "release": { var n = Text(file, verbNode); apply = i => i.SetButton(n, false); break; }
            case "tap": { var n = Text(file, verbNode); apply = i => i.SetButton(n, true); then = i => i.SetButton(n, false); break; }
            case "axis":
                {
                    var n = Text(file, verbNode);
                    var val = value ?? throw new ContentException(Err(file, map, "an axis event needs a 'value'"));
                    apply = i => i.SetAxis(n, val);
                    break;
                }
            case "mouse": { var p = Vec2(file, verbNode); apply = i => i.SetMousePosition(p); break; }
            case "mouseDown" or "mouseUp" or "mouseClick":
                {
                    int b = (int)Number(file, verbNode, "a mouse button 0, 1 or 2");
                    if (b is < 0 or > 2) throw new ContentException(Err(file, verbNode, "mouse buttons are 0, 1 and 2"));
                    var p = at;
                    apply = i => { if (p is { } q) i.SetMousePosition(q); i.SetMouseButton(b, verb != "mouseUp"); };
                    if (verb == "mouseClick") then = i => i.SetMouseButton(b, false);
                    break;
                }
            case "wheel": { float w = (float)Number(file, verbNode, "a wheel amount"); apply = i => i.AddMouseWheel(w); break; }
            case "touch":
                {
                    int id = (int)Number(file, verbNode, "a finger id");
                    var p = at ?? throw new ContentException(Err(file, map, "a touch event needs 'at: [x, y]'"));
                    apply = i => i.TouchAt(id, p);
                    break;
                }
            case "touchUp": { int id = (int)Number(file, verbNode, "a finger id"); apply = i => i.TouchUp(id); break; }
            case "gamepad": { var n = Text(file, verbNode); apply = i => i.ConnectGamepad(n); break; }
            case "removeGamepad": { var n = Text(file, verbNode); apply = i => i.DisconnectGamepad(n); break; }
        }
        return new ScriptEvent(frame, time, apply!, then, (int)map.Start.Line);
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

    private static ContentError Err(string file, YamlNode node, string message) => new(file, (int)node.Start.Line, (int)node.Start.Column, message);

    private static double Number(string file, YamlNode node, string what)
    {
        if (node is YamlScalarNode { Value: { } s } && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)) return d;
        throw new ContentException(Err(file, node, $"expected {what}"));
    }

    private static string Text(string file, YamlNode node) =>
        node is YamlScalarNode { Value: { Length: > 0 } s } ? s : throw new ContentException(Err(file, node, "expected a name"));

    private static Vector2 Vec2(string file, YamlNode node)
    {
        if (node is YamlSequenceNode { Children.Count: 2 } seq)
            return new Vector2((float)Number(file, seq[0], "a number"), (float)Number(file, seq[1], "a number"));
        throw new ContentException(Err(file, node, "expected a position [x, y] in screen pixels"));
    }
}
