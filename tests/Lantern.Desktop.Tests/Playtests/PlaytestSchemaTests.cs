/*
 * Compares the schema built from the scene catalog with the keys playtests are written with. One
 * test walks the parsed YAML of the game's playtests and gathers the keys the schema lacks; the
 * other checks fixed lists of condition and step keys. Both look definitions up through
 * Properties.
 */
using System.Text.Json.Nodes;
using Lantern.Engine;
using Lantern.Tools;

namespace Lantern.Desktop.Tests.Playtests;

/// <summary>The editors' schema of playtests offers every key the game's own playtests use, and the game's scenes.</summary>
public sealed class PlaytestSchemaTests
{
    /// <summary>
    /// A definition has its properties either directly or inside an anyOf. In the second case the
    /// first alternative that has properties is used, so keys found only in a later one would count
    /// as missing.
    /// </summary>
    private static JsonObject Properties(JsonNode schema, string def) => schema["$defs"]![def]!["properties"]?.AsObject()
        ?? schema["$defs"]![def]!["anyOf"]!.AsArray().Select(a => a!["properties"]).OfType<JsonObject>().First();

    [Fact]
    public void EveryKeyOfTheGamesPlaytests_IsInTheSchema()
    {
        var content = ContentFolder.Find();
        var schema = PlaytestSchema.Build(GameContent.LoadCatalog(content));
        var top = schema["properties"]!.AsObject();
        var step = Properties(schema, "step");
        var condition = Properties(schema, "oneCondition");
        // The sequences are compared in order, so the enum must list the scenes as the catalog
        // does.
        Assert.Equal(GameContent.LoadCatalog(content).Names, top["scene"]!["enum"]!.AsArray().Select(n => (string)n!));

        // Gathered and asserted at the end, so one failure names all the missing keys with file
        // and line.
        var missing = new List<string>();
        void Condition(string file, ContentNode node)
        {
            // A condition may be a list or hold another under 'not', hence the recursion: { not: {
            // focus: X } } checks 'not' first and then 'focus'.
            if (node is SeqNode list) { foreach (var c in list.Children) Condition(file, c); return; }
            if (node is not MapNode map) return;
            foreach (var (k, v) in map.Children)
            {
                var key = YamlText.Text(k)!;
                if (!condition.ContainsKey(key)) missing.Add($"{file}:{k.Line}: condition key {key}");
                if (key == "not") Condition(file, v);
            }
        }
        int scripts = 0;
        foreach (var file in Directory.GetFiles(Path.Combine(content, "playtests"), "*.playtest.yaml"))
        {
            scripts++;
            var root = (MapNode)YamlText.Parse(file, File.ReadAllText(file), [])!;
            foreach (var (k, v) in root.Children)
            {
                var key = YamlText.Text(k)!;
                if (!top.ContainsKey(key)) missing.Add($"{file}:{k.Line}: top key {key}");
                if (key != "steps") continue;
                foreach (var s in ((SeqNode)v).Children.OfType<MapNode>())
                    foreach (var (sk, sv) in s.Children)
                    {
                        var name = YamlText.Text(sk)!;
                        if (!step.ContainsKey(name)) missing.Add($"{file}:{sk.Line}: step key {name}");
                        if (name is "expect" or "until") Condition(file, sv);
                    }
            }
        }
        // Guards against a pass with few or no files read, for instance after the folder's scripts
        // have moved.
        Assert.True(scripts > 10);
        Assert.Empty(missing);
    }

    [Fact]
    public void TheSchemaOffersEveryConditionAndStepTheReaderTakes()
    {
        var schema = PlaytestSchema.Build(GameContent.LoadCatalog(ContentFolder.Find()));
        var condition = Properties(schema, "oneCondition");
        // Fixed names, so these keys stay covered even if no playtest of the game uses them.
        foreach (var key in new[] { "fired", "object", "state", "playing", "emitting", "material", "focus", "unsaved", "shared", "reported", "not", "atLeast", "atMost" })
            Assert.True(condition.ContainsKey(key), key);
        var step = Properties(schema, "step");
        foreach (var key in new[] { "frame", "until", "press", "axis", "mouse", "click", "call", "teleport", "face", "walkTo", "timeScale", "expect" })
            Assert.True(step.ContainsKey(key), key);
    }
}
