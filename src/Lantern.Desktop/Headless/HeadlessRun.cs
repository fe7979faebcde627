using Lantern.Engine;

namespace Lantern.Desktop;

/// <summary>Settings of one run, headless or in a window.</summary>
public sealed class RunSettings
{
    public string? Scene { get; set; }
    public string? DataDir { get; set; }
    public int Seed { get; set; }
    public int? Frames { get; set; }
    public float Dt { get; set; } = 1f / 60f;
    public string? InputFile { get; set; }
    public string? TraceFile { get; set; }
    public string? DumpFile { get; set; }

    /// <summary>The content folder to play (--content); null finds it next to the program.</summary>
    public string? ContentDir { get; set; }
}

/// <summary>
/// Runs the game without a window: a fixed frame time, scripted input, and optionally a trace of
/// every event-list invocation and a final state dump.
/// </summary>
public static class HeadlessRun
{
    /// <summary>
    /// Runs <paramref name="settings"/> against <paramref name="catalog"/>; returns the host after the
    /// last frame. With <paramref name="contentDir"/>, text is laid out with the game font's metrics
    /// and shown through the string tables, as in the window.
    /// </summary>
    public static Game Run(RunSettings settings, SceneCatalog catalog, ILogSink log, bool strict = false, string? contentDir = null)
    {
        var dataDir = DataFolder.Resolve(settings.DataDir);
        var options = new GameOptions { Catalog = catalog, Store = SavedValues.Open(dataDir), Log = log, Seed = settings.Seed, Strict = strict };
        var game = new Game(contentDir is null ? options : GameContent.ScreenText(contentDir, options));
        if (settings.InputFile is { } input)
        {
            var inputMap = Path.Combine(contentDir ?? ContentFolder.Find(settings.ContentDir), "input.yaml");
            game.AddInputFeed(InputScript.Load(input, File.Exists(inputMap) ? InputMap.Load(inputMap) : null));
        }
        if (settings.TraceFile is { } trace) game.Trace.WriteToFile(trace);
        try
        {
            game.Scenes.LoadNow(settings.Scene ?? catalog.FirstScene ?? throw new InvalidOperationException("the game has no scenes"));
            int frames = settings.Frames ?? throw new ArgumentException("a headless run needs --frames N");
            for (int i = 0; i < frames && !game.QuitRequested; i++) game.Step(settings.Dt);
        }
        finally
        {
            game.Store.FlushIfChanged();
            game.ReportRepeats();
            game.Trace.Close();
        }
        if (settings.DumpFile is { } dump)
        {
            using var fs = File.Create(dump);
            StateDump.Write(game, fs);
        }
        return game;
    }
}
