/*
 * Reads the conditions that look at the running world (objects, animators, materials, the mixer,
 * ads, shared values, the order of events) and the time scale step. The script reader's Condition
 * method checks which keys may stand together, then passes the kind, its value node, the key map
 * and the tolerance to WorldCondition, which picks a builder for that kind. The builders add
 * problems to the reader's shared error list and return null when they cannot build a condition;
 * 'not' goes back to Condition, so conditions nest. The key tables at the top feed both that key
 * check and the editors' schema, so they must stay in step with the builders.
 */
using System.Numerics;

using Lantern.Engine;

namespace Lantern.Tools;

public static partial class PlaytestParser
{
    /// <summary>The conditions on what a designer sees of the world (PlaytestWorldConditions.cs).</summary>
    private static string[] WorldConditionKeys => ["object", "state", "playing", "emitting", "material", "focus", "unsaved", "reported", "shared", "mixer", "ads", "order", "not"];

    // The keys beside them, and the conditions each goes with.
    private static (string Key, string[] Owners)[] WorldConditionHelperOwners =>
    [
        ("position", ["object"]), ("rotation", ["object"]), ("scale", ["object"]), ("layer", ["object", "state"]),
        ("parent", ["object"]), ("children", ["object"]),
        ("slot", ["material"]), ("name", ["material"]), ("shader", ["material"]), ("keyword", ["material"]), ("color", ["material"]),
    ];

    /// <summary>
    /// Taken from the owners table, so a helper key added there is accepted by the reader, tied to
    /// its conditions and offered by the schema without a second list to edit.
    /// </summary>
    private static string[] WorldConditionHelpers => [.. WorldConditionHelperOwners.Select(h => h.Key)];

    // What the editors' schema offers (PlaytestSchema): the same keys the reader takes.
    internal static IReadOnlyList<string> TopKeys => s_topKeys;

    internal static IReadOnlyList<string> ConditionKeys => s_conditionKeys;

    /// <summary>
    /// The five literal names must match the ones Condition passes to Keys; a name added in one
    /// place alone would be offered but refused, or taken but not offered.
    /// </summary>
    internal static IReadOnlyList<string> ConditionHelperKeys => ["count", "atLeast", "atMost", "equals", "tolerance", .. WorldConditionHelpers];

    /// <summary>
    /// Reader is private to the parser, so the schema gets the step keys through this property.
    /// </summary>
    internal static IReadOnlyList<string> StepKeys => [.. Reader.StepKeys()];

    private sealed partial class Reader
    {
        /// <summary>
        /// The bounds 0 and 100 go to the number reader together with the error list. Null means no
        /// action was built, and Step then drops the step because the error count has grown.
        /// </summary>
        private TimeScaleAction? TimeScale(ContentNode node) =>
            ContentValues.Number(file, node, "timeScale (0 pauses, 1 is normal speed)", 0, 100, Errors) is { } s ? new TimeScaleAction((float)s) : null;

        /// <summary>A whole number of times under <paramref name="key"/>, 0 or more; null when not given (or wrong, with an error).</summary>
        private int? Times(Dictionary<string, ContentNode> keys, string key) =>
            keys.TryGetValue(key, out var n) && ContentValues.Integer(file, n, $"{key} (a number of times)", 0, int.MaxValue, Errors) is { } c ? (int)c : null;

        /// <summary>
        /// The kind has already been matched against WorldConditionKeys, so the last arm of the
        /// switch stands for 'not'. A key added to that table needs its own arm above it, or it
        /// would be read as a negation.
        /// </summary>
        private PlaytestCondition? WorldCondition(string kind, ContentNode v, Dictionary<string, ContentNode> keys, double tolerance)
        {
            // A builder can return a condition although one of its helpers was wrong: for ads with
            // a count that is not a number, Times adds an error and returns null, and Ads builds a
            // condition without a count. Comparing the error count before and after turns such a
            // result into null.
            int before = Errors.Count;
            PlaytestCondition? result = kind switch
            {
                "object" => ObjectPath(v, "object") is { } path ? TransformAt(path, v, keys, tolerance) : null,
                "state" => State(v, keys),
                "playing" => ObjectPath(v, "playing") is { } sp ? new PlayingCondition(sp) : null,
                "emitting" => ObjectPath(v, "emitting") is { } ep ? new EmittingCondition(ep) : null,
                "material" => ObjectPath(v, "material") is { } mp ? MaterialAt(mp, v, keys, tolerance) : null,
                "focus" => YamlText.IsNull(v) ? new FocusCondition("") : ObjectPath(v, "focus (a UI element's path, or ~ for none)") is { } fp ? new FocusCondition(fp) : null,
                "reported" => YamlText.Text(v) is { Length: > 0 } words ? Expect(new ReportedCondition(words)) : Missing(v, "reported: expected words of the error the room reports, such as \"has no bulb\""),
                "shared" => Shared(v, keys, tolerance),
                "mixer" => Mixer(v, keys, tolerance),
                "ads" => Ads(v, keys),
                "order" => Order(v),
                "unsaved" => YamlText.Text(v) is { Length: > 0 } key ? new UnsavedCondition(key) : Missing(v, "unsaved: expected the key that must hold no saved value"),
                _ => Condition(v) is { } inner ? new NotCondition(inner) : null,
            };
            return Errors.Count > before ? null : result;
        }

