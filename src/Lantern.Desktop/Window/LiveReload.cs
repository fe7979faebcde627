using System.Collections.Concurrent;
using System.Diagnostics;
using Lantern.Engine;

namespace Lantern.Desktop;

/// <summary>
/// <c>run --watch</c>: reloads what a designer saves while the game runs. A changed scene, prefab or
/// material file reloads the active scene, keeping the player's pose (the object tagged "Player" and
/// the main view's turn) and the saved values; a changed clip replaces the clip and reloads the scene;
/// a changed input.yaml replaces the default bindings, keeping the player's own. A file with errors
/// does not reload: its file:line:col errors stay in <see cref="Problems"/> (the overlay shows them)
/// until the file is fixed, and the game goes on with the last good version.
/// </summary>
internal sealed class LiveReload : IDisposable
{
    /// <summary>Changes are taken once the folder has been quiet this long (an editor's save is several writes).</summary>
    private static readonly TimeSpan s_quiet = TimeSpan.FromMilliseconds(80);

    private readonly string _content;
    private readonly GameManifest _manifest;
    private readonly DeviceInput _devices;
    private readonly ILogSink _log;
    private readonly FileSystemWatcher _watcher;
    private readonly ConcurrentDictionary<string, byte> _changed = new(StringComparer.Ordinal);
    private readonly Stopwatch _sinceChange = Stopwatch.StartNew();
    private readonly Dictionary<string, IReadOnlyList<ContentError>> _problems = new(StringComparer.Ordinal);

    public LiveReload(string contentDir, GameManifest manifest, DeviceInput devices, ILogSink log)
    {
        _content = Path.GetFullPath(contentDir);
        _manifest = manifest;
        _devices = devices;
        _log = log;
        _watcher = new FileSystemWatcher(_content, "*.yaml") { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
        _watcher.Changed += (_, e) => Note(e.FullPath);
        _watcher.Created += (_, e) => Note(e.FullPath);
        _watcher.Renamed += (_, e) => Note(e.FullPath);
        _watcher.EnableRaisingEvents = true;
        log.Line($"watching {_content} for changes");
    }

    /// <summary>Errors of the files that did not reload, each group by the file or the scene they stopped.</summary>
    public IEnumerable<ContentError> Problems => _problems.Values.SelectMany(p => p);

    public void Dispose() => _watcher.Dispose();

    private void Note(string fullPath)
    {
        _changed[Path.GetRelativePath(_content, fullPath).Replace('\\', '/')] = 0;
        _sinceChange.Restart();
    }

    /// <summary>Between frames: applies what changed, once the folder is quiet.</summary>
    public void Poll(Game game)
    {
        if (_changed.IsEmpty || _sinceChange.Elapsed < s_quiet) return;
        var changed = _changed.Keys.Order(StringComparer.Ordinal).ToList();
        foreach (var c in changed) _changed.TryRemove(c, out _);
        bool scene = false;
        foreach (var rel in changed)
        {
            if (rel == "input.yaml") ReloadInput(game);
            else if (rel.EndsWith(".anim.yaml", StringComparison.Ordinal)) scene |= ReloadClip(game, rel);
            else if (rel.EndsWith(".scene.yaml", StringComparison.Ordinal) || rel.EndsWith(".prefab.yaml", StringComparison.Ordinal)
                     || rel.EndsWith(MaterialFile.Extension, StringComparison.Ordinal)) scene = true;
        }
        if (scene) ReloadScene(game);
    }

    private void ReloadInput(Game game)
    {
        var file = Path.Combine(_content, "input.yaml");
        try
        {
            var map = InputMap.Parse(File.ReadAllText(file), Display("input.yaml"));
            var old = _devices.Map;
            foreach (var p in map.ApplyOverrides(old.OverridesJson())) _log.Line(p);
            map.EmulateTouch = old.EmulateTouch;
            _devices.Map = map;
            game.ProcessValue<InputBindings>().Map = map;
            Solved("input.yaml", "reloaded input.yaml");
        }
        catch (ContentException e) { Failed("input.yaml", e); }
        catch (IOException e) { Failed("input.yaml", new ContentException(new ContentError(Display("input.yaml"), 1, 1, "cannot read: " + e.Message))); }
    }

    private bool ReloadClip(Game game, string rel)
    {
        try
        {
            var clip = AnimationClipFile.Parse(rel, File.ReadAllText(Path.Combine(_content, rel)));
            game.ProcessValue<AnimationLibrary>().Add(rel, clip);
            Solved(rel, $"reloaded {rel}");
            return true;
        }
        catch (ContentException e) { Failed(rel, e); }
        catch (IOException e) { Failed(rel, new ContentException(new ContentError(Display(rel), 1, 1, "cannot read: " + e.Message))); }
        return false;
    }

    private void ReloadScene(Game game)
    {
        var name = game.Scenes.ActiveName;
        var entry = _manifest.Scenes.FirstOrDefault(s => s.Name == name);
        if (entry.Path is null) return;
        const string key = "the active scene";
        string text;
        try { text = File.ReadAllText(Path.Combine(_content, entry.Path)); }
        catch (IOException e) { Failed(key, new ContentException(new ContentError(Display(entry.Path), 1, 1, "cannot read: " + e.Message))); return; }
        var errors = _manifest.Loader.CheckScene(Display(entry.Path), text);
        if (errors.Count > 0) { Failed(key, new ContentException(errors)); return; }

        var before = game.ActiveScene;
        var player = before.FindTagged("Player");
        var (position, rotation) = player is null ? default : (player.Transform.Position, player.Transform.Rotation);
        var look = before.MainView?.Object.Transform.LocalRotation;
        try { game.Scenes.LoadNow(name); }
        catch (Exception e) when (e is ContentException or IOException)
        {
            Failed(key, e as ContentException ?? new ContentException(new ContentError(Display(entry.Path), 1, 1, e.Message)));
            return;
        }
        var after = game.ActiveScene;
        if (player is not null && after.FindTagged("Player") is { } again)
        {
            again.Transform.Position = position;
            again.Transform.Rotation = rotation;
            if (look is { } l && after.MainView is { } view) view.Object.Transform.LocalRotation = l;
        }
        Solved(key, $"reloaded {entry.Path}" + (player is null ? "" : $"; the player stays at {Fmt(position)}"));
    }

    private static string Fmt(System.Numerics.Vector3 v) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[{v.X:0.###}, {v.Y:0.###}, {v.Z:0.###}]");

    private void Solved(string key, string message)
    {
        _problems.Remove(key);
        _log.Line(message);
    }

    private void Failed(string key, ContentException e)
    {
        IReadOnlyList<ContentError> errors = e.Errors.Count > 0 ? e.Errors : [new ContentError(key, 1, 1, e.Message)];
        _problems[key] = errors;
        _log.Line($"not reloaded, the game goes on with the last good version: {string.Join("; ", errors)}");
    }

    private string Display(string rel)
    {
        var full = Path.Combine(_content, rel);
        var shown = Path.GetRelativePath(Directory.GetCurrentDirectory(), full);
        return shown.StartsWith("..", StringComparison.Ordinal) ? full : shown;
    }
}
