/*
 * Turns clip YAML into an AnimationClip, gathering problems in one list that Parse creates and
 * hands to each reader. Parse gets a node tree from YamlText, and ReadClip walks it, passing list
 * items to ReadTrack and ReadEvent. These fill the clip as they go and carry on after most errors,
 * so a clip can be half filled until Parse checks the list and throws instead of returning it.
 * Check and CheckFile take the same route and give the problems back as a list. PathProblem stands
 * apart: it judges only the text of a path, and AnimationLibrary.Get calls it before reading.
 */
using System.Globalization;

namespace Lantern.Engine;

/// <summary>
/// Reads animation clip files (content/animations/*.anim.yaml). Every problem is collected with its
/// file, line and column and the whole clip is refused with one <see cref="ContentException"/>.
/// </summary>
/// <remarks>
/// The format (docs/animation-format.md has it in full):
/// <code>
/// length: 1.0            # seconds; optional, else the last key or event time
/// loop: false            # optional
/// tracks:
///   - path: Hinge        # object below the animator's; optional, "" is the animator's own object
///     property: rotation # position | rotation | scale | active | Type.Member
///     step: false        # optional: hold each key until the next instead of blending
///     keys:
///       - [0, [0, 0, 0]] # [time, value]: a number, true/false, or a list of 2 to 4 numbers
///       - [1, [0, -90, 0]]
/// events:
///   - { time: 1.0, call: onOpened }             # an operation of a behaviour on the animator's object
///   - { time: 1.0, call: Saver.save }           # Type.operation names the behaviour
///   - { time: 0.5, call: setText, arg: "Open" } # with a constant argument
/// </code>
/// </remarks>
public static class AnimationClipFile
{
    /// <summary>
    /// These three lists only word the "expected one of" messages. The switch in each reader
    /// decides what is accepted, so a new setting has to be added in both places.
    /// </summary>
    private static readonly string[] s_topKeys = ["length", "loop", "tracks", "events"];
    private static readonly string[] s_trackKeys = ["path", "property", "step", "keys"];
    private static readonly string[] s_eventKeys = ["time", "call", "arg"];
    /// <summary>
    /// Unlike the lists above, this one is tested against: ReadTrack accepts a property found here
    /// or one shaped like Type.Member.
    /// </summary>
    private static readonly string[] s_properties = ["position", "rotation", "scale", "active"];

