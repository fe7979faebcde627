using System.Globalization;
using System.Numerics;
using System.Text;
using Lantern.Engine;

namespace Lantern.Desktop;

/// <summary>
/// <c>run --record FILE</c>: writes what the player did in the window as a player-grade playtest:
/// each frame's time, and every change of the named buttons and axes, the pointer, its buttons, the
/// wheel and the gamepads, at the frame that first saw it. <c>lantern playtest FILE</c> plays it
/// again headless frame for frame, so the replay fires the same lists as the session did; a designer
/// adds <c>expect</c> steps to turn the recording into a check.
/// </summary>
internal sealed class PlayRecorder(string file, string scene, int seed, Func<InputMap> map)
{
    private readonly List<float> _times = [];
    private readonly StringBuilder _steps = new();
    private readonly Dictionary<string, bool> _held = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly bool[] _mouse = new bool[3];
    private readonly List<string> _pads = [];
    private Vector2 _pointer = new(float.NaN);

    /// <summary>After a frame of <paramref name="dt"/> seconds: notes what its input was.</summary>
    public void Frame(Game game, float dt)
    {
        _times.Add(dt);
        long frame = _times.Count;
        var input = game.Input;
        var names = map();
        foreach (var pad in input.GamepadNames.Except(_pads).ToList()) Step(frame, $"gamepad: {Quote(pad)}");
        foreach (var pad in _pads.Except(input.GamepadNames).ToList()) Step(frame, $"removeGamepad: {Quote(pad)}");
        _pads.Clear();
        _pads.AddRange(input.GamepadNames);
        if (input.MousePosition != _pointer)
        {
            _pointer = input.MousePosition;
            Step(frame, $"mouse: [{Number(_pointer.X)}, {Number(_pointer.Y)}]");
        }
        for (int b = 0; b < 3; b++)
        {
            bool held = input.MouseHeld(b);
            // Down and up again between two frames: the frame saw the click, and so does the replay.
            if (held == _mouse[b] && !held && input.MousePressed(b)) Step(frame, $"mouseDown: {b}").Step(frame, $"mouseUp: {b}");
            if (held == _mouse[b]) continue;
            _mouse[b] = held;
            Step(frame, held ? $"mouseDown: {b}" : $"mouseUp: {b}");
        }
        if (input.MouseWheel != 0) Step(frame, $"wheel: {Number(input.MouseWheel)}");
        foreach (var name in names.ButtonNames)
        {
            bool held = input.Held(name);
            _held.TryGetValue(name, out bool was);
            if (held == was && !held && input.Pressed(name)) Step(frame, $"press: {Quote(name)}").Step(frame, $"release: {Quote(name)}");
            if (held == was) continue;
            _held[name] = held;
            Step(frame, held ? $"press: {Quote(name)}" : $"release: {Quote(name)}");
        }
        foreach (var name in names.AxisNames)
        {
            float value = input.Axis(name);
            _axes.TryGetValue(name, out float was);
            if (value == was) continue;
            _axes[name] = value;
            Step(frame, $"axis: {Quote(name)}, value: {Number(value)}");
        }
    }

    /// <summary>Writes the recording; <paramref name="endScene"/> is the scene the session ended on, its last expectation.</summary>
    public void Write(string endScene)
    {
        var text = new StringBuilder();
        text.Append("# Recorded with lantern run --record: replay it with lantern playtest ").Append(Path.GetFileName(file)).Append('\n');
        text.Append("# and add expect steps where the session should have got somewhere.\n");
        text.Append("name: ").Append(Quote(Path.GetFileName(file).Replace(".playtest.yaml", "", StringComparison.Ordinal))).Append('\n');
        text.Append("scene: ").Append(Quote(scene)).Append('\n');
        text.Append("seed: ").Append(seed.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("player: true\n");
        text.Append("maxFrames: ").Append((_times.Count + 1).ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("frameTimes: [").AppendJoin(", ", _times.Select(Number)).Append("]\n");
        text.Append("steps:\n").Append(_steps);
        text.Append("  - { frame: ").Append((_times.Count + 1).ToString(CultureInfo.InvariantCulture)).Append(", expect: { scene: ").Append(Quote(endScene)).Append(" } }\n");
        var full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text.ToString());
    }

    private PlayRecorder Step(long frame, string action)
    {
        _steps.Append("  - { frame: ").Append(frame.ToString(CultureInfo.InvariantCulture)).Append(", ").Append(action).Append(" }\n");
        return this;
    }

    // Shortest text that reads back as the same float: the replay's times and positions are the session's, bit for bit.
    private static string Number(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";
}