        /// <summary>The words of every error the script expects (its 'reported' conditions): such errors do not fail steps.</summary>
        public List<string> ExpectedErrors { get; } = [];

        /// <summary>
        /// Passes the condition through unchanged, so it fits in a switch arm, and notes its words
        /// on the way. Script hands the collected list to the finished Playtest.
        /// </summary>
        private ReportedCondition Expect(ReportedCondition c)
        {
            ExpectedErrors.Add(c.Text);
            return c;
        }

        private MixerCondition? Mixer(ContentNode v, Dictionary<string, ContentNode> keys, double tolerance)
        {
            // The parameter name is only read as a name here; no list of mixer parameters is
            // consulted, so a misspelt one is not reported at this point.
            if (ContentValues.Name(file, v, "mixer (a parameter such as Music or Effect)", Errors) is not { } name) return null;
            if (!keys.TryGetValue("equals", out var en)) return (MixerCondition?)Missing(v, "a 'mixer' condition needs 'equals: DECIBELS'");
            return ContentValues.Float(file, en, "equals (decibels)", Errors) is { } db ? new MixerCondition(name, db, tolerance) : null;
        }

        private AdRequestsCondition? Ads(ContentNode v, Dictionary<string, ContentNode> keys)
        {
            // An ad kind outside the two listed ends the method before the counts are read, so
            // mistakes in those show up once the kind is right.
            if (ContentValues.Choice(file, v, "kind of ad", ["banner", "interstitial"], Errors) is not { } kind) return null;
            int? count = Times(keys, "count"), atLeast = Times(keys, "atLeast"), atMost = Times(keys, "atMost");
            // A count that is not null proves the key is present, so the lookup for the error's
            // position cannot fail.
            if (count is not null && (atLeast is not null || atMost is not null)) return (AdRequestsCondition?)Missing(keys["count"], "count is an exact number of times; give either count, or atLeast and atMost");
            return new AdRequestsCondition(kind, count, atLeast, atMost);
        }

        private OrderCondition? Order(ContentNode v)
        {
            // One event list alone has no order, so a list of fewer than two entries is refused
            // along with anything that is not a list.
            if (v is not SeqNode { Children.Count: >= 2 } seq) return (OrderCondition?)Missing(v, "order: expected a list of two or more event lists, such as [A/DelayTriger.delayStart, B/Saver.onTarget]");
            var lists = new List<(string, Type, string)>();
            foreach (var item in seq.Children)
            {
                // A wrong entry is skipped rather than ending the loop, so one reading reports the
                // mistakes of several entries. ComponentMember has already reported the problem
                // when it returns false.
                if (!ComponentMember(item, "fired", out var path, out var type, out var m)) continue;
                if (m!.Type != typeof(EventList)) { Error(item, $"{type!.Name}.{m.Name} is not an event list (it is a {m.Type.Name})"); continue; }
                lists.Add((path!, type!, m.Name));
            }
            // Skipped entries make the counts differ: of three entries with one wrong, two are
            // kept, 2 is not 3, and no condition is built. An order with a gap would check
            // something the script did not ask for.
            return lists.Count == seq.Children.Count ? new OrderCondition(lists) : null;
        }

        /// <summary>
        /// Resolves the text step by step: the type among the environment's shared types, the field
        /// in that type's member table, then the expected value read as the field's own type. The
        /// first failure ends it, since each step needs the one before.
        /// </summary>
        private SharedCondition? Shared(ContentNode v, Dictionary<string, ContentNode> keys, double tolerance)
        {
            var names = env.SharedTypes.Select(t => t.Name).ToList();
            // The text must split into exactly two parts with a field name after the dot, so
            // 'Type', 'Type.' and 'A.b.c' are refused.
            if (YamlText.Text(v) is not { } text || text.Split('.') is not [var typeName, var field] || field.Length == 0)
                return (SharedCondition?)Missing(v, $"shared: expected Type.field of a value that outlives scenes ({(names.Count == 0 ? "this program has none" : string.Join(", ", names))})");
            if (env.SharedTypes.FirstOrDefault(t => t.Name == typeName) is not { } type)
                return (SharedCondition?)Missing(v, $"'{typeName}' is not a value that outlives scenes{Suggest(typeName, names)} (they are: {(names.Count == 0 ? "none" : string.Join(", ", names))})");
            if (MemberTable.Find(type, field) is not { } member)
                return (SharedCondition?)Missing(v, $"{type.Name} has no field '{field}'{Suggest(field, MemberTable.For(type).Select(m => m.Name))}");
            if (!keys.TryGetValue("equals", out var en)) return (SharedCondition?)Missing(v, "a 'shared' condition needs 'equals: VALUE'");
            // Reading the value against the field's type here turns a mismatch into an error at
            // the value's position instead of a comparison that fails during the run.
            if (!PlaytestValues.TryRead(en, member.Type, $"{type.Name}.{field}", out var value, out var why)) return (SharedCondition?)Missing(en, why);
            return new SharedCondition(type, member, value, PlaytestValues.Show(value), tolerance);
        }