    /// <summary>Why a clip path cannot be used (it leaves content/ or is not an animation file), or null when it can.</summary>
    public static string? PathProblem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "an animation clip needs a path";
        // Backslashes are refused before the split below, which knows only '/': on Windows
        // "a\..\b" would otherwise pass as a single harmless-looking part while still climbing a
        // folder.
        if (Path.IsPathRooted(path) || path.Contains('\\', StringComparison.Ordinal)) return "a clip path is relative to content/ and uses '/', such as animations/door_open.anim.yaml";
        // The empty part catches doubled and trailing slashes: "animations//door.anim.yaml" splits
        // into "animations", "" and "door.anim.yaml".
        foreach (var part in path.Split('/'))
            if (part is ".." or "." or "") return "a clip path may not contain '..', '.' or empty parts: it stays inside content/";
        if (!path.EndsWith(".anim.yaml", StringComparison.Ordinal)) return "an animation clip file ends in .anim.yaml";
        return null;
    }

    /// <summary>Parses clip text; <paramref name="file"/> names it in messages and becomes the clip's name.</summary>
    public static AnimationClip Parse(string file, string text)
    {
        var errors = new List<ContentError>();
        var clip = new AnimationClip { Name = file };
        // The content reader gives lines and columns and refuses anchors, aliases, tags, duplicate keys
        // and runaway nesting, as it does for scene files.
        var root = YamlText.Parse(file, text, errors);
        if (root is MapNode map) ReadClip(file, map, clip, errors);
        else if (errors.Count == 0)
            errors.Add(root is null || YamlText.IsNull(root)
                ? new ContentError(file, 1, 1, "the clip is empty: expected a mapping with tracks and/or events")
                : At(file, root, "a clip is a mapping with length, loop, tracks and events"));
        if (errors.Count > 0) throw new ContentException(errors);
        return clip;
    }

    /// <summary>Checks clip text and returns every problem found (for lint); empty when it is fine.</summary>
    public static IReadOnlyList<ContentError> Check(string file, string text)
    {
        // Only ContentException becomes a list; any other exception passes through to the caller.
        try { Parse(file, text); return []; }
        catch (ContentException e) { return e.Errors; }
    }

    /// <summary>Checks the clip file at <paramref name="fullPath"/>, naming it <paramref name="display"/> in messages (lint's checker).</summary>
    public static IReadOnlyList<ContentError> CheckFile(string fullPath, string display)
    {
        // The file is opened by fullPath, while display is what messages show. A failed read comes
        // back as problems too, so lint handles it like bad content.
        string text;
        try { text = ContentFile.Read(fullPath, display, "animation clip"); }
        catch (ContentException e) { return e.Errors; }
        return Check(display, text);
    }

    /// <summary>
    /// Settings are taken in file order, and one that is absent or unreadable leaves the clip's own
    /// default in place.
    /// </summary>
    private static void ReadClip(string file, MapNode root, AnimationClip clip, List<ContentError> errors)
    {
        foreach (var (k, v) in root.Children)
        {
            switch (Key(k))
            {
                case "length":
                    // A null result means no usable number and skips the block. The invariant
                    // culture keeps the message's decimal point the same on every machine, -0.5
                    // and not -0,5.
                    if (ContentValues.Float(file, v, "length", errors) is { } len)
                    {
                        if (len < 0) errors.Add(At(file, v, $"length is 0 or more seconds, not {len.ToString(CultureInfo.InvariantCulture)}"));
                        else clip.Length = len;
                    }
                    break;
                case "loop":
                    if (ContentValues.Bool(file, v, "loop", errors) is { } loop) clip.Loop = loop;
                    break;
                case "tracks":
                    if (ContentValues.List(file, v, "tracks", errors) is { } tracks)
                        foreach (var t in tracks) ReadTrack(file, t, clip, errors);
                    break;
                case "events":
                    if (ContentValues.List(file, v, "events", errors) is { } events)
                        foreach (var e in events) ReadEvent(file, e, clip, errors);
                    break;
                default:
                    errors.Add(At(file, k, $"a clip has no setting '{Key(k)}'; expected one of {string.Join(", ", s_topKeys)}"));
                    break;
            }
        }
    }

    /// <summary>
    /// A track without a readable key list is dropped at once. With other errors it is still added,
    /// which does no harm because Parse then throws.
    /// </summary>
    private static void ReadTrack(string file, ContentNode node, AnimationClip clip, List<ContentError> errors)
    {
        if (node is not MapNode map) { errors.Add(At(file, node, "a track is a mapping with path, property and keys")); return; }
        var track = new AnimationTrack();
        // Held as a node until all settings are seen; null afterwards means the track had no keys
        // setting.
        ContentNode? keys = null;
        bool hasProperty = false;
        foreach (var (k, v) in map.Children)
        {
            switch (Key(k))
            {
                case "path":
                    track.Path = Scalar(v) ?? "";
                    // An empty path passes both tests and stands for the animator's own object;
                    // "Lid/" and "/Lid" are refused.
                    if (track.Path.StartsWith('/') || track.Path.EndsWith('/')) errors.Add(At(file, v, $"path '{track.Path}' names an object below the animator's, such as Lid/Hinge, without a leading or trailing '/'"));
                    break;
                case "property":
                    // Set before the value is judged, so a bad property gives one error and is not
                    // also reported as missing.
                    hasProperty = true;
                    track.Property = Scalar(v) ?? "";
                    if (!s_properties.Contains(track.Property) && !IsMemberProperty(track.Property))
                        errors.Add(At(file, v, $"property '{track.Property}' is not one of position, rotation, scale, active or Type.Member (such as Image.FillAmount)"));
                    break;
                case "step":
                    if (ContentValues.Bool(file, v, "step", errors) is { } step) track.Step = step;
                    break;
                case "keys":
                    keys = v;
                    break;
                default:
                    errors.Add(At(file, k, $"a track has no setting '{Key(k)}'; expected one of {string.Join(", ", s_trackKeys)}"));
                    break;
            }
        }
        if (!hasProperty) errors.Add(At(file, map, "a track needs a property (position, rotation, scale, active or Type.Member)"));
        if (keys is null) { errors.Add(At(file, map, "a track needs keys: a list of [time, value]")); return; }
        if (ContentValues.List(file, keys, "keys", errors) is not { } list) return;
        if (list.Count == 0) errors.Add(At(file, keys, "a track needs at least one key [time, value]"));
        // Lower than any time, so the first key passes the order test.
        float last = float.NegativeInfinity;
        foreach (var key in list)
        {
            if (key is not SeqNode { Children.Count: 2 } pair) { errors.Add(At(file, key, "a key is [time, value], such as [0.5, [0, 1, 0]]")); continue; }
            // Time and value are both read before either is tested, so a key wrong in both gets
            // both messages.
            var time = ContentValues.Float(file, pair.Children[0], "a key's time", errors);
            var value = Value(file, pair.Children[1], errors);
            if (time is null || value is null) continue;
            if (time < 0) { errors.Add(At(file, pair.Children[0], "a key's time is 0 or more seconds")); continue; }
            // Equal times are allowed, so two keys may share 0.5. A refused key does not move
            // last: with times 0, 2, 1, 1.5, both 1 and 1.5 are compared with 2 and reported.
            if (time < last) { errors.Add(At(file, pair.Children[0], $"keys go in time order: {time.Value.ToString(CultureInfo.InvariantCulture)} comes after {last.ToString(CultureInfo.InvariantCulture)}")); continue; }
            last = time.Value;
            track.Key(time.Value, value);
        }
        clip.Tracks.Add(track);
    }

    private static void ReadEvent(string file, ContentNode node, AnimationClip clip, List<ContentError> errors)
    {
        if (node is not MapNode map) { errors.Add(At(file, node, "an event is a mapping such as { time: 1, call: onOpened }")); return; }
        var e = new AnimationEvent();
        bool hasTime = false, hasCall = false;
        foreach (var (k, v) in map.Children)
        {
            switch (Key(k))
            {
                case "time":
                    if (ContentValues.Float(file, v, "an event's time", errors) is { } t)
                    {
                        // Set before the sign test, so a negative time is not also reported as
                        // missing.
                        hasTime = true;
                        if (t < 0) errors.Add(At(file, v, "an event's time is 0 or more seconds")); else e.Time = t;
                    }
                    break;
                case "call":
                    hasCall = true;
                    // A list or mapping here becomes "", which IsCall refuses, so the error is
                    // still raised.
                    e.Call = Scalar(v) ?? "";
                    if (!IsCall(e.Call)) errors.Add(At(file, v, $"call '{e.Call}' is an operation name, or Type.operation, such as onOpened or Saver.save"));
                    break;
                case "arg":
                    e.Argument = Argument(file, v, errors);
                    break;
                default:
                    errors.Add(At(file, k, $"an event has no setting '{Key(k)}'; expected one of {string.Join(", ", s_eventKeys)}"));
                    break;
            }
        }
        if (!hasTime) errors.Add(At(file, map, "an event needs a time in seconds"));
        if (!hasCall) errors.Add(At(file, map, "an event needs a call: the operation it runs"));
        clip.Events.Add(e);
    }

    /// <summary>
    /// The length test must come first, since s[0] would throw on an empty string. Letters are
    /// Unicode letters, not just a to z.
    /// </summary>
    private static bool IsIdentifier(string s) => s.Length > 0 && (char.IsLetter(s[0]) || s[0] == '_') && s.All(c => char.IsLetterOrDigit(c) || c == '_');

    /// <summary>
    /// Splits at the first dot only. "Image.FillAmount" passes; "A.B.C" leaves "B.C" on the right,
    /// which is no identifier; ".x" fails on dot &gt; 0 and "Image." on its empty right side.
    /// </summary>
    private static bool IsMemberProperty(string p)
    {
        int dot = p.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 && IsIdentifier(p[..dot]) && IsIdentifier(p[(dot + 1)..]);
    }

    private static bool IsCall(string c) => IsIdentifier(c) || IsMemberProperty(c);

    /// <summary>
    /// Brings every kind of value to a float array: true becomes [1], 0.5 becomes [0.5] and [0,
    /// -90, 0] stays three numbers. Null tells ReadTrack to skip the key.
    /// </summary>
    private static float[]? Value(string file, ContentNode node, List<ContentError> errors)
    {
        const string what = "a key's value";
        if (ContentValues.IsBool(node)) return ContentValues.Bool(file, node, what, errors) is { } b ? [b ? 1f : 0f] : null;
        if (ContentValues.LooksLikeNumber(node)) return ContentValues.Float(file, node, what, errors) is { } f ? [f] : null;
        // Lists of other lengths, such as one or five items, fall through to the general message
        // below.
        if (node is SeqNode { Children.Count: >= 2 and <= 4 }) return ContentValues.Floats(file, node, 2, 4, what, errors);
        errors.Add(At(file, node, "a key's value is a number, true/false, or a list of 2 to 4 numbers (a vector or an [r, g, b, a] colour)"));
        return null;
    }

    /// <summary>
    /// Tries true/false, then number, and takes as text only what neither test claims.
    /// </summary>
    private static object? Argument(string file, ContentNode node, List<ContentError> errors)
    {
        const string what = "an event's arg";
        if (node is not ScalarNode s) { errors.Add(At(file, node, "an event's arg is one constant: a number, true/false or text")); return null; }
        if (ContentValues.IsBool(s)) return ContentValues.Bool(file, s, what, errors);
        if (ContentValues.LooksLikeNumber(s))
            return int.TryParse(s.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i) ? i : ContentValues.Float(file, s, what, errors);
        return s.Value;
    }

    /// <summary>
    /// A key that is a list or mapping reads as "", which matches no case and so ends in the
    /// unknown-setting error.
    /// </summary>
    private static string Key(ContentNode k) => (k as ScalarNode)?.Value ?? "";
    private static string? Scalar(ContentNode n) => (n as ScalarNode)?.Value;

    private static ContentError At(string file, ContentNode node, string message) => new(file, node.Line, node.Column, message);
}
