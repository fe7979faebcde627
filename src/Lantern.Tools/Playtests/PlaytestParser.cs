/*
 * Turns the YAML text of a playtest into a Playtest, or throws with the problems it found. Load
 * reads a file and works out its folder, then Parse makes one Reader for that script, which holds
 * the error list and the player flag for the whole reading. Script reads the top-level settings
 * and passes each list entry to Step, which settles the timing, finds the one action and calls the
 * builder for it; 'expect' and 'until' go through Condition, which calls itself for lists. Reader
 * methods report by adding to Errors and returning null or a fallback, so reading can go on and
 * gather more problems. A result from any of them therefore counts only when no error was added,
 * which Parse checks at the end.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.Core;

using Lantern.Engine;

namespace Lantern.Tools;

/// <summary>
/// Reads playtest scripts (docs/playtests.md). Everything that can be checked without running is
/// checked here, and every problem is collected with its file, line and column: unknown keys,
/// scene names outside the catalogue, component types, settings and event lists that do not exist,
/// operations that scene wiring could not call, values of the wrong type. A script with any error
/// is refused whole with one <see cref="ContentException"/>; nothing of it runs.
/// </summary>
public static partial class PlaytestParser
{
    private static readonly string[] s_topKeys = ["name", "scene", "seed", "data", "dt", "frameTimes", "maxFrames", "player", "steps"];
    /// <summary>
    /// 'timeout' is listed so that it is a known key, but it is not a moment of its own: Step
    /// leaves it out when it counts how many moments a step names.
    /// </summary>
    private static readonly string[] s_timingKeys = ["frame", "time", "until", "timeout"];
    /// <summary>
    /// The input verbs are not here; InputScript.IsActionKey recognises those. A key added to this
    /// list also needs an arm in Step's switch, because the last arm there looks up 'expect' and
    /// would throw for a step that has no such key.
    /// </summary>
    private static readonly string[] s_actionKeys = ["click", "call", "teleport", "load", "restart", "expect", "face", "walkTo", "aim", "timeScale"];
    /// <summary>
    /// WorldConditionKeys must stay a property or a constant expression: the order in which static
    /// fields of a partial class are set across source files is not defined, so a static field
    /// there could still be null when this line runs.
    /// </summary>
    private static readonly string[] s_conditionKeys = ["fired", "active", "inactive", "missing", "field", "saved", "scene", "held", .. WorldConditionKeys];

    // Keys that only go with one action (or one condition), and which one.
    private static readonly Dictionary<string, string> s_actionHelpers = new(StringComparer.Ordinal)
    {
        ["button"] = "click", ["target"] = "call", ["arg"] = "call", ["position"] = "teleport", ["rotation"] = "teleport",
        ["value"] = "input", ["at"] = "input", ["within"] = "walkTo",
    };

    /// <summary>Tolerance for numbers when a condition gives none.</summary>
    public const double DefaultTolerance = 1e-4;

    /// <summary>Reads the script file <paramref name="path"/>; <paramref name="display"/> names it in messages (the path by default).</summary>
    public static Playtest Load(string path, PlaytestEnvironment env, string? display = null)
    {
        display ??= path;
        var text = ContentFile.Read(path, display, "playtest");
        // The folder is made absolute before it is cut from the path, so a bare file name such as
        // 'door.playtest.yaml' yields the current directory rather than an empty folder name.
        return Parse(text, display, env, Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    /// <summary>
    /// Reads script text. <paramref name="folder"/> is the script's folder, which a <c>data:</c>
    /// folder must lie inside; without it a script cannot name one.
    /// </summary>
    public static Playtest Parse(string yaml, string file, PlaytestEnvironment env, string? folder = null)
    {
        // A Reader serves one script: its errors, expected errors and player flag build up during
        // the reading and are not reset.
        var p = new Reader(file, env, folder);
        var script = p.Script(yaml);
        // Script can return a Playtest filled with fallback values after an error, so the error
        // list has to be checked as well as null.
        if (p.Errors.Count > 0 || script is null) throw new ContentException(p.Errors);
        return script;
    }

    private sealed partial class Reader(string file, PlaytestEnvironment env, string? folder)
    {
        /// <summary>
        /// Besides collecting messages, its length serves as a marker: Step and WorldCondition note
        /// the count, read on, and discard their result if it has grown.
        /// </summary>
        public List<ContentError> Errors { get; } = [];

        // A player-grade script (player: true, or every script under --as-player) and why it is one, for messages.
        private bool _player = env.AsPlayer;
        /// <summary>
        /// Completes the refusal message in Step. Script replaces it when the script itself asks
        /// for player rules and the environment has not already set them.
        /// </summary>
        private string _playerWhy = "the playtest runs as a player (--as-player)";

        /// <summary>
        /// Records the problem at the node's position and returns normally, so the caller has to
        /// stop or pick a fallback itself.
        /// </summary>
        private void Error(ContentNode node, string message) => Errors.Add(YamlText.At(file, node, message));

        /// <summary>
        /// Returns null when the text could not be read as a mapping. After later errors it still
        /// returns a Playtest with defaults in place of wrong values, and Parse refuses that one.
        /// </summary>
        public Playtest? Script(string yaml)
        {
            // The content reader refuses anchors, aliases, tags, duplicate keys and a second document, as for scenes.
            var parsed = YamlText.Parse(file, yaml, Errors);
            // The list is empty until this point, so a count above zero means the YAML itself was
            // refused and there is no dependable tree to check further.
            if (Errors.Count > 0) return null;
            if (parsed is not MapNode root)
            {
                Errors.Add(new ContentError(file, 1, 1, "a playtest is a mapping with 'scene' and 'steps', such as:\n  scene: EntranceHall\n  steps:\n    - { frame: 1, tap: Click }"));
                return null;
            }

            var keys = Keys(root, s_topKeys, "playtest");
            string name = Path.GetFileName(file);
            // The default name is the file name without this ending: 'door.playtest.yaml' gives
            // 'door'. The comparison is by exact case, so 'door.Playtest.yaml' keeps its full
            // name.
            if (name.EndsWith(".playtest.yaml", StringComparison.Ordinal)) name = name[..^".playtest.yaml".Length];
            if (keys.TryGetValue("name", out var nameNode)) name = ContentValues.Name(file, nameNode, "name", Errors) ?? name;

            string scene = "";
            ContentNode sceneNode = root;
            // Without a 'scene' key the node stays the root mapping, so the line and column given
            // to the Playtest below still point into the script.
            if (keys.TryGetValue("scene", out var sn)) { sceneNode = sn; scene = SceneName(sn) ?? ""; }
            else Error(root, "a playtest needs 'scene: NAME', the scene it starts on");

            int seed = 0;
            if (keys.TryGetValue("seed", out var seedNode))
            {
                if (ContentValues.Int(file, seedNode, "seed", Errors) is { } v) seed = v;
            }

            float dt = Playtest.DefaultDt;
            if (keys.TryGetValue("dt", out var dtNode))
            {
                // The empty branch is deliberate: a value that is not a number has been handed to
                // the error list by the reader, and only a number out of range needs a message
                // here. 0.25 is accepted; 0 and 0.3 are refused.
                if (ContentValues.Number(file, dtNode, "dt", Errors) is not { } d) { }
                else if (d > 0 && d <= 0.25) dt = (float)d;
                else Error(dtNode, "dt: expected a frame time in seconds, more than 0 and at most 0.25");
            }

            List<float>? frameTimes = null;
            // Each time is held to the same range as dt. A wrong entry is reported and left out,
            // and the loop goes on so that other wrong entries show up too.
            if (keys.TryGetValue("frameTimes", out var ftNode) && ContentValues.List(file, ftNode, "frameTimes (the time of each frame in seconds, as a recording writes them)", Errors) is { } times)
            {
                frameTimes = new List<float>(times.Count);
                foreach (var t in times)
                {
                    if (ContentValues.Number(file, t, "a frame time", Errors) is not { } d) continue;
                    if (d > 0 && d <= 0.25) frameTimes.Add((float)d);
                    else Error(t, "a frame time is more than 0 and at most 0.25 seconds");
                }
            }

            long maxFrames = Playtest.DefaultMaxFrames;
            if (keys.TryGetValue("maxFrames", out var mfNode))
            {
                // Read with the full range of a long, so 0 and negative numbers reach the message
                // below instead of a general range error from the reader.
                if (ContentValues.Integer(file, mfNode, "maxFrames", long.MinValue, long.MaxValue, Errors) is not { } v) { }
                else if (v > 0) maxFrames = v;
                else Error(mfNode, "maxFrames: expected a whole number of frames, 1 or more");
            }

            string? data = keys.TryGetValue("data", out var dataNode) ? DataFolder(dataNode) : null;

            // This has to come before the steps are read, because Step refuses actions by this
            // flag; the key may stand anywhere in the file. 'player: false' changes nothing, so a
            // script cannot lift the rule when the environment imposes it.
            if (keys.TryGetValue("player", out var playerNode) && ContentValues.Bool(file, playerNode, "player", Errors) == true && !_player)
            {
                _player = true;
                _playerWhy = $"the playtest is player-grade (player: true on line {playerNode.Line})";
            }

            var steps = new List<PlaytestStep>();
            if (!keys.TryGetValue("steps", out var stepsNode)) Error(root, "a playtest needs 'steps:', a list of steps");
            else if (stepsNode is not SeqNode list) Error(stepsNode, "steps: expected a list of steps, such as - { frame: 1, tap: Click }");
            else
            {
                // Frames are compared with earlier frames and times with earlier times; a frame
                // step is not compared with a time step, since the two cannot be ordered without
                // running. Equal values pass, so several steps may share one frame.
                long lastFrame = 0;
                double lastTime = 0;
                int lastLine = 0;
                foreach (var item in list.Children)
                {
                    // A null step has already been reported. Skipping it keeps it out of the order
                    // check, and the loop goes on to the next entry.
                    if (Step(item) is not { } step) continue;
                    if (step.Timing == StepTiming.Frame)
                    {
                        if (step.Frame < lastFrame) Error(item, $"frame {step.Frame} comes before frame {lastFrame} of the step on line {lastLine}: steps run in file order");
                        // The value is kept even when it was out of order, so the next step is
                        // compared with its direct predecessor: frames 10, 5, 7 give one error,
                        // for 5, not two.
                        lastFrame = step.Frame; lastLine = step.Line;
                    }
                    else if (step.Timing == StepTiming.Time)
                    {
                        if (step.Time < lastTime) Error(item, $"time {Fmt.Number(step.Time)} comes before time {Fmt.Number(lastTime)} of the step on line {lastLine}: steps run in file order");
                        lastTime = step.Time; lastLine = step.Line;
                    }
                    // A restart lets the counts begin again, so 'frame: 1' is valid after it. The
                    // reset comes after the check above, so a restart step with its own frame is
                    // still compared with the steps before it.
                    if (step.Action is RestartAction) { lastFrame = 0; lastTime = 0; }
                    steps.Add(step);
                }
                if (list.Children.Count == 0) Error(stepsNode, "steps: the list is empty; a playtest needs at least one step");
            }
            // ExpectedErrors was filled while the conditions inside the steps were being read.
            return new Playtest(file, name, scene, seed, data, dt, maxFrames, steps, sceneNode.Line, sceneNode.Column) { Player = _player, FrameTimes = frameTimes, ExpectedErrors = ExpectedErrors };
        }

        // ---- steps ----------------------------------------------------------------------------

        private PlaytestStep? Step(ContentNode node)
        {
            // Reads one entry of the step list: first its keys, then when it happens, then its
            // single action. Null means the entry was refused and the reason recorded.
            int line = node.Line, col = node.Column;
            if (node is ScalarNode { Value: "restart" })
                return new PlaytestStep(line, col, StepTiming.Now, 0, 0, null, 0, new RestartAction());
            if (node is not MapNode map)
            {
                Error(node, "a step is a mapping such as { frame: 3, tap: Click } or { expect: { scene: EntranceHall } }");
                return null;
            }
            // Marks where this step's errors begin. Several checks below report and carry on, and
            // the comparison near the end refuses the step if any of them did.
            int before = Errors.Count;
            var keys = new Dictionary<string, ContentNode>(StringComparer.Ordinal);
            // Keeps the key's own node beside the value's, so a complaint about a key that does
            // not belong points at the key, while one about a wrong value points at the value.
            var keyNodes = new Dictionary<string, ContentNode>(StringComparer.Ordinal);
            // Holds the accepted keys as written, so a message about two actions names them in the
            // script's order.
            var order = new List<string>();
            // Remembers a misspelt or unreadable key. For '{ frame: 3, tpa: Click }' the typo is
            // reported, and the later complaint that the step has nothing to do is held back
            // because the typo explains it.
            bool unknown = false;
            foreach (var (k, v) in map.Children)
            {
                if (k is not ScalarNode { Value: var key }) { Error(k, "a step's keys are plain names"); unknown = true; continue; }
                bool known = s_timingKeys.Contains(key) || s_actionKeys.Contains(key) || s_actionHelpers.ContainsKey(key) || InputScript.IsActionKey(key);
                if (!known)
                {
                    unknown = true;
                    Error(k, $"unknown step key '{key}'{Suggest(key, AllStepKeys())}; a step has a time (frame, time, or until with timeout) and one action: an input (press, release, tap, axis, mouse, mouseDown, mouseUp, mouseClick, wheel, touch, touchUp, gamepad, removeGamepad), face, walkTo, aim, click, call, teleport, load, restart or expect");
                    continue;
                }
                keys[key] = v;
                keyNodes[key] = k;
                order.Add(key);
            }

            // The input reader walks every key of the mapping: with a key that is not a name, stop here.
            if (map.Children.Any(p => p.Key is not ScalarNode)) return null;

            // When: at once, at a frame, at a time, or once a condition holds.
            var timing = StepTiming.Now;
            long frame = 0;
            double time = 0, timeout = 0;
            PlaytestCondition? until = null;
            // The order here is that of s_timingKeys, not the script's: '{ time: 2, frame: 3 }' is
            // reported as having both 'frame' and 'time', with the error placed at 'time'.
            var when = s_timingKeys.Where(k => k != "timeout" && keys.ContainsKey(k)).ToList();
            if (when.Count > 1) Error(keyNodes[when[1]], $"a step happens at one moment: it has both '{when[0]}' and '{when[1]}'");
            // When two moments are given the first matching branch is read, but the error just
            // recorded refuses the step in the end. After a wrong value the timing is still set,
            // which keeps the checks below from adding errors about a missing moment.
            if (keys.TryGetValue("frame", out var fn))
            {
                timing = StepTiming.Frame;
                if (ContentValues.Integer(file, fn, "frame", long.MinValue, long.MaxValue, Errors) is not { } f) { }
                else if (f >= 1) frame = f;
                else Error(fn, "frame: expected a frame number, 1 or more (the first frame of a run is 1)");
            }
            else if (keys.TryGetValue("time", out var tn))
            {
                timing = StepTiming.Time;
                if (ContentValues.Number(file, tn, "time", Errors) is not { } t) { }
                else if (t >= 0) time = t;
                else Error(tn, "time: expected a game time in seconds, 0 or more");
            }
            else if (keys.TryGetValue("until", out var un))
            {
                // The condition is read before the timeout, and neither failure stops the other,
                // so mistakes in both are reported at once.
                timing = StepTiming.Until;
                until = Condition(un);
                if (!keys.TryGetValue("timeout", out var ton)) Error(un, "an 'until' step needs 'timeout: S', the game seconds it waits at most");
                else if (ContentValues.Number(file, ton, "timeout", Errors) is not { } t) { }
                else if (t > 0) timeout = t;
                else Error(ton, "timeout: expected game seconds, more than 0");
            }
            if (timing != StepTiming.Until && keyNodes.TryGetValue("timeout", out var stray)) Error(stray, "'timeout' goes with 'until'");

            // What: one action, or none for a bare wait.
            var actions = order.Where(k => s_actionKeys.Contains(k) || InputScript.IsActionKey(k)).ToList();
            // With two actions it is unclear which one the helper keys belong to, so the step is
            // given up here rather than checked against a guess.
            if (actions.Count > 1)
            {
                Error(keyNodes[actions[1]], $"a step does one thing: it has both '{actions[0]}' and '{actions[1]}'");
                return null;
            }
            string? action = actions.Count == 1 ? actions[0] : null;
            // Folds the input verbs into one group, since they share the helpers 'value' and 'at'
            // and one builder: 'axis' becomes 'input', 'walkTo' stays 'walkTo', and a bare wait is
            // the empty string.
            string group = action is null ? "" : InputScript.IsActionKey(action) ? "input" : action;
            // These five change the game directly instead of through input. Restart, expect, the
            // steering actions and the input verbs are not in the list and pass.
            if (_player && action is "click" or "call" or "teleport" or "load" or "timeScale")
            {
                Error(keyNodes[action], $"'{action}' is not something a player can do, and {_playerWhy}: {PlayerInstead(action)}");
                return null;
            }
            // Each helper must belong to the group found above: in '{ tap: Click, arg: 3 }' the
            // group is 'input' but 'arg' belongs to 'call', so it is reported. A bare wait has an
            // empty group, which no helper matches.
            foreach (var (helper, owner) in s_actionHelpers)
                if (keyNodes.TryGetValue(helper, out var h) && owner != group)
                    Error(h, $"'{helper}' goes with {(owner == "input" ? "an input such as axis, mouseDown or touch" : $"'{owner}'")}");
            // A step without an action makes sense only as a wait for a condition; with a frame or
            // a time alone it would do nothing.
            if (action is null && timing != StepTiming.Until)
            {
                if (unknown) return null;
                Error(map, "a step needs something to do (an input, face, walkTo, aim, click, call, teleport, load, restart or expect), or 'until' to wait for");
                return null;
            }

            // The group was derived from the keys present, so the direct lookups in these arms
            // find their entry. The last arm is 'expect', the one action key without an arm of its
            // own.
            PlaytestAction? act = group switch
            {
                "" => null,
                "input" => Input(map, keys, action!),
                "click" => Click(keys),
                "call" => Call(keys),
                "teleport" => Teleport(keys),
                "load" => SceneName(keys["load"]) is { } scene ? new LoadAction(scene) : null,
                "face" or "walkTo" or "aim" => Steering(keys, action!),
                "restart" => Restart(keys["restart"]),
                "timeScale" => TimeScale(keys["timeScale"]),
                _ => Condition(keys["expect"]) is { } c ? new ExpectAction(c) : null,
            };
            // Needed even when an action was built: Click, for example, returns an action with
            // button 0 after reporting a wrong button.
            if (Errors.Count > before) return null;
            // The values that do not go with the chosen timing keep their starting value: a frame
            // step carries time 0, timeout 0 and no condition.
            return new PlaytestStep(line, col, timing, frame, time, until, timeout, act);
        }

        internal static IEnumerable<string> StepKeys() => AllStepKeys();

        /// <summary>
        /// Used for spelling suggestions and the schema, not to decide what is accepted; that is up
        /// to InputScript.IsActionKey. The input verbs are written out here, so a verb added to
        /// InputScript must be added here too or it will not be suggested.
        /// </summary>
        private static IEnumerable<string> AllStepKeys() =>
            s_timingKeys.Concat(s_actionKeys).Concat(s_actionHelpers.Keys)
                .Concat(["press", "release", "tap", "axis", "mouse", "mouseDown", "mouseUp", "mouseClick", "wheel", "touch", "touchUp", "gamepad", "removeGamepad"]);

        private InputAction? Input(MapNode map, Dictionary<string, ContentNode> keys, string verb)
        {
            try
            {
                // The whole mapping goes to the input parser, along with a test that is true for
                // the step's own keys, such as 'frame', and false for the verbs, 'value' and 'at'.
                // The environment's input map goes with it, for checking button and axis names.
                var e = InputScript.ParseEvent(map, file, key => !InputScript.IsActionKey(key) && key is not ("value" or "at"), env.Inputs);
                // Builds the text that describes the action: '{ axis: Horizontal, value: 1 }'
                // becomes 'axis Horizontal = 1', and a list is written in brackets, as in
                // 'mouseDown 0 at [100, 200]'.
                string what = keys[verb] is ScalarNode s ? s.Value : keys[verb] is SeqNode seq ? "[" + string.Join(", ", seq.Children.Select(YamlText.Text)) + "]" : "";
                if (keys.TryGetValue("value", out var v) && v is ScalarNode vs) what += " = " + vs.Value;
                if (keys.TryGetValue("at", out var at) && at is SeqNode ats) what += " at [" + string.Join(", ", ats.Children.Select(YamlText.Text)) + "]";
                return new InputAction(e, $"{verb} {what}");
            }
            catch (ContentException e)
            {
                // The input parser throws where this reader collects. Moving its errors into the
                // list lets the remaining steps still be read.
                Errors.AddRange(e.Errors);
                return null;
            }
        }

        /// <summary>
        /// The button is checked even when the path was wrong, so both mistakes are reported.
        /// Without a 'button' key it is 0.
        /// </summary>
        private ClickAction? Click(Dictionary<string, ContentNode> keys)
        {
            var path = ObjectPath(keys["click"], "click");
            int button = 0;
            if (keys.TryGetValue("button", out var bn))
            {
                if (ContentValues.Integer(file, bn, "button (a mouse button 0, 1 or 2)", 0, 2, Errors) is { } b) button = (int)b;
            }
            return path is null ? null : new ClickAction(path, button);
        }

        /// <summary>
        /// Gives the hint for an action refused under player rules. Step calls it for five actions;
        /// four have their own text, and the last arm answers for 'call'.
        /// </summary>
        private static string PlayerInstead(string action) => action switch
        {
            "click" => "point at the thing with face or aim and press Click (or mouseClick at a screen point)",
            "teleport" => "walk there with walkTo, and turn with face",
            "load" => "go there through the menus and the rooms' exits",
            "timeScale" => "pause through the game's own menu (press Cancel)",
            _ => "do what the wiring answers to: press a button, walk into a volume, click",
        };

        /// <summary><c>face: PATH</c>, <c>aim: PATH</c>, <c>walkTo: PATH</c> (with <c>within: METRES</c>).</summary>
        private SteeringAction? Steering(Dictionary<string, ContentNode> keys, string action)
        {
            var path = ObjectPath(keys[action], action);
            float within = SteeringAction.DefaultWithin;
            // Step has already refused 'within' beside 'face' or 'aim', so those carry the default
            // distance, and a given one comes from a 'walkTo' step.
            if (keys.TryGetValue("within", out var wn) && ContentValues.Number(file, wn, "within", 0.01, 1000, Errors) is { } w) within = (float)w;
            var kind = action switch { "face" => SteeringKind.Face, "aim" => SteeringKind.Aim, _ => SteeringKind.WalkTo };
            return path is null ? null : new SteeringAction(kind, path, within);
        }

        private RestartAction? Restart(ContentNode node)
        {
            // The type is tested first so that a value that is not true or false gets just the
            // message below, not a second one from the Bool reader. 'restart: false' is refused
            // with that same message.
            if (ContentValues.IsBool(node) && ContentValues.Bool(file, node, "restart", Errors) == true) return new RestartAction();
            Error(node, "restart: write 'restart: true' (or a bare '- restart' step)");
            return null;
        }

        private TeleportAction? Teleport(Dictionary<string, ContentNode> keys)
        {
            // The position is required and the rotation optional; a null rotation is passed on as
            // not given. Path, position and rotation are each checked before the result is
            // decided, so their errors come out together.
            var path = ObjectPath(keys["teleport"], "teleport");
            Vector3? position = null, rotation = null;
            if (!keys.TryGetValue("position", out var pn)) Error(keys["teleport"], "a teleport needs 'position: [x, y, z]', the world position");
            else position = ContentValues.Vector3(file, pn, "position (the world position [x, y, z])", Errors);
            if (keys.TryGetValue("rotation", out var rn)) rotation = ContentValues.Vector3(file, rn, "rotation (Euler angles in degrees [x, y, z])", Errors);
            return path is null || position is null ? null : new TeleportAction(path, position.Value, rotation);
        }

        /// <summary>
        /// <c>call: PATH/Type.operation</c> (or <c>PATH/operation</c> for the object's own), or
        /// <c>target: PATH</c> with <c>call: Type.operation</c>; <c>arg</c> is the constant argument.
        /// Only what <see cref="OperationRegistry"/> lists for the type can be called.
        /// </summary>
        private CallAction? Call(Dictionary<string, ContentNode> keys)
        {
            var callNode = keys["call"];
            if (YamlText.Text(callNode) is not { Length: > 0 } text) { Error(callNode, "call: expected PATH/Type.operation, such as Door/AnimatorOptController.play"); return null; }
            string? path;
            string member;
            string? typeName;
            // With 'target' the object path has its own key and the call text is just the
            // operation, which also allows the text to hold no slash. Without it, the path is cut
            // from the text at its last slash.
            if (keys.TryGetValue("target", out var targetNode))
            {
                path = ObjectPath(targetNode, "target");
                if (!SplitOperation(text, out typeName, out member)) { Error(callNode, $"call: expected Type.operation (or an operation of the object itself, such as SetActive), not '{text}'"); return null; }
            }
            else if (!SplitMember(text, out path, out typeName, out member))
            {
                Error(callNode, $"call: expected PATH/Type.operation, such as Door/AnimatorOptController.play, or PATH/SetActive for the object itself; '{text}' has no object path");
                return null;
            }
            // ObjectPath has reported the bad target already; the check waits until the operation
            // text has been looked at, so a mistake there is not hidden.
            if (path is null) return null;

            // Without a type name the operation belongs to the scene object itself:
            // 'Door/SetActive' is looked up on SceneObject, 'Door/AnimatorOptController.play' on
            // that component type.
            Type targetType = typeof(SceneObject);
            if (typeName is not null)
            {
                if (ComponentType(callNode, typeName) is not { } t) return null;
                targetType = t;
            }
            bool hasArg = keys.TryGetValue("arg", out var argNode);
            // Whether an argument was given is part of the lookup, so the same member name can be
            // found with 'arg' and not without it, or the other way round.
            var op = OperationRegistry.Find(targetType, member, hasArg);
            string label = typeName is null ? $"the object's operation '{member}'" : $"{typeName}.{member}";
            if (op is null)
            {
                // A second lookup without the argument tells two mistakes apart. If it succeeds,
                // the operation exists and the error belongs on 'arg'; otherwise the name itself
                // is the problem.
                if (hasArg && OperationRegistry.Find(targetType, member, false) is not null)
                    Error(argNode!, $"{label} takes no argument");
                else
                    Error(callNode, NotWireable(targetType, typeName, member));
                return null;
            }
            object? arg = null;
            string argText = "";
            if (hasArg && op.ParameterType is { } pt)
            {
                // The argument is read as the operation's parameter type, so text given for a
                // number is refused here, at its own position, and not when the step runs.
                if (!PlaytestValues.TryRead(argNode!, pt, $"the argument of {label}", out arg, out var why)) { Error(argNode!, why); return null; }
                argText = PlaytestValues.IsReference(pt) ? (arg as string ?? "none") : PlaytestValues.Show(arg);
                // A reference argument arrives as the path of an object, so its form is checked
                // like any other path. A null reference is not a string and skips this; it is
                // shown as 'none'.
                if (arg is string refPath && PlaytestValues.IsReference(pt) && !ValidPath(refPath)) { Error(argNode!, $"arg: '{refPath}' is not an object path such as Player/Main Camera"); return null; }
            }
            return new CallAction(path, typeName is null ? null : targetType, op, arg, hasArg, argText);
        }

        private static string NotWireable(Type type, string? typeName, string member)
        {
            string owner = typeName ?? "a scene object";
            string label = typeName is null ? $"'{member}' of a scene object" : $"{typeName}.{member}";
            var names = OperationRegistry.Names(type).OrderBy(n => n, StringComparer.Ordinal).ToList();
            // Looks at private and static members too, to choose between two messages: a member
            // that exists but is not registered is explained as not wireable, while a name the
            // type does not have gets a spelling suggestion.
            bool exists = type.GetMember(member, BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic).Length > 0;
            string head = exists
                ? $"{label} is not a wireable operation: a playtest calls only what scene wiring can"
                : $"{owner} has no wireable operation '{member}'{Suggest(member, names)}";
            return names.Count == 0 ? head + $" ({owner} has none)" : head + $" (its operations: {string.Join(", ", names)})";
        }

        // ---- conditions ----------------------------------------------------------------------

        private PlaytestCondition? Condition(ContentNode node)
        {
            // A list holds when all of its conditions do. An empty one would pass without checking
            // anything, so it is refused.
            if (node is SeqNode seq)
            {
                if (seq.Children.Count == 0) { Error(node, "an empty list of conditions checks nothing"); return null; }
                // Read into a list at once, so each entry is read exactly once and reports its
                // errors; testing the lazy sequence directly would stop at the first null and then
                // read the entries again.
                var all = seq.Children.Select(Condition).ToList();
                return all.Any(c => c is null) ? null : new AllCondition(all!);
            }
            if (node is not MapNode map)
            {
                Error(node, "a condition is a mapping such as { saved: door, equals: open } or { fired: Door/DelayTriger.delayStart }");
                return null;
            }
            var keys = Keys(map, [.. s_conditionKeys, "count", "atLeast", "atMost", "equals", "tolerance", .. WorldConditionHelpers], "condition");
            // Picks out the keys that name what is checked; the others are helpers such as
            // 'equals'. There must be exactly one, and it decides how the rest of the mapping is
            // read.
            var main = s_conditionKeys.Where(keys.ContainsKey).ToList();
            if (main.Count != 1)
            {
                Error(map, main.Count == 0
                    ? $"a condition needs one of {string.Join(", ", s_conditionKeys)}"
                    : $"a condition checks one thing: it has both '{main[0]}' and '{main[1]}' (give a list of conditions for several)");
                return null;
            }
            string kind = main[0];
            var v = keys[kind];
            // Reports a helper key that stands beside the wrong kind of condition, then lets
            // reading go on so that further stray keys are found. The condition may still be built
            // afterwards, but the step around it is refused for the added error.
            void Only(string key, params string[] with)
            {
                if (keys.TryGetValue(key, out var n) && !with.Contains(kind)) Error(n, $"'{key}' goes with {string.Join(" or ", with.Select(w => $"'{w}'"))}");
            }
            Only("count", "fired", "ads");
            Only("atLeast", "fired", "ads");
            Only("atMost", "fired", "ads");
            Only("equals", "field", "saved", "state", "shared", "mixer");
            Only("tolerance", "field", "saved", "object", "material", "shared", "mixer");
            foreach (var (helper, owners) in WorldConditionHelperOwners) Only(helper, owners);
            double tolerance = DefaultTolerance;
            if (keys.TryGetValue("tolerance", out var tn))
            {
                // 0 is allowed and asks for no leeway; a negative number is refused. After a wrong
                // value the default stays in place while the rest is read.
                if (ContentValues.Number(file, tn, "tolerance", Errors) is not { } t) { }
                else if (t >= 0) tolerance = t;
                else Error(tn, "tolerance: expected a number, 0 or more");
            }

            // The world kinds leave here, so the switch below deals with the remaining ones, and
            // its default arm stands for 'held'. A new key in s_conditionKeys needs a case of its
            // own, or it would be read as a held item.
            if (WorldConditionKeys.Contains(kind)) return WorldCondition(kind, v, keys, tolerance);
            switch (kind)
            {
                case "fired":
                    {
                        if (!ComponentMember(v, "fired", out var path, out var type, out var m)) return null;
                        // ComponentMember accepts any member of the type, so the check that it is
                        // an event list is made here.
                        if (m!.Type != typeof(EventList)) { Error(v, $"{type!.Name}.{m.Name} is not an event list (it is a {m.Type.Name}); 'fired' checks event lists"); return null; }
                        int? count = Times(keys, "count"), atLeast = Times(keys, "atLeast"), atMost = Times(keys, "atMost");
                        if (Errors.Count > 0) return null;
                        if (count is not null && (atLeast is not null || atMost is not null)) { Error(keys["count"], "count is an exact number of times; give either count, or atLeast and atMost"); return null; }
                        // A comparison with null is false, so this applies only when both bounds
                        // are given: 3 and 2 are refused, while 2 and 2 pass and mean exactly two.
                        if (atLeast > atMost) { Error(keys["atLeast"], $"atLeast {atLeast} is more than atMost {atMost}"); return null; }
                        return new FiredCondition(path!, type!, m, count) { AtLeast = atLeast, AtMost = atMost };
                    }
                case "active" or "inactive":
                    // Both kinds share one class; the flag says which state is expected.
                    return ObjectPath(v, kind) is { } p ? new ActiveCondition(p, kind == "active") : null;
                case "missing":
                    return ObjectPath(v, kind) is { } mp ? new MissingCondition(mp) : null;
                case "field":
                    {
                        if (!ComponentMember(v, "field", out var path, out var type, out var m)) return null;
                        // The type of the field decides the rest: whether it can be compared, how
                        // 'equals' is read, and whether a tolerance makes sense. That is why the
                        // member is resolved first.
                        if (!PlaytestValues.IsComparable(m!.Type)) { Error(v, $"{type!.Name}.{m.Name} is a {m.Type.Name}, which a playtest cannot compare (it compares numbers, text, true/false, names of choices, vectors, colours and references)"); return null; }
                        if (!keys.TryGetValue("equals", out var en)) { Error(v, "a 'field' condition needs 'equals: VALUE'"); return null; }
                        if (!PlaytestValues.TryRead(en, m.Type, $"{type!.Name}.{m.Name}", out var value, out var why)) { Error(en, why); return null; }
                        // A tolerance on a type compared exactly would have no effect, so it is
                        // refused when written. The default tolerance is still passed to the
                        // condition, which needs no special case for it.
                        if (keys.ContainsKey("tolerance") && !PlaytestValues.IsApproximate(m.Type)) { Error(keys["tolerance"], $"tolerance: {type!.Name}.{m.Name} is a {m.Type.Name}, compared exactly"); return null; }
                        string shown = PlaytestValues.IsReference(m.Type) ? (value as string ?? "none") : PlaytestValues.Show(value);
                        return new FieldCondition(path!, type!, m, value, shown, tolerance);
                    }
                case "saved":
                    {
                        if (YamlText.Text(v) is not { Length: > 0 } key) { Error(v, "saved: expected the key of a saved value"); return null; }
                        if (!keys.TryGetValue("equals", out var en)) { Error(v, "a 'saved' condition needs 'equals: VALUE'"); return null; }
                        if (en is not ScalarNode es) { Error(en, "equals: a saved value is text or a number"); return null; }
                        // The type of a saved value is not known while reading, so the text is
                        // kept along with whether it was quoted. 'equals: 1' and 'equals: "1"'
                        // both have the text 1, and this flag is what tells them apart.
                        bool quoted = es.Style is ScalarStyle.SingleQuoted or ScalarStyle.DoubleQuoted;
                        return new SavedCondition(key, es.Value, quoted, tolerance);
                    }
                case "scene":
                    return SceneName(v) is { } scene ? new SceneCondition(scene) : null;
                default:
                    {
                        if (v is not ScalarNode hs) { Error(v, "held: expected the held item's object name, or ~ for nothing held"); return null; }
                        // The empty string stands for nothing held, which is how '~' is passed on.
                        return new HeldCondition(YamlText.IsNull(hs) ? "" : hs.Value);
                    }
            }
        }

        // ---- names and paths -----------------------------------------------------------------

        private bool ComponentMember(ContentNode node, string what, out string? path, out Type? type, out Member? member)
        {
            // On true, path, type and member are all set, which is why callers use them without a
            // null check; on false the error has been recorded. The argument 'what' starts the
            // message and selects between the wording for fields and for event lists.
            type = null;
            member = null;
            // A text without a type, such as 'Door/name', splits correctly but is refused here,
            // because fields and event lists are looked up on component types and not on the
            // object itself.
            if (YamlText.Text(node) is not { Length: > 0 } text || !SplitMember(text, out path, out var typeName, out var name) || typeName is null)
            {
                Error(node, $"{what}: expected PATH/Type.{(what == "fired" ? "list" : "field")}, such as Door/DelayTriger.{(what == "fired" ? "delayStart" : "triger")}");
                path = null;
                return false;
            }
            if (path is null) return false;
            if (ComponentType(node, typeName) is not { } t) return false;
            type = t;
            member = MemberTable.Find(t, name);
            if (member is null)
            {
                var names = MemberTable.For(t).Select(m => m.Name);
                // Suggestions for 'fired' are limited to event lists, so a misspelt list name is
                // not answered with the name of an ordinary field.
                if (what == "fired") names = MemberTable.For(t).Where(m => m.Type == typeof(EventList)).Select(m => m.Name);
                Error(node, $"{t.Name} has no {(what == "fired" ? "event list" : "field")} '{name}'{Suggest(name, names)}");
                return false;
            }
            return true;
        }

        private Type? ComponentType(ContentNode node, string name)
        {
            // Looks the name up through the environment, so the set of known types is up to the
            // program that runs the playtest; the list of names is used only for the suggestion.
            if (env.FindComponentType(name) is { } t) return t;
            Error(node, $"unknown component type '{name}'{Suggest(name, env.ComponentTypeNames)}");
            return null;
        }

        /// <summary>"A/B/Type.member" into the object path "A/B", the type and the member; a tail without a dot is a member of the object itself.</summary>
        private bool SplitMember(string text, out string? path, out string? type, out string member)
        {
            path = null;
            type = null;
            member = "";
            // Splits at the last slash, because the path may have many parts:
            // 'Room/Door/AnimatorOptController.play' gives 'Room/Door', 'AnimatorOptController'
            // and 'play'. A dot inside an object's name does no harm, since only the tail is
            // searched for one.
            int slash = text.LastIndexOf('/');
            // Refuses a text with no slash, with its last slash at the very start, or with nothing
            // after it; each lacks a path or a member.
            if (slash <= 0 || slash == text.Length - 1) return false;
            if (!SplitOperation(text[(slash + 1)..], out type, out member)) return false;
            path = text[..slash];
            return ValidPath(path);
        }

        private static bool SplitOperation(string tail, out string? type, out string member)
        {
            // 'SetActive' gives no type and the member 'SetActive'; 'DelayTriger.delayStart' gives
            // both. '.play', 'Door.' and 'A.b.c' are refused, for an empty type, an empty member
            // and a second dot.
            int dot = tail.IndexOf('.', StringComparison.Ordinal);
            type = dot < 0 ? null : tail[..dot];
            member = dot < 0 ? tail : tail[(dot + 1)..];
            return member.Length > 0 && (type is null || type.Length > 0) && !member.Contains('.', StringComparison.Ordinal);
        }

        /// <summary>
        /// Each part between slashes must have a name, so '/Door', 'Door/' and 'Room//Door' are
        /// refused.
        /// </summary>
        private static bool ValidPath(string path) => path.Length > 0 && path.Split('/').All(p => p.Length > 0);

        private string? ObjectPath(ContentNode node, string what)
        {
            // Checks the form of the path only. Whether such an object exists depends on the scene
            // at the moment the step runs, so a missing one is not reported here.
            if (YamlText.Text(node) is { Length: > 0 } p && ValidPath(p)) return p;
            Error(node, $"{what}: expected an object path from the scene root, such as Player/Main Camera");
            return null;
        }

        private string? SceneName(ContentNode node)
        {
            if (YamlText.Text(node) is not { Length: > 0 } name) { Error(node, "expected a scene name"); return null; }
            // The catalogue is known before anything runs, so a misspelt scene, whether to start
            // on, to load or to expect, is found while reading.
            if (env.Catalog.Contains(name)) return name;
            Error(node, $"'{name}' is not a scene of this game{Suggest(name, env.Catalog.Names)} (scenes: {string.Join(", ", env.Catalog.Names)})");
            return null;
        }

        /// <summary>
        /// A folder of starting saved values, inside the script's own folder. Its files are copied into
        /// a fresh folder for each run, so a script never writes where it reads and every run starts
        /// from the same values.
        /// </summary>
        private string? DataFolder(ContentNode node)
        {
            if (YamlText.Text(node) is not { Length: > 0 } rel) { Error(node, "data: expected a folder next to the script, such as saves/door-open"); return null; }
            // Scripts given as text to Parse without a folder end here, as there is no place to
            // look for a relative path.
            if (folder is null) { Error(node, "data: a script read from text has no folder to find its data folder in"); return null; }
            // Both kinds of slash are treated as separators, so '..' is found as a whole part on
            // any platform. A name that merely contains two dots, such as 'a..b', passes.
            if (Path.IsPathRooted(rel) || rel.Replace('\\', '/').Split('/').Contains(".."))
            {
                Error(node, $"data: '{rel}' must be a folder inside the script's folder (no absolute paths, no '..')");
                return null;
            }
            var full = Path.GetFullPath(Path.Combine(folder, rel));
            // The separator at the end makes the comparison stop at a folder boundary:
            // '/tests/play2' does not start with '/tests/play/'. It also refuses '.', which
            // resolves to the script's folder itself and not to one inside it.
            var root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
            if (!full.StartsWith(root, StringComparison.Ordinal)) { Error(node, $"data: '{rel}' leaves the script's folder"); return null; }
            // The folder must exist when the script is read, so a wrong name is reported with its
            // position before a run begins.
            if (!Directory.Exists(full)) { Error(node, $"data: there is no folder '{rel}' next to the script"); return null; }
            return full;
        }

        // ---- YAML helpers --------------------------------------------------------------------

        private Dictionary<string, ContentNode> Keys(MapNode map, string[] allowed, string what)
        {
            // The result holds accepted keys only: unknown ones are reported and left out, so
            // callers can look up the names they know without meeting the rest. Step does not use
            // this, because it also needs the key nodes and their order.
            var keys = new Dictionary<string, ContentNode>(StringComparer.Ordinal);
            foreach (var (k, v) in map.Children)
            {
                if (k is not ScalarNode { Value: var key }) { Error(k, $"a {what}'s keys are plain names"); continue; }
                if (!allowed.Contains(key)) { Error(k, $"unknown {what} key '{key}'{Suggest(key, allowed)}; expected one of {string.Join(", ", allowed)}"); continue; }
                keys[key] = v;
            }
            return keys;
        }

        /// <summary>
        /// The result is placed directly after the quoted name in the messages, so it has to bring
        /// its own leading punctuation and read as part of the sentence.
        /// </summary>
        private static string Suggest(string given, IEnumerable<string> known) => NameSuggestions.DidYouMean(given, known);
    }
}
