/*
 * Generates a scene text of more than 256 K characters and loads it through the fixture twice,
 * once intact and once with a bad setting on its last item. The intact scene is checked by object
 * count, by path lookup and by pressing the last button; the broken one by the line its error
 * gives. After each load the garbage collector's latency mode is read, because a no-collection
 * region is process-wide and would outlast the load if it were left open.
 */
using System.Runtime;
using System.Text;

namespace Lantern.Engine.Tests.Content;

/// <summary>
/// A large scene (some hundreds of kilobytes, loaded without collections in between) builds, wires and
/// reports its faults as a small one does, and its load, finished or failed, leaves the process
/// collecting as before.
/// </summary>
[Collection(QuietProcess.Name)]
public class LargeSceneTests
{
    /// <summary>
    /// 20 * 80 = 1600 items plus the 20 groups make the 1620 objects that the test counts.
    /// </summary>
    private const int Groups = 20, PerGroup = 80;

    private static string Scene(string? lastItemExtra = null)
    {
        var sb = new StringBuilder("objects:\n");
        for (int g = 0; g < Groups; g++)
        {
            sb.Append("  - name: Group ").Append(g).Append("\n    children:\n");
            for (int i = 0; i < PerGroup; i++)
            {
                sb.Append("      - name: Item ").Append(i).Append("\n        components:\n");
                sb.Append("          - type: Text\n            Value: \"Item ").Append(i).Append("\"\n            FontSize: 24\n");
                // Inserted straight after the last Text component's settings, so the extra text
                // becomes one more setting of that component. It needs their 12-space indent and
                // its own line break.
                if (g == Groups - 1 && i == PerGroup - 1 && lastItemExtra is not null) sb.Append(lastItemExtra);
                sb.Append("          - type: Button\n            onClick:\n");
                // Each button targets the text of its own item by full path, since item names
                // repeat from group to group.
                sb.Append("              - { target: \"Group ").Append(g).Append("/Item ").Append(i).Append("\", call: \"Text.SetText\", arg: \"pressed\" }\n");
            }
        }
        return sb.ToString();
    }

    [Fact]
    public void ALargeScene_BuildsAndWiresAsASmallOne_AndAFaultAtItsEndIsFoundAtItsPlace()
    {
        using var c = new ContentFixture();
        var text = Scene();
        // Guards the premise: if the generator were cut down, the test would otherwise go on
        // passing with a scene that is no longer large.
        Assert.True(text.Length > 256 * 1024, $"the scene is {text.Length} characters");

        var game = c.Start(text);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        Assert.Equal(Groups * PerGroup + Groups, game.ActiveScene.AllObjects().Count());
        var last = game.ActiveScene.FindByPath($"Group {Groups - 1}/Item {PerGroup - 1}")!;
        Assert.Equal($"Item {PerGroup - 1}", last.Get<Text>()!.Value);
        last.Get<Button>()!.Press();
        Assert.Equal("pressed", last.Get<Text>()!.Value);

        var broken = Scene("            Colour: [1, 0, 0, 1]\n");
        // Takes the expected line from the text itself, as the line breaks before the bad setting
        // plus one, so it stays right when the generator changes.
        int line = broken[..broken.IndexOf("Colour:", StringComparison.Ordinal)].Count(ch => ch == '\n') + 1;
        var errors = c.Errors(broken);
        Assert.Contains(errors, e => e.Line == line && e.Message.Contains("no field 'Colour'", StringComparison.Ordinal));
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
    }
}
