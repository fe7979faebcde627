using System.Diagnostics;
using System.Text.Json;

namespace Lantern.Desktop.Tests;

/// <summary>The in-game menu in the real window, worked by X key events only, and its settings across a restart.</summary>
public sealed partial class WindowTests
{
    // List records end where their wired calls' records go on with a target: "}" matches the list alone.
    private const string Clock = "\"source\":\"Hall Clock\",\"list\":\"onTimer\"}";
    private const string PageShown = "\"source\":\"Game Menu\",\"list\":\"onShowPage\"}";

    [DrivenWindowFact]
    public void InTheEntranceHall_EscapeOpensThePausedMenu_TheKeysWorkIt_AndItsSettingsSurviveARestart()
    {
        var trace = Path.Combine(_dir, "menu.jsonl");
        var dump = Path.Combine(_dir, "menu.json");
        var (p, id) = IntoTheMenu(trace, dump);
        try
        {
            Key(id, "Down");
            Key(id, "Return");
            WaitFor(trace, "\"source\":\"Game Menu/Panel/Main/Settings\",\"list\":\"onClick\"", 1);
            Key(id, "Left");
            WaitFor(trace, "\"source\":\"Game Menu/Panel/Settings/Music/Slider\",\"list\":\"onValueChanged\"", 1);
            Key(id, "Down");
            Key(id, "Down");
            Key(id, "Left");
            WaitFor(trace, "\"source\":\"Game Menu/Panel/Settings/Sensitivity/Slider\",\"list\":\"onValueChanged\"", 1);
            for (int i = 0; i < 4; i++) Key(id, "Down");
            Key(id, "Return");
            WaitFor(trace, "\"source\":\"Game Menu/Panel/Settings/Mouse Look\",\"list\":\"onClick\"", 1);
            int ticksWhileOpen = Count(trace, Clock);
            Key(id, "Escape");
            WaitFor(trace, Clock, ticksWhileOpen + 2); // the room runs on

            var records = Records(trace);
            var settings = records.First(r => r.Source == "Game Menu/Panel/Main/Settings");
            var mouseLook = records.First(r => r.Source == "Game Menu/Panel/Settings/Mouse Look");
            // Seconds went by in the menu, but no game time: the clock stood still.
            Assert.Equal(settings.Time, mouseLook.Time);
            Assert.DoesNotContain(records, r => r.Source == "Hall Clock" && r.Frame > settings.Frame && r.Frame < mouseLook.Frame);

            Key(id, "Escape");
            WaitFor(trace, PageShown, 3);
            for (int i = 0; i < 3; i++) Key(id, "Down");
            Key(id, "Return");
            WaitFor(trace, "\"source\":\"Game Menu/Panel/Main/Leave Room\",\"list\":\"onClick\"", 1);
            Until(trace, "\"arg\":\"Title\"", hold => Click(id, ScreenRect(LaidOut("GameLevelsScene"), "Canvas/Back").Center, hold));
            Until(trace, "\"call\":\"SceneController.quit\"", hold => Click(id, ScreenRect(LaidOut("Title"), "Canvas/Menu/Quit").Center, hold));
        }
        catch
        {
            Stop(p);
            throw;
        }
        var (code, errors) = Finish(p);
        Assert.True(code == 0, errors);
        float music, sensitivity;
        using (var first = JsonDocument.Parse(File.ReadAllText(dump)))
        {
            var saved = first.RootElement.GetProperty("saved");
            music = float.Parse(saved.GetProperty("BGMSound").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            sensitivity = float.Parse(saved.GetProperty("MouseSensitivity").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(music, -80f, -0.5f);
            Assert.InRange(sensitivity, 0f, 9.5f);
            Assert.Equal("1", saved.GetProperty("MouseLook").GetString());
        }

        // The next run: the menu shows what was chosen, and Quit to desktop asks first.
        var trace2 = Path.Combine(_dir, "again.jsonl");
        var dump2 = Path.Combine(_dir, "again.json");
        var (again, id2) = IntoTheMenu(trace2, dump2);
        try
        {
            for (int i = 0; i < 4; i++) Key(id2, "Down");
            Key(id2, "Return");
            WaitFor(trace2, PageShown, 3); // the question
            Key(id2, "Return");
        }
        catch
        {
            Stop(again);
            throw;
        }
        (code, errors) = Finish(again);
        Assert.True(code == 0, errors);
        using var second = JsonDocument.Parse(File.ReadAllText(dump2));
        Assert.Equal(music, Field(second, "Game Menu/Panel/Settings/Music/Slider", "Slider", "Value").GetSingle(), 3);
        Assert.Equal(sensitivity, Field(second, "Game Menu/Panel/Settings/Sensitivity/Slider", "Slider", "Value").GetSingle(), 3);
        Assert.Equal("Mouse look: always (crosshair clicks)", Field(second, "Game Menu/Panel/Settings/Mouse Look/Label", "Text", "Value").GetString());
    }

    [WindowFact]
    public void TheSavedWindowSize_OpensTheWindow_AndASizeAskedForWins()
    {
        File.WriteAllText(Path.Combine(_dir, "saved.json"), """{ "format": 1, "values": { "WindowSize": { "string": "960x540" } } }""");
        var saved = Path.Combine(_dir, "saved.png");
        var (code, errors) = Finish(Launch("run", "--scene", "Title", "--frames", "20", "--screenshot", saved));
        Assert.True(code == 0, errors);
        var asked = Path.Combine(_dir, "asked.png");
        (code, errors) = Finish(Launch("run", "--scene", "Title", "--frames", "20", "--screenshot", asked, "--window", "1280x720"));
        Assert.True(code == 0, errors);
        foreach (var (file, w, h) in new[] { (saved, 960, 540), (asked, 1280, 720) })
        {
            var image = Raylib_cs.Raylib.LoadImage(file);
            try { Assert.Equal((w, h), (image.Width, image.Height)); }
            finally { Raylib_cs.Raylib.UnloadImage(image); }
        }
    }

    /// <summary>Starts the program in the entrance hall and opens the menu with Escape once the hall's clock runs.</summary>
    private (Process Program, string Window) IntoTheMenu(string trace, string dump)
    {
        var p = Launch("run", "--scene", "EntranceHall", "--frames", "1000000", "--trace", trace, "--dump", dump, "--window", "1280x720");
        try
        {
            var id = WindowOf(p);
            WaitFor(trace, Clock, 2);
            Key(id, "Escape");
            WaitFor(trace, PageShown, 2); // the main page shows as the menu opens (once at the start)
            return (p, id);
        }
        catch
        {
            Stop(p);
            throw;
        }
    }

    private static JsonElement Field(JsonDocument dump, string path, string type, string field) =>
        dump.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("path").GetString() == path)
            .GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == type)
            .GetProperty("fields").GetProperty(field);

