using Lantern.Engine;
using Lantern.Kit;
using Lantern.Tools;

namespace Lantern.Desktop;

/// <summary>
/// The ways out of each scene, for lint: every wired scene change by name (the scene controller's
/// loads, its list of names, the in-game menu's way to the rooms screen). An exit that starts locked
/// (on a button that is not interactable, or below an object that is not active) and that nothing in
/// its scene unlocks can never be taken; a scene of game.yaml that no exit of the scenes reached from
/// the first one loads can never be played.
/// </summary>
/// <remarks>
/// Unlocking is judged generously, so that a warning means a real dead end: a locked object counts as
/// unlockable when any wire of the scene calls anything on it (or on its button), or when any component
/// holds a reference to it or to an object below it, since behaviours show panels they point at. A
/// scene change by a saved value (continuing from the last room) names no scene and adds no way on.
/// </remarks>
internal sealed class SceneExits
{
    private readonly Dictionary<string, HashSet<string>> _ways = new(StringComparer.Ordinal);

    /// <summary>Records the exits of a built scene (by its file) and returns those that are locked for good.</summary>
    public IEnumerable<ContentError> Rule(Scene scene, ScenePlaces at)
    {
        var ways = _ways[Path.GetFullPath(at.File)] = new HashSet<string>(StringComparer.Ordinal);
        var exits = new List<(SceneObject From, string To)>();
        var called = new HashSet<EngineObject>();
        var held = new HashSet<SceneObject>();
        foreach (var o in scene.AllObjects())
            foreach (var c in o.Components)
            {
                foreach (var m in MemberTable.For(c.GetType()))
                    switch (m.Get(c))
                    {
                        case SceneObject so when so != o: held.Add(so); break;
                        case Component other when other.Object != o: held.Add(other.Object); break;
                    }
                foreach (var e in SceneTexts.WiredEntries(c))
                {
                    called.Add(e.Target);
                    if (e.Target is Component t) called.Add(t.Object);
                    foreach (var to in Destinations(e)) exits.Add((o, to));
                }
            }
        foreach (var (from, to) in exits)
        {
            if (LockedFor(from, called, held) is { } why)
            {
                var (line, col) = at.Of(from);
                yield return new ContentError(at.File, line, col, $"the way to '{to}' from '{from.Path}' can never be taken: {why}", isWarning: true);
            }
            else ways.Add(to);
        }
    }

    /// <summary>
    /// The scenes of game.yaml that no exit of the scenes reached from the first one loads; nothing
    /// until every scene of the list was built (a scene with errors has exits nobody knows).
    /// </summary>
    public IEnumerable<ContentError> Unreached(string contentRoot, string gameFile)
    {
        GameManifest game;
        try { game = GameContent.Load(contentRoot, out _); }
        catch (Exception e) when (e is ContentException or IOException) { yield break; } // reported as game.yaml's own problems
        var byName = game.Scenes.ToDictionary(s => s.Name, s => Path.GetFullPath(Path.Combine(contentRoot, s.Path)), StringComparer.Ordinal);
        if (game.FirstScene is not { } first || byName.Values.Any(f => !_ways.ContainsKey(f))) yield break;
        var reached = new HashSet<string>(StringComparer.Ordinal) { first };
        var next = new Queue<string>(reached);
        while (next.TryDequeue(out var name))
            foreach (var to in _ways[byName[name]])
                if (byName.ContainsKey(to) && reached.Add(to)) next.Enqueue(to);
        foreach (var name in byName.Keys)
            if (!reached.Contains(name))
                yield return new ContentError(gameFile, 1, 1, $"the scene '{name}' can never be played: no way out of the scenes reached from '{first}' leads to it", isWarning: true);
    }

    private static IEnumerable<string> Destinations(WiredEntry e)
    {
        if (e.Target is GUIController && e.Operation.Name == nameof(GUIController.toTitle)) yield return "GameLevelsScene";
        if (e.Target is not SceneController sc) yield break;
        switch (e.Operation.Name)
        {
            case nameof(SceneController.loadScene) or nameof(SceneController.loadSceneProcessByName) or nameof(SceneController.loadSceneProcessAni) when e.Argument is string to:
                yield return to;
                break;
            case nameof(SceneController.countLoadScene) or nameof(SceneController.randomLoadScene):
                foreach (var to in sc.scnenNames) yield return to;
                break;
        }
    }

    /// <summary>Why the wire on <paramref name="from"/> can never run, or null when it can (or may).</summary>
    private static string? LockedFor(SceneObject from, HashSet<EngineObject> called, HashSet<SceneObject> held)
    {
        if (from.Get<Button>() is { Interactable: false } button && !called.Contains(button) && !called.Contains(from) && !held.Contains(from))
            return $"its button starts locked (Interactable: false) and nothing in the scene unlocks it";
        for (var o = from; o is not null; o = o.Parent)
        {
            if (o.ActiveSelf) continue;
            if (called.Contains(o) || held.Contains(o) || HeldBelow(o, held)) continue;
            return $"'{o.Path}' starts inactive and nothing in the scene shows it";
        }
        return null;
    }

    private static bool HeldBelow(SceneObject o, HashSet<SceneObject> held)
    {
        foreach (var h in held)
            for (var x = h; x is not null; x = x.Parent)
                if (x == o) return true;
        return false;
    }
}
