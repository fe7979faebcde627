using System.Numerics;
using System.Runtime.InteropServices;
using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Desktop;

/// <summary>Size, title and modes of the window.</summary>
public sealed class WindowOptions
{
    public string Title { get; set; } = "The Keeper's House";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool VSync { get; set; } = true;
    public bool Fullscreen { get; set; }

    /// <summary>The size came from the command line (it wins over the player's saved size).</summary>
    public bool SizeGiven { get; set; }

    /// <summary>Mouse drags also report touches (on top of input.yaml's emulateTouch).</summary>
    public bool EmulateTouch { get; set; }

    /// <summary>Write the last frame drawn to this PNG file.</summary>
    public string? ScreenshotFile { get; set; }

    /// <summary>Reload scenes, prefabs, materials, clips and input.yaml when their files change (run --watch).</summary>
    public bool Watch { get; set; }

    /// <summary>Write what the player does as a player-grade playtest to this file (run --record).</summary>
    public string? RecordFile { get; set; }

    /// <summary>Reads "WxH" (for example 1280x720).</summary>
    public static (int W, int H) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w is >= 160 and <= 16384 && h is >= 120 and <= 16384) return (w, h);
        throw new ArgumentException($"--window expects WIDTHxHEIGHT such as 1280x720, not '{text}'");
    }
}

/// <summary>
/// Plays the game in a native window: the frame loop feeds the host the real frame time (at most
/// <see cref="MaxFrameTime"/>), reads the devices, draws the 3D view, the UI and the designers'
/// overlay, and on close flushes the saved values and the player's bindings.
/// </summary>
public static class WindowRun
{
    /// <summary>Longest frame time fed to the host, in seconds (a stall does not fling objects).</summary>
    public const float MaxFrameTime = 0.1f;