    /// <summary>A key press through the window's events, held long enough for a slow frame to see it.</summary>
    private static void Key(string window, string key)
    {
        Xdo("windowfocus", "--sync", window);
        Xdo("keydown", key);
        Thread.Sleep(250);
        Xdo("keyup", key);
        Thread.Sleep(150); // the menu's key lock of 0.1 s must pass before the next key counts
    }

    private readonly record struct Record(long Frame, double Time, string Source);

    private static List<Record> Records(string trace)
    {
        var list = new List<Record>();
        foreach (var line in ReadTrace(trace).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!line.EndsWith('}')) continue; // the line being written
            using var d = JsonDocument.Parse(line);
            var r = d.RootElement;
            if (r.TryGetProperty("target", out _) || !r.TryGetProperty("source", out _)) continue; // a wired call of the list before it, or the window's note
            list.Add(new Record(r.GetProperty("frame").GetInt64(), r.GetProperty("time").GetDouble(), r.GetProperty("source").GetString() ?? ""));
        }
        return list;
    }

    private static int Count(string trace, string text)
    {
        int n = 0;
        foreach (var line in ReadTrace(trace).Split('\n')) if (line.Contains(text, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Waits until the trace has <paramref name="count"/> lines with <paramref name="text"/> (up to the backstop).</summary>
    private static void WaitFor(string trace, string text, int count)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(Backstop))
        {
            if (Count(trace, text) >= count) return;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"the trace never showed {text} {count} time(s) (it has {Count(trace, text)})");
    }
}
