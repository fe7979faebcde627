/*
 * Compares the control names in the README, input.yaml and two content files as they stand on
 * disk, without starting a game. One test cuts README table rows into name, key and pad cells
 * through Row and checks them against the loaded InputMap, with Spoken supplying the README's
 * wording. The other searches raw YAML text for rebind entries.
 */
using System.Text.RegularExpressions;
using Lantern.Engine;

namespace Lantern.Desktop.Tests;

/// <summary>README's table of controls, the input map and the Controls page tell the player the same.</summary>
public sealed partial class ControlsDocTests
{
    /// <summary>
    /// Text after the backticked name is dropped: "| `Look` (hold) | A, B | X |" gives Look, "A, B"
    /// and "X".
    /// </summary>
    [GeneratedRegex(@"^\| `(?<name>[A-Za-z]+)`[^|]*\| (?<keys>[^|]*) \| (?<pad>[^|]*) \|$", RegexOptions.Multiline)]
    private static partial Regex Row();

    // How the README names the controls whose names in input.yaml a player would not read as they are.
    private static string Spoken(string control) => control switch
    {
        "LeftShoulder" => "left shoulder",
        "RightShoulder" => "right shoulder",
        "Middle" => "middle mouse button",
        _ => control,
    };

    [Fact]
    public void EveryButtonTheReadmeLists_HasTheKeysAndPadButtonsOfTheInputMap()
    {
        var content = ContentFolder.Find();
        var map = InputMap.Load(Path.Combine(content, "input.yaml"));
        var rows = Row().Matches(File.ReadAllText(Path.Combine(content, "..", "README.md")))
            .Where(m => map.ButtonNames.Contains(m.Groups["name"].Value) && m.Groups["name"].Value is not ("Up" or "Down"))
            .ToList();
        // Pinning the whole list in README order also catches a row that stops fitting the pattern
        // and would otherwise be skipped.
        Assert.Equal(["Click", "Look", "DropGoods", "Cancel", "Opt", "Bags", "ChangeRole"], rows.Select(r => r.Groups["name"].Value));
        foreach (var row in rows)
        {
            var b = map.Button(row.Groups["name"].Value);
            var keys = row.Groups["keys"].Value.Split(',', StringSplitOptions.TrimEntries);
            var pad = row.Groups["pad"].Value.Split(',', StringSplitOptions.TrimEntries);
            // Keys and mouse buttons share one cell, and sorting both sides leaves their order in
            // it free.
            Assert.Equal(b.Keys.Concat(b.Mouse.Select(Spoken)).Order(), keys.Order());
            Assert.Equal(b.Gamepad.Select(Spoken).Order(), pad.Order());
        }
    }

    [Fact]
    public void TheControlsPages_RebindEveryButtonARoomReads()
    {
        var content = ContentFolder.Find();
        var rooms = new[] { "Click", "Look", "DropGoods", "Cancel", "Opt", "Bags", "ChangeRole", "Submit" };
        foreach (var file in new[] { "scenes/controls.scene.yaml", "prefabs/game_menu.prefab.yaml" })
        {
            var text = File.ReadAllText(Path.Combine(content, file));
            // The comma after the name stops a longer name with the same start from matching.
            foreach (var name in rooms) Assert.Contains($"type: RebindControl, InputName: {name},", text);
        }
    }
}
