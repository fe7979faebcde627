using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Desktop.Tests;

/// <summary>The program in a real window under a virtual screen: what it draws, and a click through the window's own events.</summary>
[Collection("window")]
public sealed partial class WindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lantern-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Content => ContentFolder.Find();

    /// <summary>Starts the program (the built lantern.dll) on the virtual screen.</summary>
    private Process Launch(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(_dir);
        psi.Environment["DISPLAY"] = VirtualScreen.Need();
        return Process.Start(psi)!;
    }

    /// <summary>Longest the tests wait for anything (a hung program, not a slow machine, runs into it).</summary>
    private const int Backstop = 300;

    /// <summary>Waits for the program to end by itself (a run of --frames N) and gives its exit code and errors.</summary>
    private static (int Code, string Errors) Finish(Process p)
    {
        var errors = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(Backstop * 1000)) { Stop(p); throw new TimeoutException($"the program did not end within {Backstop} s"); }
        p.WaitForExit(); // and its output is read to the end
        return (p.ExitCode, errors.Result);
    }

    /// <summary>Kills the program and waits until it is gone, so that the next test never meets its window.</summary>
    private static void Stop(Process p)
    {
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.WaitForExit();
    }

    /// <summary>The layout of a scene at 1280x720, computed by the host without a window.</summary>
    private static Scene LaidOut(string scene)
    {
        var game = new Game(new GameOptions { Catalog = GameContent.LoadCatalog(Content), Strict = true });
        game.Scenes.LoadNow(scene);
        game.Step(1f / 60f);
        return game.ActiveScene;
    }

    private static Rect ScreenRect(Scene scene, string path)
    {
        var o = scene.FindByPath(path) ?? throw new InvalidOperationException($"no '{path}' in {scene.Name}");
        var r = o.Get<UiRect>()!.Computed;
        float s = o.FindAbove<UiRoot>()!.Scale;
        return new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
    }

    /// <summary>Share of the pixels in a rectangle of the image that are bright (light text on dark panels).</summary>
    private static float BrightShare(Raylib_cs.Image image, Rect r)
    {
        int bright = 0, total = 0;
        for (int y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
            for (int x = (int)r.X; x < (int)(r.X + r.Width); x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                total++;
                if (c.R > 200 && c.G > 200 && c.B > 190) bright++;
            }
        return total == 0 ? 0 : bright / (float)total;
    }

    [WindowFact]
    public void TitleScreen_DrawsThePromptOnTheStartButton()
    {
        var shot = Path.Combine(_dir, "title.png");
        var (code, errors) = Finish(Launch("run", "--scene", "Title", "--frames", "20", "--screenshot", shot, "--window", "1280x720"));
        Assert.True(code == 0, errors);
        Assert.True(File.Exists(shot), "no screenshot was written: " + errors);

        var layout = LaidOut("Title");
        var label = ScreenRect(layout, "Canvas/Menu/Start/Label");
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            // The prompt's glyphs are light on the button; the same rectangle beside the menu has none.
            float onLabel = BrightShare(image, label);
            float beside = BrightShare(image, label with { X = label.X + 560 });
            Assert.True(onLabel > 0.01f, $"the prompt's rectangle {label} has {onLabel:P1} light pixels");
            Assert.True(beside < onLabel / 4, $"beside the prompt {beside:P1}, on it {onLabel:P1}");
            // The focused start button is outlined in the accent colour.
            var start = ScreenRect(layout, "Canvas/Menu/Start");
            bool outlined = Enumerable.Range(-8, 12).Select(dy => Raylib.GetImageColor(image, (int)(start.X + start.Width / 2), (int)start.Y + dy))
                .Any(c => c.R > 200 && c.G > 140 && c.B < 150);
            Assert.True(outlined, "no accent-coloured focus outline along the start button's top edge");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [DrivenWindowFact]
    public void ClickingStart_ThenTheFirstRoom_ThroughTheWindowsEvents_LoadsTheEntranceHall()
    {
        var dump = Path.Combine(_dir, "dump.json");
        var trace = Path.Combine(_dir, "hall.jsonl");
        using var doc = Drive(["run", "--scene", "Title", "--dump", dump, "--trace", trace, "--window", "1280x720"], dump,
            id => IntoTheHall(id, trace));
        Assert.Equal("EntranceHall", doc.RootElement.GetProperty("scene").GetString());
    }

    [DrivenWindowFact]
    public void AKeyAndAClick_EachPressedAndReleasedBetweenTwoFrames_StillCount()
    {
        var dump = Path.Combine(_dir, "taps.json");
        var trace = Path.Combine(_dir, "taps.jsonl");
        using var doc = Drive(["run", "--scene", "Title", "--dump", dump, "--trace", trace, "--window", "1280x720"], dump, id =>
        {
            // xdotool's key and click send the press and the release back to back, as a touchpad tap
            // does: both reach the program before its next frame, and without the fix no tap, first or
            // repeated, is ever seen. A tap is repeated only when a loaded machine has not shown it in
            // the trace 2 s later. Enter presses the focused Start.
            Xdo("windowfocus", "--sync", id);
            // The first frame has drawn (its picture-size line is in the trace), so the title has its
            // focus on Start: a tap sent before that would be lost with no fault of the program's.
            WaitFor(trace, "\"picture\":");
            Until(trace, "\"arg\":\"GameLevelsScene\"", _ => Xdo("key", "Return"));
            var room = ScreenRect(LaidOut("GameLevelsScene"), "Canvas/Rooms/EntranceHall").Center;
            Xdo("mousemove", "--window", id, ((int)room.X).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)room.Y).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Until(trace, "\"arg\":\"EntranceHall\"", _ => Xdo("click", "1"));
        });
        Assert.Equal("EntranceHall", doc.RootElement.GetProperty("scene").GetString());
    }

    [DrivenWindowFact]
    public void FirstSteps_ThroughTheWindow_TheKeyIsHeldInFrontOfTheCamera()
    {
        var dump = Path.Combine(_dir, "held.json");
        var shot = Path.Combine(_dir, "held.png");
        var trace = Path.Combine(_dir, "held.jsonl");
        // The program runs until the test has seen in the trace that each step took effect, then is
        // asked to end: the screenshot is of its last frame.
        using var doc = Drive(["run", "--scene", "Title", "--dump", dump, "--screenshot", shot, "--trace", trace, "--window", "1280x720"], dump, id =>
        {
            IntoTheHall(id, trace);
            // The key lies within reach of where the room starts: "E" (the "Click" button) picks it up.
            Until(trace, "\"source\":\"Table/Key\",\"list\":\"onGet\"", hold =>
            {
                Xdo("windowfocus", "--sync", id);
                Xdo("keydown", "e");
                Thread.Sleep(hold);
                Xdo("keyup", "e");
            });
            // Let the key come to rest in the hand: two ticks of the hall clock (game seconds) later.
            Ticks(trace, 2);
        });
        Assert.Equal("EntranceHall", doc.RootElement.GetProperty("scene").GetString());
        var paths = doc.RootElement.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("path").GetString()).ToList();
        Assert.Contains("Player/Main Camera/Bags/Key", paths);

        // Held, the key hangs in the lower left of the view: its brass shows there.
        var image = Raylib.LoadImage(shot);
        try
        {
            int brass = 0, total = 0;
            for (int y = 440; y < 540; y++)
                for (int x = 320; x < 600; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    total++;
                    if (c.R > 120 && c.R > c.G + 20 && c.G > c.B + 30) brass++;
                }
            Assert.True(brass > total / 20, $"only {brass} of {total} pixels where the held key hangs look like brass");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [DrivenWindowFact]
    public void InTheEntranceHall_TheKeyboardWalksThePlayer_AndTheMouseTurnsTheView()
    {
        var dump = Path.Combine(_dir, "dump.json");
        var trace = Path.Combine(_dir, "walk.jsonl");
        using var doc = Drive(["run", "--scene", "EntranceHall", "--dump", dump, "--trace", trace, "--window", "1280x720"], dump, id =>
        {
            // The hall clock ticks once a second of game time: the room runs, and holds last that long.
            Ticks(trace, 1);
            Xdo("mousemove", "--window", id, "640", "360");
            Xdo("keydown", "--window", id, "w");
            Ticks(trace, 1);
            Xdo("keyup", "--window", id, "w");
            // Looking: hold the right button and drag to the right; the moves add up over the frames.
            Xdo("mousedown", "3");
            Ticks(trace, 1);
            for (int x = 660; x <= 840; x += 30) Xdo("mousemove", "--window", id, x.ToString(System.Globalization.CultureInfo.InvariantCulture), "360");
            Ticks(trace, 1);
            Xdo("mouseup", "3");
        });
        var player = doc.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("path").GetString() == "Player");
        var pos = player.GetProperty("position");
        var end = new Vector3(pos[0].GetSingle(), pos[1].GetSingle(), pos[2].GetSingle());
        float yaw = player.GetProperty("rotation")[1].GetSingle();

        var start = LaidOut("EntranceHall").FindByPath("Player")!.Transform;
        float walked = Vector3.Dot(end - start.Position, start.Forward);
        Assert.True(walked > 0.3f, $"the player did not walk forward: {walked:0.00} units from {start.Position} to {end}");
        Assert.InRange(end.Y, start.Position.Y - 0.05f, start.Position.Y + 0.2f); // still standing on the floor
        float turned = (yaw - start.Angles.Y + 540f) % 360f - 180f;
        Assert.True(turned > 3f, $"the view did not turn right: {turned:0.0} degrees");
    }

    [WindowFact]
    public void TheDesignersOverlay_ListsTheEventListsFiredWithTheirWiredCalls()
    {
        var script = Path.Combine(_dir, "overlay.yaml");
        File.WriteAllText(script, "- { frame: 3, tap: DebugOverlay }\n- { frame: 6, tap: Submit }\n");
        var shot = Path.Combine(_dir, "overlay.png");
        var (code, errors) = Finish(Launch("run", "--scene", "Title", "--frames", "30", "--input", script, "--screenshot", shot, "--window", "1280x720"));
        Assert.True(code == 0, errors);
        var image = Raylib.LoadImage(shot);
        try
        {
            // The overlay's panel is in the top left; its wired-call lines are light blue, its first line warm.
            int calls = 0, heading = 0;
            for (int y = 10; y < 300; y++)
                for (int x = 10; x < 620; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.B > 200 && c.G > 170 && c.R is > 120 and < 200) calls++;
                    if (c.R > 230 && c.G is > 170 and < 220 && c.B < 140) heading++;
                }
            Assert.True(heading > 50, $"no frame-rate line in the overlay ({heading} warm pixels)");
            Assert.True(calls > 50, $"no wired-call lines in the overlay ({calls} light-blue pixels)");
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>A copy of the game's content with one more scene, "Inspect": a ticking counter in view and a door that saves itself open.</summary>
    private string InspectContent()
    {
        var copy = Path.Combine(_dir, "content");
        CopyFolder(Content, copy);
        File.AppendAllText(Path.Combine(copy, "game.yaml"), "  Inspect: scenes/inspect.scene.yaml\n");
        File.WriteAllText(Path.Combine(copy, "scenes", "inspect.scene.yaml"), """
            objects:
              - name: Player
                tag: Player
                children:
                  - name: Main Camera
                    tag: MainView
                    components: [{ type: Camera }]
              - name: Lamp
                position: [0, 3, 0]
                components: [{ type: Light, Type: Point, Range: 12, Intensity: 1.5 }]
              - name: Counter
                position: [0, 0, 4]
                components:
                  - { type: Shape, Color: [0.8, 0.3, 0.2] }
                  - type: BoxCollider
                  - { type: CountController, max: 1000 }
                  - type: TimerController
                    autoStart: true
                    inv: 0.1
                    timeout: 10000
                    onTimer:
                      - { target: Counter, call: CountController.add }
                      - { target: Counter, call: CountController.desc, enabled: false }
              - name: Door
                position: [2.5, 0, 5]
                components:
                  - { type: Shape, Color: [0.4, 0.3, 0.2] }
                  - { type: Saver, key: hall.door, value: open }
            """);
        return copy;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to), overwrite: true);
    }

    /// <summary>The inspector's panel at the top right: its component (green) and wired-call (blue) pixels.</summary>
    private static (int Components, int Calls) InspectorPixels(Raylib_cs.Image image)
    {
        int components = 0, calls = 0;
        for (int y = 10; y < 700; y++)
            for (int x = 714; x < 1270; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (c.G > 200 && c.R is > 110 and < 170 && c.B is > 120 and < 180) components++;
                if (c.B > 230 && c.G > 180 && c.R is > 130 and < 190) calls++;
            }
        return (components, calls);
    }

    [WindowFact]
    public void TheInspector_ShowsACountersCountLive_AndTheSavedValuesPage_ADoorsValue()
    {
        var content = InspectContent();
        var shots = new List<string>();
        foreach (var (frames, page) in new[] { (40, false), (100, false), (100, true) })
        {
            var script = Path.Combine(_dir, $"inspect{frames}{page}.yaml");
            File.WriteAllText(script, "- { frame: 3, tap: DebugOverlay }\n- { frame: 5, mouseClick: 0, at: [640, 360] }\n" + (page ? "- { frame: 60, tap: DebugPage }\n" : ""));
            var shot = Path.Combine(_dir, $"inspect{frames}{(page ? "-saved" : "")}.png");
            var dump = Path.Combine(_dir, $"inspect{frames}{page}.json");
            var (code, errors) = Finish(Launch("run", "--content", content, "--scene", "Inspect", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--input", script, "--screenshot", shot, "--dump", dump, "--window", "1280x720"));
            Assert.True(code == 0, errors);
            shots.Add(shot);
        }
        var early = Raylib.LoadImage(shots[0]);
        var late = Raylib.LoadImage(shots[1]);
        var saved = Raylib.LoadImage(shots[2]);
        try
        {
            var a = InspectorPixels(early);
            Assert.True(a.Components > 50 && a.Calls > 20, $"the inspector's panel shows no object page: {a}");
            // The count's line differs between the two frames (the rest of the page is the same).
            int changed = 0;
            for (int y = 10; y < 700; y++)
                for (int x = 714; x < 1270; x++)
                    if (!Raylib.GetImageColor(early, x, y).Equals(Raylib.GetImageColor(late, x, y))) changed++;
            Assert.True(changed > 20, $"the inspector's page did not change between frame 40 and 100 ({changed} pixels)");
            var s = InspectorPixels(saved);
            Assert.True(s.Components < a.Components / 4, $"the saved values page still shows components: {s}");
        }
        finally
        {
            Raylib.UnloadImage(early);
            Raylib.UnloadImage(late);
            Raylib.UnloadImage(saved);
        }
    }

    /// <summary>Waits until the program's log (in the data folder) has a line with <paramref name="text"/>; gives that line.</summary>
    private string LogLine(string text, int after = 0)
    {
        var log = Path.Combine(_dir, "lantern.log");
        var end = DateTime.UtcNow.AddSeconds(Backstop);
        while (DateTime.UtcNow < end)
        {
            if (File.Exists(log))
            {
                using var fs = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                var lines = new StreamReader(fs).ReadToEnd().Split('\n');
                if (lines.Skip(after).FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal)) is { } line) return line;
            }
            Thread.Sleep(20);
        }
        throw new TimeoutException($"the log never showed {text}");
    }

    private int LogLength() => File.Exists(Path.Combine(_dir, "lantern.log")) ? File.ReadAllLines(Path.Combine(_dir, "lantern.log")).Length : 0;

    /// <summary>What the window shows now, through the X server (ImageMagick's import).</summary>
    private string Capture(string window, string name)
    {
        var file = Path.Combine(_dir, name);
        var psi = new ProcessStartInfo(VirtualScreen.Need("import")) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-window", window, "png:" + file }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = VirtualScreen.Need();
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(Backstop * 1000) && p.ExitCode == 0, "import failed: " + p.StandardError.ReadToEnd());
        return file;
    }

    /// <summary>Captures the window until <paramref name="shows"/> holds of the picture (the frame after a reload may not be drawn yet); gives the last picture.</summary>
    private string CaptureUntil(string window, string name, Func<string, bool> shows)
    {
        var end = DateTime.UtcNow.AddSeconds(Backstop);
        string png;
        do png = Capture(window, name);
        while (!shows(png) && DateTime.UtcNow < end);
        return png;
    }

    private static int Count(string png, Rect r, Func<Raylib_cs.Color, bool> test)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            int n = 0;
            for (int y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
                for (int x = (int)r.X; x < (int)(r.X + r.Width); x++)
                    if (test(Raylib.GetImageColor(image, x, y))) n++;
            return n;
        }
        finally { Raylib.UnloadImage(image); }
    }

    [CapturedWindowFact]
    public void Watching_AWallsNewColourShowsAtOnce_WithoutMovingThePlayer_AndAMisspeltFieldShowsItsErrorUntilFixed()
    {
        var content = Path.Combine(_dir, "content");
        CopyFolder(Content, content);
        var sceneFile = Path.Combine(content, "scenes", "entrance_hall.scene.yaml");
        var original = File.ReadAllText(sceneFile);
        const string wall = "      - name: Wall East\n        position: [4, 1.5, 0]\n        scale: [0.2, 3, 10]\n        components:\n          - { type: Shape, Primitive: Cube, Color: [0.58, 0.56, 0.52] }";
        Assert.Contains(wall, original);
        var dump = Path.Combine(_dir, "watch.json");
        var trace = Path.Combine(_dir, "watch.jsonl");
        var shot = Path.Combine(_dir, "watch.png");
        // The east wall fills the right of the view where the room starts, and still after a few steps forward.
        var eastWall = new Rect(900, 130, 300, 260);
        static bool Red(Raylib_cs.Color c) => c.R > 80 && c.R > 2 * c.G && c.R > 2 * c.B;
        string kept = "";
        using var doc = Drive(["run", "--content", content, "--scene", "EntranceHall", "--watch", "--dump", dump, "--trace", trace, "--screenshot", shot, "--window", "1280x720"], dump, id =>
        {
            LogLine("watching");
            // The player walks a little first, so that the pose a reload keeps is not the room's start.
            // Held for a second of game time (the hall clock's tick), whatever the frame rate.
            Ticks(trace, 1);
            Xdo("mousemove", "--window", id, "640", "360");
            Xdo("keydown", "--window", id, "w");
            Ticks(trace, 1);
            Xdo("keyup", "--window", id, "w");
            Assert.Equal(0, Count(Capture(id, "before.png"), eastWall, Red));

            int seen = LogLength();
            File.WriteAllText(sceneFile, original.Replace(wall, wall.Replace("Color: [0.58, 0.56, 0.52]", "Colour: [0.9, 0.1, 0.1]", StringComparison.Ordinal), StringComparison.Ordinal));
            var refused = LogLine("not reloaded", seen);
            int line = original[..original.IndexOf(wall, StringComparison.Ordinal)].Count(ch => ch == '\n') + 5;
            Assert.Contains($"entrance_hall.scene.yaml:{line}:45: Shape has no field 'Colour' (did you mean 'Color'?)", refused);
            var panel = new Rect(10, 650, 1260, 60);
            static bool Panel(Raylib_cs.Color c) => c.R > 2 * c.G + 15 && c.R > 2 * c.B + 15;
            var withError = CaptureUntil(id, "error.png", png => Count(png, panel, Panel) > 20_000);
            Assert.True(Count(withError, panel, Panel) > 20_000, "no error panel at the bottom of the window");
            Assert.Equal(0, Count(withError, eastWall, Red)); // the game goes on with the last good scene

            // How soon is the watcher's (a file event, then 80 ms of quiet, then the next frame): the
            // test waits on the log, not on the clock, as a loaded machine may take longer.
            seen = LogLength();
            File.WriteAllText(sceneFile, original.Replace(wall, wall.Replace("[0.58, 0.56, 0.52]", "[0.9, 0.1, 0.1]", StringComparison.Ordinal), StringComparison.Ordinal));
            kept = LogLine("reloaded scenes/entrance_hall.scene.yaml", seen);
            var after = CaptureUntil(id, "after.png", png => Count(png, eastWall, Red) > 20_000);
            Assert.True(Count(after, eastWall, Red) > 20_000, "the wall is not red after the reload");
        });
        var player = doc.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("path").GetString() == "Player");
        var p = player.GetProperty("position");
        var end = new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
        var start = LaidOut("EntranceHall").FindByPath("Player")!.Transform.Position;
        Assert.True(Vector3.Distance(end, start) > 0.2f, $"the player did not walk: {start} -> {end}");
        // The pose the reload kept is where the player still stands at the end (up to the character's settling on the floor).
        var at = System.Text.RegularExpressions.Regex.Match(kept, @"the player stays at \[([^,]+), ([^,]+), ([^\]]+)\]");
        Assert.True(at.Success, $"the reload did not say where the player stays: {kept}");
        var stays = new Vector3(Num(at.Groups[1].Value), Num(at.Groups[2].Value), Num(at.Groups[3].Value));
        Assert.True(Vector3.Distance(stays, end) < 0.02f, $"the reload kept the player at {stays}, but it ended at {end}");
        static float Num(string s) => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
    }

    [DrivenWindowFact]
    public void ARecordedSession_ReplaysHeadless_ToTheSameTrace_Twice()
    {
        var recording = Path.Combine(_dir, "session.playtest.yaml");
        var trace = Path.Combine(_dir, "session.jsonl");
        var dump = Path.Combine(_dir, "session.json");
        using var doc = Drive(["run", "--scene", "Title", "--record", recording, "--trace", trace, "--dump", dump, "--window", "1280x720"], dump, id =>
        {
            IntoTheHall(id, trace);
            Xdo("windowfocus", "--sync", id);
            Xdo("keydown", "w");
            Thread.Sleep(200);
            Xdo("keyup", "w");
            Until(trace, "\"source\":\"Table/Key\",\"list\":\"onGet\"", hold =>
            {
                Xdo("keydown", "e");
                Thread.Sleep(hold);
                Xdo("keyup", "e");
            });
        });
        Assert.Equal("EntranceHall", doc.RootElement.GetProperty("scene").GetString());
        // The window's notes of its picture size are the window's own: a headless replay has none.
        var session = File.ReadAllLines(trace).Where(l => !l.Contains("\"picture\":", StringComparison.Ordinal)).ToArray();
        Assert.Contains(session, l => l.Contains("\"source\":\"Table/Key\",\"list\":\"onGet\"", StringComparison.Ordinal));
        Assert.Contains("player: true", File.ReadAllText(recording));
        for (int replay = 1; replay <= 2; replay++)
        {
            var replayed = Path.Combine(_dir, $"replay{replay}.jsonl");
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { typeof(Program).Assembly.Location, "playtest", recording, "--trace", replayed }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(Backstop * 1000)) { Stop(p); throw new TimeoutException($"the replay did not end within {Backstop} s"); }
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, output.Result + errors.Result);
            var lines = File.ReadAllLines(replayed);
            Assert.Equal(session.Length, lines.Length);
            for (int i = 0; i < lines.Length; i++) Assert.True(session[i] == lines[i], $"replay {replay}, line {i + 1}:\n  session: {session[i]}\n  replay:  {lines[i]}");
        }
    }

    /// <summary>
    /// Starts the program with no frame limit, drives its window with <paramref name="drive"/> (given
    /// the window's id), then asks it to end as its close button does and waits until it has: it
    /// must end cleanly, and the state it dumped is given.
    /// </summary>
    private JsonDocument Drive(string[] args, string dump, Action<string> drive)
    {
        var p = Launch(args);
        try { drive(WindowOf(p)); }
        catch
        {
            Stop(p);
            throw;
        }
        VirtualScreen.AskToEnd(p.Id);
        var (code, errors) = Finish(p);
        Assert.True(code == 0, errors);
        return JsonDocument.Parse(File.ReadAllText(dump));
    }

    /// <summary>The window of <paramref name="program"/> itself (by its process id): a window another run left behind is never driven.</summary>
    private static string WindowOf(Process program) =>
        Xdo("search", "--sync", "--onlyvisible", "--pid", program.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "The Keeper's House").Split('\n')[0].Trim();

    /// <summary>From the title through the rooms screen into the entrance hall, by clicks through the window.</summary>
    private static void IntoTheHall(string window, string trace)
    {
        Until(trace, "\"arg\":\"GameLevelsScene\"", hold => Click(window, ScreenRect(LaidOut("Title"), "Canvas/Menu/Start").Center, hold));
        Until(trace, "\"arg\":\"EntranceHall\"", hold => Click(window, ScreenRect(LaidOut("GameLevelsScene"), "Canvas/Rooms/EntranceHall").Center, hold));
    }

    /// <summary>Waits until the trace has a line with <paramref name="text"/>, up to the backstop.</summary>
    private static void WaitFor(string trace, string text)
    {
        var end = DateTime.UtcNow.AddSeconds(Backstop);
        while (DateTime.UtcNow < end)
        {
            if (ReadTrace(trace).Contains(text, StringComparison.Ordinal)) return;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"the trace never showed {text}");
    }

    private static string ReadTrace(string trace)
    {
        if (!File.Exists(trace)) return "";
        using var fs = new FileStream(trace, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd();
    }

    /// <summary>
    /// Does <paramref name="act"/> until the trace has a line with <paramref name="text"/>: again
    /// whenever the trace has not shown it 2 s later, each time holding its press twice as long
    /// (a busy machine draws slower frames, and a press must outlast one), up to the backstop.
    /// </summary>
    private static void Until(string trace, string text, Action<int> act)
    {
        var end = DateTime.UtcNow.AddSeconds(Backstop);
        int hold = 150;
        while (DateTime.UtcNow < end)
        {
            act(hold);
            var retry = DateTime.UtcNow.AddSeconds(2);
            while (DateTime.UtcNow < retry)
            {
                if (ReadTrace(trace).Contains(text, StringComparison.Ordinal)) return;
                Thread.Sleep(50);
            }
            hold = Math.Min(hold * 2, 2000);
        }
        throw new TimeoutException($"the trace never showed {text}");
    }

    /// <summary>Waits until the hall clock has ticked <paramref name="n"/> more times (seconds of game time, whatever the frame rate).</summary>
    private static void Ticks(string trace, int n)
    {
        static int Count(string t) => t.Split('\n').Count(l => l.Contains("\"source\":\"Hall Clock\",\"list\":\"onTimer\"", StringComparison.Ordinal));
        int target = Count(ReadTrace(trace)) + n;
        var end = DateTime.UtcNow.AddSeconds(Backstop);
        while (Count(ReadTrace(trace)) < target)
        {
            if (DateTime.UtcNow > end) throw new TimeoutException($"the hall clock did not tick {n} more times");
            Thread.Sleep(50);
        }
    }

    private static void Click(string window, Vector2 at, int hold)
    {
        Xdo("mousemove", "--window", window, ((int)at.X).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)at.Y).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(hold);
        Xdo("mousedown", "1");
        Thread.Sleep(hold);
        Xdo("mouseup", "1");
    }

    private static string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo(VirtualScreen.Need("xdotool")) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = VirtualScreen.Need();
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Backstop * 1000)) { Stop(p); throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish within {Backstop} s"); }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {errors.Result}");
        return output.Result;
    }
}