        /// <summary>
        /// Reports and returns null in one expression, so it can stand in a conditional or a switch
        /// arm. The casts at its callers are applied to that null and therefore cannot throw.
        /// </summary>
        private PlaytestCondition? Missing(ContentNode at, string message)
        {
            Error(at, message);
            return null;
        }

        /// <summary>
        /// A null part means it is not compared, so a script can check just the layer or just the
        /// position. The parts are read one after another without an early return, so several wrong
        /// values are reported together.
        /// </summary>
        private TransformCondition? TransformAt(string path, ContentNode at, Dictionary<string, ContentNode> keys, double tolerance)
        {
            Vector3? Vec(string key) => keys.TryGetValue(key, out var n) ? ContentValues.Vector3(file, n, key, Errors) : null;
            var position = Vec("position");
            var rotation = Vec("rotation");
            var scale = Vec("scale");
            int? layer = keys.TryGetValue("layer", out var ln) ? ContentValues.Layer(file, ln, "layer", Errors) : null;
            // Two cases leave the parent null: no 'parent' key, and 'parent: ~', which expects a
            // root object. This flag keeps them apart, and it also makes 'parent: ~' count as a
            // check in the test below.
            bool parentGiven = keys.TryGetValue("parent", out var pn);
            string? parent = parentGiven && !YamlText.IsNull(pn!) ? ObjectPath(pn!, "parent (an object path, or ~ for a root object)") : null;
            int? children = Times(keys, "children");
            if (position is null && rotation is null && scale is null && layer is null && !parentGiven && children is null)
                return (TransformCondition?)Missing(at, "an 'object' condition checks at least one of position, rotation, scale, layer, parent and children");
            return new TransformCondition(path, position, rotation, scale, layer, parent, parentGiven, children, tolerance);
        }

        /// <summary>
        /// Needs both a path and a state name. The layer is optional, and null is passed on when
        /// the script names none.
        /// </summary>
        private StateCondition? State(ContentNode v, Dictionary<string, ContentNode> keys)
        {
            if (ObjectPath(v, "state (the path of an object with an animator)") is not { } path) return null;
            if (!keys.TryGetValue("equals", out var en) || ContentValues.Name(file, en, "equals (the state's name)", Errors) is not { } state)
            {
                // When 'equals' is present but wrong, the name reader has been given the error
                // list already; this message is for the missing key, so the author does not get
                // two for one mistake.
                if (!keys.ContainsKey("equals")) Error(v, "a 'state' condition needs 'equals: STATE'");
                return null;
            }
            // Here 'layer' is an animator layer number from 0 to 63; in an 'object' condition the
            // same key is read by ContentValues.Layer instead.
            int? layer = keys.TryGetValue("layer", out var ln) ? (int?)ContentValues.Integer(file, ln, "layer (an animator layer, from 0)", 0, 63, Errors) : null;
            return new StateCondition(path, state, layer);
        }

        private MaterialCondition? MaterialAt(string path, ContentNode at, Dictionary<string, ContentNode> keys, double tolerance)
        {
            // The slot says where to look and is not itself a check, so it falls back to 0 and
            // does not satisfy the test for at least one property below.
            int slot = keys.TryGetValue("slot", out var sn) && ContentValues.Integer(file, sn, "slot (a material slot, from 0)", 0, 255, Errors) is { } s ? (int)s : 0;
            string? name = keys.TryGetValue("name", out var nn) ? ContentValues.Name(file, nn, "name (the material's name)", Errors) : null;
            string? shader = keys.TryGetValue("shader", out var shn) ? ContentValues.Choice(file, shn, "shader", Shader.Names, Errors) : null;
            string? keyword = keys.TryGetValue("keyword", out var kn) ? ContentValues.Name(file, kn, "keyword", Errors) : null;
            Color? color = keys.TryGetValue("color", out var cn) ? ContentValues.Colour(file, cn, "color", Errors) : null;
            // Testing the keys as well as the values avoids a misleading second error: a 'color'
            // that could not be read is null, but the script did ask for a colour check.
            if (name is null && shader is null && keyword is null && color is null && !keys.ContainsKey("name") && !keys.ContainsKey("shader") && !keys.ContainsKey("keyword") && !keys.ContainsKey("color"))
                return (MaterialCondition?)Missing(at, "a 'material' condition checks at least one of name, shader, keyword and color");
            return new MaterialCondition(path, slot, name, shader, keyword, color, tolerance);
        }
    }
}

/// <summary><c>timeScale: S</c>: the game's time scale from now on (0 pauses, 1 is normal).</summary>
public sealed class TimeScaleAction(float scale) : PlaytestAction
{
    public float Scale { get; } = scale;

    public override string Describe() => $"set the time scale to {Fmt.Number(Scale)}";

    /// <summary>
    /// Sets the scale directly on the running game; the step itself is not consulted.
    /// </summary>
    internal override void Run(PlaytestContext context, PlaytestStep step) => context.Game.Time.TimeScale = Scale;
}
