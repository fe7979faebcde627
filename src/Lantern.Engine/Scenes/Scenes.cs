namespace Lantern.Engine;

/// <summary>
/// A background scene load. <see cref="Progress"/> runs from 0 and holds at 0.9 while
/// <see cref="ActivationAllowed"/> is false; once allowed, the scene replaces the current one at
/// the start of the next frame and the operation is done (progress 1).
/// </summary>
public sealed class SceneLoad
{
    internal SceneLoad(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool ActivationAllowed { get; set; }

    /// <summary>Set when building the scene failed; the operation then never completes.</summary>
    public string? Error { get; internal set; }

    internal Scene? Built { get; set; }
}

/// <summary>
/// Scene loading in single mode: a load replaces every object of the current scene. Direct loads
/// take effect at the start of the next frame; background loads build the scene while the current
/// one runs. Names are checked against the catalogue; an unknown name changes nothing and is logged.
/// </summary>
public sealed class Scenes
{
    private readonly Game _game;
    private readonly SceneCatalog _catalog;
    private readonly List<SceneLoad> _background = [];
    private string? _pendingDirect;

    internal Scenes(Game game, SceneCatalog catalog)
    {
        _game = game;
        _catalog = catalog;
        Active = new Scene(game, "");
        Active.Activate();
    }

    public SceneCatalog Catalog => _catalog;

    /// <summary>The scene being played.</summary>
    public Scene Active { get; private set; }

    /// <summary>The active scene's name ("" before the first load).</summary>
    public string ActiveName => Active.Name;

    /// <summary>Scenes activated so far.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Asks for a direct load of <paramref name="name"/> at the start of the next frame; false (and a log line) when the name is unknown.</summary>
    public bool Load(string name)
    {
        if (!Check(name)) return false;
        _pendingDirect = name;
        return true;
    }

    /// <summary>Starts a background load; null (and a log line) when the name is unknown.</summary>
    public SceneLoad? LoadInBackground(string name)
    {
        if (!Check(name)) return null;
        var op = new SceneLoad(name);
        _background.Add(op);
        return op;
    }

    /// <summary>Builds and activates <paramref name="name"/> at once (the program's first scene, tests).</summary>
    public void LoadNow(string name)
    {
        if (!Check(name)) throw new ArgumentException($"unknown scene '{name}'", nameof(name));
        Replace(Build(name));
    }

    private bool Check(string name)
    {
        if (_catalog.Contains(name)) return true;
        var known = string.Join(", ", _catalog.Names.Select(n => $"\"{n}\""));
        _game.Log($"scene load refused: \"{name}\" is not a scene of this game (known: {known})");
        return false;
    }

    private Scene Build(string name)
    {
        var scene = new Scene(_game, name);
        _catalog.Find(name)!.Build(scene);
        return scene;
    }

    /// <summary>Frame step 2.</summary>
    internal void ActivatePending()
    {
        if (_background.Find(static o => o.Built is not null && o.ActivationAllowed && o.Error is null) is { } op)
        {
            _pendingDirect = null;
            Replace(op.Built!);
            op.Progress = 1f;
            op.IsDone = true;
            _background.Remove(op);
            return;
        }
        if (_pendingDirect is { } name)
        {
            _pendingDirect = null;
            Scene scene;
            try { scene = Build(name); }
            catch (Exception e) when (!_game.Strict)
            {
                _game.Log($"scene load of \"{name}\" failed, the current scene stays: {e.Message}");
                return;
            }
            Replace(scene);
        }
    }

    /// <summary>Frame step 8: builds the scenes of background loads; an allowed one activates at the next frame's step 2.</summary>
    internal void AdvanceBackground()
    {
        foreach (var op in _background)
        {
            if (op.Error is not null || op.IsDone) continue;
            if (op.Built is null)
            {
                try { op.Built = Build(op.SceneName); op.Progress = 0.9f; }
                catch (Exception e) when (!_game.Strict)
                {
                    op.Error = e.Message;
                    _game.Log($"background load of \"{op.SceneName}\" failed: {e.Message}");
                }
            }
        }
    }

    private void Replace(Scene next)
    {
        var old = Active;
        old.Unload();
        Active = next;
        LoadCount++;
        next.Activate();
    }
}
