/*
 * Declares the options of the run command and turns their parsed values into a window run or a
 * headless run. The action fills one RunSettings that both modes share, then hands it to RunWindow
 * or RunHeadless, whose return value becomes the exit code. Both methods check the frame options
 * before they open the log. Code 2 means one of the option checks here refused the command line,
 * and 1 means a caught failure or, without a window, a run that counted errors.
 */
using System.CommandLine;
using Lantern.Engine;

namespace Lantern.Desktop;

/// <summary>The <c>run</c> command: plays the game in a window, or headless with <c>--headless</c>.</summary>
public static class RunCommand
{
    public static Command Create()
    {
        var scene = new Option<string?>("--scene") { Description = "scene to start on (default: the first scene of game.yaml)" };
        var dataDir = new Option<string?>("--data-dir") { Description = "folder for saved values, bindings and the log (default: $XDG_DATA_HOME/lantern)" };
        var seed = new Option<int>("--seed") { Description = "seed of the game's random generator", DefaultValueFactory = _ => 0 };
        var frames = new Option<int?>("--frames") { Description = "quit after this many frames" };
        var dt = new Option<float>("--dt") { Description = "fixed frame time in seconds (headless)", DefaultValueFactory = _ => 1f / 60f };
        var input = new Option<string?>("--input") { Description = "input script (YAML) added to the devices' input" };
        var trace = new Option<string?>("--trace") { Description = "write a JSON-lines trace of every event list fired" };
        var dump = new Option<string?>("--dump") { Description = "write a JSON dump of the final state" };
        var headless = new Option<bool>("--headless") { Description = "run without a window" };
        var screenshot = new Option<string?>("--screenshot") { Description = "write the last frame drawn as a PNG (frame N of --frames, or the frame at which the program was asked to end)" };
        var windowSize = new Option<string?>("--window") { Description = "window size WIDTHxHEIGHT (default 1280x720)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "start in full screen (F11 toggles)" };
        var touch = new Option<bool>("--touch") { Description = "mouse drags also act as touches (to try the touch controls)" };
        var watch = new Option<bool>("--watch") { Description = "reload a scene, prefab, material, clip or input.yaml when its file changes (keeps the player's pose and the saved values)" };
        var record = new Option<string?>("--record") { Description = "write what the player does as a player-grade playtest to this file (replay it with lantern playtest FILE)", HelpName = "FILE" };
        var content = new Option<string?>("--content") { Description = "the content folder to play (default: the one next to the program)" };

        // An option has to be in this list for the parser to accept it, and the action below looks
        // values up by the same option objects, so a new option needs both places.
        var cmd = new Command("run", "Play the game.") { scene, dataDir, seed, frames, dt, input, trace, dump, headless, screenshot, windowSize, fullscreen, touch, content, watch, record };
        cmd.SetAction(parse =>
        {
            var settings = new RunSettings
            {
                Scene = parse.GetValue(scene),
                DataDir = parse.GetValue(dataDir),
                Seed = parse.GetValue(seed),
                Frames = parse.GetValue(frames),
                Dt = parse.GetValue(dt),
                InputFile = parse.GetValue(input),
                TraceFile = parse.GetValue(trace),
                DumpFile = parse.GetValue(dump),
                ContentDir = parse.GetValue(content),
            };
            if (!parse.GetValue(headless))
            {
                var window = new WindowOptions
                {
                    ScreenshotFile = parse.GetValue(screenshot), Fullscreen = parse.GetValue(fullscreen), EmulateTouch = parse.GetValue(touch),
                    Watch = parse.GetValue(watch), RecordFile = parse.GetValue(record),
                };
                return RunWindow(settings, window, parse.GetValue(windowSize));
            }
            // Reached only with --headless. The two options are refused instead of ignored, so a
            // caller who expects a recording gets exit code 2 and not a run that leaves no file.
            if (parse.GetValue(watch) || parse.GetValue(record) is not null) { Console.Error.WriteLine("--watch and --record play in the window; leave out --headless"); return 2; }
            return RunHeadless(settings);
        });
        return cmd;
    }

    private static int RunWindow(RunSettings settings, WindowOptions window, string? size)
    {
        // Without --frames the value is null, which does not match the pattern and passes; 0 or -5
        // is refused.
        if (settings.Frames is <= 0) { Console.Error.WriteLine("--frames must be 1 or more"); return 2; }
        // Declared outside the try so that the catch block can still write to it; it is disposed
        // on every return below.
        using var log = new FileLog(DataFolder.Resolve(settings.DataDir));
        try
        {
            var content = ContentFolder.Find(settings.ContentDir);
            var manifest = GameContent.Load(content, out var opened);
            window.Title = opened.Title;
            (window.Width, window.Height) = (opened.Width, opened.Height);
            window.VSync = opened.Vsync;
            // The option can only add full screen: when the content asks for it, leaving out
            // --fullscreen does not turn it off.
            window.Fullscreen |= opened.Fullscreen;
            // Has to come after the size from the content is assigned, because it replaces that
            // size: --window 800x600 wins over whatever the content names. SizeGiven tells the
            // window code that the player chose the size.
            if (size is not null) { (window.Width, window.Height) = WindowOptions.ParseSize(size); window.SizeGiven = true; }
            return WindowRun.Run(settings, manifest, window, content, log);
        }
        catch (Exception e) when (e is ContentException or IOException or ArgumentException or InvalidOperationException)
        {
            log.Line(e.Message);
            return 1;
        }
    }

    private static int RunHeadless(RunSettings settings)
    {
        // A playtest given as --input takes its own path before the checks below, so it needs no
        // --frames and opens no log here; its failures go to standard error instead.
        if (settings.InputFile is { } input && PlaytestInput.IsPlaytest(input))
        {
            try { return PlaytestInput.Run(settings, input, ContentFolder.Find(settings.ContentDir), Console.Out); }
            catch (Exception e) when (e is ContentException or IOException)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
        }
        if (settings.Frames is null) { Console.Error.WriteLine("run --headless needs --frames N"); return 2; }
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // values; NaN <= 0 would be false and let it through.
        if (!(settings.Dt > 0)) { Console.Error.WriteLine("--dt must be a positive number of seconds"); return 2; }
        using var log = new FileLog(DataFolder.Resolve(settings.DataDir));
        try
        {
            var content = ContentFolder.Find(settings.ContentDir);
            var game = HeadlessRun.Run(settings, GameContent.LoadCatalog(content), log, contentDir: content);
            // A run that reaches its end still gives exit code 1 if the game counted any error, so
            // scripts can rely on the code alone.
            return game.ErrorCount == 0 ? 0 : 1;
        }
        catch (Exception e) when (e is ContentException or IOException or ArgumentException or InvalidOperationException)
        {
            log.Line(e.Message);
            return 1;
        }
    }
}