    /// <param name="manifest">The game's content list; live reload (<see cref="WindowOptions.Watch"/>) reads the scenes' files through it.</param>
    public static int Run(RunSettings settings, GameManifest manifest, WindowOptions window, string contentDir, FileLog log)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine($"cannot open the game window: {problem}; use 'run --headless --frames N', or a virtual screen such as 'xvfb-run -a lantern run'");
            return 3;
        }
        var dataDir = DataFolder.Resolve(settings.DataDir);
        var inputMap = InputMap.Load(Path.Combine(contentDir, "input.yaml"));
        var bindings = BindingsFile.Open(dataDir, inputMap, log);
        if (window.EmulateTouch) inputMap.EmulateTouch = true;

        var catalog = manifest.CreateCatalog();
        var store = SavedValues.Open(dataDir);
        var game = new Game(GameContent.ScreenText(contentDir, new GameOptions { Catalog = catalog, Store = store, Log = log, Seed = settings.Seed }));
        var display = new SavedDisplay(store);
        if (settings.TraceFile is { } trace) game.Trace.WriteToFile(trace);
        string first = settings.Scene ?? catalog.FirstScene ?? throw new InvalidOperationException("the game has no scenes");
        if (!catalog.Contains(first)) throw new ArgumentException($"unknown scene '{first}'; the scenes are {string.Join(", ", catalog.Names)}");
        // The other scenes' code runs once on a thread of its own while the window opens and the
        // first screen shows, so that opening a room does not compile and resolve it then.
        SceneWarmUp.Start(manifest, first);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        // Multisampling is a property of the window, fixed when it is made: a change of the
        // AntiAliasing setting during play applies from the next start (RenderSettings.WindowWantsMsaa).
        bool msaa = RenderSettings.WindowWantsMsaa(store, dataDir);
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (window.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(window.Width, window.Height, window.Title);
        RenderSettings.RememberRenderer(dataDir, RenderSettings.GlRenderer());
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game's menu
        Raylib.SetWindowMinSize(320, 180);
        MouseTaps.Hook();
        // Vsync paces the loop where the driver honours it; the target rate is the fallback (virtual
        // screens have none), so a run of N frames takes about as long everywhere.
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(window.VSync ? (refresh > 0 ? refresh : 60) : 144);
        if (window.Fullscreen) Raylib.ToggleFullscreen();
        else display.Open(window.SizeGiven);

        var sound = new SoundOutput(contentDir, log);
        var font = new GameFont(game.TextMeasurer as FontMetrics ?? new FontMetrics(Path.Combine(contentDir, "fonts")));
        var scene3d = new SceneRenderer(contentDir, log, font, msaa);
        var ui = new UiRenderer(font, p => scene3d.Texture(p));
        var overlay = new DebugOverlay(font);
        var devices = new DeviceInput(inputMap);
        game.AddInputFeed(devices);
        if (settings.InputFile is { } script) game.AddInputFeed(InputScript.Load(script, inputMap));
        game.Input.ScreenSize = new Vector2(ScreenPixels.Width, ScreenPixels.Height);
        using var reload = window.Watch ? new LiveReload(contentDir, manifest, devices, log) : null;
        var recorder = window.RecordFile is { } record ? new PlayRecorder(record, first, settings.Seed, () => devices.Map) : null;

        int frame = 0;
        string? fontLanguage = null;
        (int W, int H) drawn = (0, 0); // the trace notes the picture's size at the first frame and whenever it changes
        // Asked to end (SIGTERM, Ctrl+C): finish the frame, then close as the window's close button does,
        // so the saved values, the bindings, the trace and the dump are written.
        using var ending = new CancellationTokenSource();
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; ending.Cancel(); });
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; ending.Cancel(); });
        try
        {
            game.Scenes.LoadNow(first);
            while (!Raylib.WindowShouldClose() && !game.QuitRequested)
            {
                float dt = frame == 0 ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);
                reload?.Poll(game);
                game.Step(dt);
                bindings.FlushIfChanged(game.Time.UnscaledTime);
                recorder?.Frame(game, dt);
                frame++;
                sound.Advance(game);
                if (game.Input.Pressed("DebugOverlay")) overlay.Toggle(game);
                overlay.Update(game);
                if (game.Input.Pressed("Fullscreen")) display.ToggleFullscreen();
                else display.Follow();
                if (game.Language != fontLanguage)
                {
                    // A language's glyphs all at once: one atlas for its table, not one rebuild per new text.
                    fontLanguage = game.Language;
                    foreach (var text in game.Strings.Shown(fontLanguage)) font.Require(text);
                }
                font.RebuildIfNeeded();

                int w = ScreenPixels.Width, h = ScreenPixels.Height;
                if ((w, h) != drawn)
                {
                    drawn = (w, h);
                    game.Trace.Note("picture", $"{w}x{h}");
                }
                Raylib.BeginDrawing();
                scene3d.Draw(game.ActiveScene, w, h);
                ui.Draw(game.ActiveScene);
                overlay.Draw(game, dt, w);
                if (reload is not null) overlay.DrawProblems(reload.Problems, w, h);
                if (game.Store.SaveProblem is { } unsaved) ui.DrawNotice(unsaved);
                bool last = (settings.Frames is { } n && frame >= n) || ending.IsCancellationRequested;
                if (last && window.ScreenshotFile is { } shot) ScreenPixels.Save(shot);
                Raylib.EndDrawing();
                if (last) break;
            }
        }
        finally
        {
            recorder?.Write(game.Scenes.ActiveName);
            game.Store.FlushIfChanged();
            game.ReportRepeats();
            game.Trace.Close();
            bindings.Flush();
            if (settings.DumpFile is { } dump)
            {
                using var fs = File.Create(dump);
                StateDump.Write(game, fs);
            }
            scene3d.Dispose();
            font.Dispose();
            sound.Dispose();
            Raylib.CloseWindow();
        }
        return game.ErrorCount == 0 ? 0 : 1;
    }
}
