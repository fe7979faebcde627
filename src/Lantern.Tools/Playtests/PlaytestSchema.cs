/*
 * Builds, as a tree of JSON nodes, the schema an editor uses to complete and check playtest
 * scripts. Build walks the key lists of PlaytestParser and asks StepValue, ConditionValue or its
 * own switch for the value each key may take, then hangs the shared shapes under "$defs", where
 * Ref points at them by name. Write turns the same tree into text. Because the keys come from the
 * parser, a key added there shows up here at once, but as a plain string until a switch gets an
 * arm for it.
 */
using System.Text.Json.Nodes;

using Lantern.Engine;

namespace Lantern.Tools;

/// <summary>
/// A JSON Schema of playtest scripts for editors (<c>lantern schema --playtest</c>): the script's keys,
/// the game's scene names, every step key and every condition, so an editor completes them as it
/// does scene files. It is made from the reader's own key lists; the reader stays the judge.
/// </summary>
public static class PlaytestSchema
{
    public static JsonObject Build(SceneCatalog catalog)
    {
        // Kept as a template and only ever cloned into the tree: a JsonNode can have one parent,
        // and adding it in a second place throws.
        var scenes = new JsonObject { ["enum"] = new JsonArray([.. catalog.Names.Select(n => (JsonNode)n)]) };
        var defs = new JsonObject();
        defs["vector3"] = Numbers(3, "[x, y, z]");
        // A list needs at least one entry, so "expect: []" matches neither branch. Going through
        // "$defs" lets "not" hold a condition that itself holds "not", to any depth.
        defs["condition"] = new JsonObject
        {
            ["description"] = "A condition, or a list of conditions that must all hold.",
            ["anyOf"] = new JsonArray(Ref("oneCondition"), new JsonObject { ["type"] = "array", ["items"] = Ref("oneCondition"), ["minItems"] = 1 }),
        };
        var condition = new JsonObject();
        // Assigning through the indexer means a key present in both lists is overwritten, where
        // Add would throw.
        foreach (var key in PlaytestParser.ConditionKeys.Concat(PlaytestParser.ConditionHelperKeys)) condition[key] = ConditionValue(key, scenes);
        // Unknown keys are refused, but no key is required and no combination is checked, so an
        // empty mapping passes here and is left to the reader.
        defs["oneCondition"] = new JsonObject { ["type"] = "object", ["properties"] = condition, ["additionalProperties"] = false };

        var step = new JsonObject();
        foreach (var key in PlaytestParser.StepKeys) step[key] = StepValue(key, scenes);
        // The bare word "restart" is a whole step by itself; any other step is a mapping.
        defs["step"] = new JsonObject
        {
            ["description"] = "A step: when it happens (frame, time or until) and one thing it does.",
            ["anyOf"] = new JsonArray(new JsonObject { ["const"] = "restart" }, new JsonObject { ["type"] = "object", ["properties"] = step, ["additionalProperties"] = false }),
        };

        var top = new JsonObject();
        // "dt" and the entries of "frameTimes" share one range, above 0 and up to 0.25: 0 is
        // refused and 0.25 accepted. Change both together.
        foreach (var key in PlaytestParser.TopKeys)
            top[key] = key switch
            {
                "scene" => scenes.DeepClone(),
                "seed" => Typed("integer", "Seed of the game's random generator."),
                "dt" => new JsonObject { ["type"] = "number", ["exclusiveMinimum"] = 0, ["maximum"] = 0.25, ["description"] = "Fixed frame time in seconds." },
                "frameTimes" => new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["type"] = "number", ["exclusiveMinimum"] = 0, ["maximum"] = 0.25 }, ["description"] = "The time of each frame, as a recording writes them." },
                "maxFrames" => new JsonObject { ["type"] = "integer", ["minimum"] = 1 },
                "player" => Typed("boolean", "Player-grade: input, steering, waits and expectations only."),
                "steps" => new JsonObject { ["type"] = "array", ["items"] = Ref("step") },
                _ => Typed("string", null),
            };
        return new JsonObject
        {
            ["$schema"] = "https://json-schema.org/draft/2020-12/schema",
            ["title"] = "Lantern playtest",
            ["type"] = "object",
            ["required"] = new JsonArray("scene", "steps"),
            ["properties"] = top,
            ["additionalProperties"] = false,
            ["$defs"] = defs,
        };
    }

    public static string Write(SceneCatalog catalog) => SceneSchema.Text(Build(catalog));

    /// <summary>
    /// "frame" starts at 1 while "time" may be 0. "arg" gets an empty schema, which accepts any
    /// value, since its type depends on the operation called.
    /// </summary>
    private static JsonNode StepValue(string key, JsonObject scenes) => key switch
    {
        "frame" => new JsonObject { ["type"] = "integer", ["minimum"] = 1, ["description"] = "Just before this frame of the run (frames count from 1)." },
        "time" or "timeout" or "within" => new JsonObject { ["type"] = "number", ["minimum"] = 0 },
        "until" or "expect" => Ref("condition"),
        "load" => scenes.DeepClone(),
        "restart" => Typed("boolean", null),
        "timeScale" => new JsonObject { ["type"] = "number", ["minimum"] = 0, ["description"] = "0 stands the game still, 1 is normal speed." },
        "position" or "rotation" => Ref("vector3"),
        "mouse" or "at" => Numbers(2, "[x, y] in screen pixels from the top left"),
        "value" or "wheel" => Typed("number", null),
        "mouseDown" or "mouseUp" or "mouseClick" or "button" or "touch" or "touchUp" => new JsonObject { ["type"] = "integer", ["minimum"] = 0 },
        "arg" => new JsonObject(),
        _ => Typed("string", null),
    };

    /// <summary>
    /// Null is allowed for "held", "focus" and "parent" so a script can state that there is none;
    /// TransformCondition reads a null parent as a root object. A "color" takes three or four
    /// numbers, so [1, 0, 0] and [1, 0, 0, 1] both pass.
    /// </summary>
    private static JsonNode ConditionValue(string key, JsonObject scenes) => key switch
    {
        "scene" => scenes.DeepClone(),
        "not" => Ref("condition"),
        "count" or "atLeast" or "atMost" or "children" or "slot" => new JsonObject { ["type"] = "integer", ["minimum"] = 0 },
        "tolerance" => new JsonObject { ["type"] = "number", ["minimum"] = 0 },
        "position" or "rotation" or "scale" => Ref("vector3"),
        "color" => new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["type"] = "number" }, ["minItems"] = 3, ["maxItems"] = 4 },
        "layer" => new JsonObject { ["type"] = new JsonArray("integer", "string") },
        "equals" => new JsonObject(),
        "order" => new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["type"] = "string" }, ["minItems"] = 2, ["description"] = "Event lists (PATH/Type.list) fired in this order within one frame." },
        "ads" => new JsonObject { ["enum"] = new JsonArray("banner", "interstitial") },
        "held" or "focus" or "parent" => new JsonObject { ["type"] = new JsonArray("string", "null") },
        _ => Typed("string", null),
    };

    private static JsonObject Typed(string type, string? description)
    {
        var o = new JsonObject { ["type"] = type };
        // Left out when null, because assigning null would write "description": null, and a
        // schema's description must be a string.
        if (description is not null) o["description"] = description;
        return o;
    }

    private static JsonObject Numbers(int n, string description) => SceneSchema.Numbers(n, n, description);

    /// <summary>
    /// The name must be a key that Build puts in defs; nothing here checks it, and a misspelt one
    /// leaves a reference that leads nowhere.
    /// </summary>
    private static JsonObject Ref(string name) => SceneSchema.Ref(name);
}
