using System.Globalization;
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Desktop.Tests;

public sealed partial class WindowTests
{
    /// <summary>Where an object of a scene is on the screen (pixels, top left origin) from the room's first view at 1280x720.</summary>
    private static Vector2 OnScreenAtStart(string scene, string path)
    {
        var layout = LaidOut(scene);
        var v = layout.MainView!.ToViewport(layout.FindByPath(path)!.Transform.Position);
        return new Vector2(v.X * 1280, (1 - v.Y) * 720);
    }

    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Waits until the trace has a line with <paramref name="then"/> after its first line with <paramref name="first"/> (up to the backstop).</summary>
    private static void AfterwardsInTrace(string trace, string first, string then)
    {
        var end = DateTime.UtcNow.AddSeconds(Backstop);
        while (DateTime.UtcNow < end)
        {
            var t = ReadTrace(trace);
            int at = t.IndexOf(first, StringComparison.Ordinal);
            if (at >= 0 && t.IndexOf(then, at, StringComparison.Ordinal) >= 0) return;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"the trace never showed {then} after {first}");
    }

    [DrivenWindowFact]
    public void FromTheTitle_ThroughTheHall_IntoTheStudy_ByKeysAndTheMouseAlone()
    {
        var dump = Path.Combine(_dir, "study.json");
        var trace = Path.Combine(_dir, "study.jsonl");
        using var doc = Drive(["run", "--scene", "Title", "--dump", dump, "--trace", trace, "--window", "1280x720"], dump, id =>
        {
            IntoTheHall(id, trace);
            // The key lies on the table in view and within reach: a click on it picks it up.
            Until(trace, "\"source\":\"Table/Key\",\"list\":\"onGet\"", hold => Click(id, OnScreenAtStart("EntranceHall", "Table/Key"), hold));

            // Turn left towards the doorway with the right button held: 50 px (in steps of 10, the
            // pointer staying inside the window) turn the start view, 25 degrees right of the door,
            // to face the doorway's middle from where the player stands. However many steps one frame takes in, the view
            // turns by the pointer's whole way. The pointer is put in place a frame before the
            // button goes down: a move in the frame of the press is part of the drag.
            Xdo("mousemove", "--window", id, "640", "360");
            Ticks(trace, 1);
            Xdo("mousedown", "3");
            Ticks(trace, 1);
            for (int x = 630; x >= 590; x -= 10) Xdo("mousemove", "--window", id, Px(x), "360");
            Ticks(trace, 1);
            Xdo("mouseup", "3");

            // W held walks up to the door, which opens for the key, through it and down the passage
            // until the study loads; W stays down the whole way, and still walks the study's player.
            Xdo("windowfocus", "--sync", id);
            Xdo("keydown", "w");
            try
            {
                AfterwardsInTrace(trace, "\"arg\":\"Study\"", "\"source\":\"Reached\",\"list\":\"onNoEmpty\"");
                AfterwardsInTrace(trace, "\"arg\":\"Study\"", "\"source\":\"Player\",\"list\":\"moveStart\"");
            }
            finally { Xdo("keyup", "w"); }
        });
        var root = doc.RootElement;
        var lines = File.ReadAllLines(trace);
        Assert.Contains(lines, l => l.Contains("\"source\":\"Table/Key\",\"list\":\"onGet\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("\"source\":\"Door Volume\",\"list\":\"delayStart\"", StringComparison.Ordinal));
        var saved = root.GetProperty("saved");
        Assert.Equal("yes", saved.GetProperty("solved.EntranceHall").GetString());
        Assert.Equal("open", saved.GetProperty("hall.door").GetString());
        Assert.Equal("Study", root.GetProperty("scene").GetString());
        var p = root.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("path").GetString() == "Player").GetProperty("position");
        var start = LaidOut("Study").FindByPath("Player")!.Transform.Position;
        var end = new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
        Assert.True(Vector3.Distance(start, end) > 0.05f, $"W held across the load did not walk the study's player: {start} -> {end}");
    }

    /// <summary>The turn of a right-button drag in the hall, as the kit makes it from the look axis the drag gives (0.1 a pixel).</summary>
    private static float HeadlessTurn(int pixels)
    {
        var game = new Game(new GameOptions { Catalog = GameContent.LoadCatalog(Content), Strict = true });
        game.Scenes.LoadNow("EntranceHall");
        game.Step(1f / 60f);
        var player = game.ActiveScene.FindByPath("Player")!.Transform;
        float before = player.Angles.Y;
        game.Input.SetMouseButton(1, true);
        game.Input.SetAxis("Mouse X", pixels * 0.1f);
        game.Step(1f / 60f);
        return (player.Angles.Y - before + 540f) % 360f - 180f;
    }

    [DrivenWindowFact]
    public void ARightDrag_TurnsByThePointersWholeWay_InOneJumpOrInSteps()
    {
        // A drag of 130 px left turns the view the same whether the pointer jumps there at once or
        // goes in steps that several frames (or one) take in, and as much as the same drag headless.
        float expected = HeadlessTurn(-130);
        Assert.True(expected < -30f, $"headless, the drag turned {expected:0.0} degrees");
        foreach (var (name, steps) in new[] { ("jump", 1), ("steps", 13) })
        {
            var dump = Path.Combine(_dir, name + ".json");
            var trace = Path.Combine(_dir, name + ".jsonl");
            using var doc = Drive(["run", "--scene", "EntranceHall", "--dump", dump, "--trace", trace, "--window", "1280x720"], dump, id =>
            {
                Ticks(trace, 1);
                Xdo("mousemove", "--window", id, "640", "360");
                Ticks(trace, 1);
                Xdo("mousedown", "3");
                Ticks(trace, 1);
                for (int i = 1; i <= steps; i++) Xdo("mousemove", "--window", id, Px(640 - 130f * i / steps), "360");
                Ticks(trace, 1);
                Xdo("mouseup", "3");
            });
            float yaw = doc.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("path").GetString() == "Player").GetProperty("rotation")[1].GetSingle();
            float turned = (yaw - LaidOut("EntranceHall").FindByPath("Player")!.Transform.Angles.Y + 540f) % 360f - 180f;
            Assert.True(MathF.Abs(turned - expected) < 0.5f, $"{name}: the drag turned {turned:0.0} degrees, headless {expected:0.0}");
        }
    }
}
