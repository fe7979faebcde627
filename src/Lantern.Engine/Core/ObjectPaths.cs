namespace Lantern.Engine;

/// <summary>
/// Object paths: object names joined by '/', such as "Player/Main Camera/Bags", walked from a first
/// level of objects (a scene's roots, or an object's children). The one walker behind scene lookups,
/// scene-file references and playtests, so that a path means the same everywhere and a missing part is
/// named the same way. Destroyed objects are never found; inactive ones are.
/// </summary>
public static class ObjectPaths
{
    /// <summary>The object at <paramref name="path"/> below <paramref name="firstLevel"/>, or null. Allocates nothing.</summary>
    public static SceneObject? Walk(IReadOnlyList<SceneObject> firstLevel, string path) => Walk(firstLevel, path, out _, out _);

    /// <summary>
    /// The object at <paramref name="path"/>, or null with <paramref name="missing"/> saying which part is
    /// not there, under what (<paramref name="where"/> names the first level, such as "the scene root"),
    /// and what is there instead.
    /// </summary>
    public static SceneObject? Walk(IReadOnlyList<SceneObject> firstLevel, string path, string where, out string missing)
    {
        if (Walk(firstLevel, path, out var reached, out int partStart) is { } found) { missing = ""; return found; }
        int end = path.IndexOf('/', partStart);
        var part = end < 0 ? path[partStart..] : path[partStart..end];
        var level = reached is null ? firstLevel : reached.Children;
        var names = new List<string>();
        foreach (var o in level) if (o.IsAlive) names.Add(o.Name);
        missing = $"no object '{part}' under {(reached is null ? where : $"'{reached.Name}'")} (path '{path}')"
            + (names.Count == 0 ? "; it has no children"
                : NameSuggestions.DidYouMean(part, names) is { Length: > 0 } dym ? dym
                : $"; there are {string.Join(", ", names.Take(8).Select(n => $"'{n}'"))}");
        return null;
    }

    // Walks part by part; on a miss, the last object reached (null: none of the first level) and where the missing part starts.
    private static SceneObject? Walk(IReadOnlyList<SceneObject> level, string path, out SceneObject? reached, out int partStart)
    {
        reached = null;
        partStart = 0;
        while (true)
        {
            int end = path.IndexOf('/', partStart);
            var part = end < 0 ? path.AsSpan(partStart) : path.AsSpan(partStart, end - partStart);
            SceneObject? next = null;
            for (int i = 0; i < level.Count; i++)
            {
                var o = level[i];
                if (o.IsAlive && part.Equals(o.Name, StringComparison.Ordinal)) { next = o; break; }
            }
            if (next is null) return null;
            if (end < 0) return next;
            reached = next;
            level = next.Children;
            partStart = end + 1;
        }
    }
}
