namespace Lantern.Engine;

/// <summary>
/// Object paths: object names joined by '/', such as "Player/Main Camera/Bags", walked from a first
/// level of objects (a scene's roots, or an object's children). The one walker behind scene lookups,
/// scene-file references and playtests, so that a path means the same everywhere and a missing part is
/// named the same way. Destroyed objects are never found; inactive ones are. A part may pick one of
/// several siblings of one name by its place among them, from 1: "Canvas/List/Entry[2]" is the second
/// child named "Entry" (an object whose own name is "Entry[2]" is found first).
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
        if (Indexed(part, out var span, out _) && span.ToString() is var baseName && names.Contains(baseName))
        {
            int count = names.Count(n => n == baseName);
            missing = $"no object '{part}' under {(reached is null ? where : $"'{reached.Name}'")} (path '{path}'): there {(count == 1 ? "is 1 object" : $"are {count} objects")} named '{baseName}', counted from [1]";
            return null;
        }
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
            if (next is null && Indexed(part, out var name, out int index))
            {
                for (int i = 0; i < level.Count && next is null; i++)
                {
                    var o = level[i];
                    if (o.IsAlive && name.Equals(o.Name, StringComparison.Ordinal) && --index == 0) next = o;
                }
            }
            if (next is null) return null;
            if (end < 0) return next;
            reached = next;
            level = next.Children;
            partStart = end + 1;
        }
    }

    // "Entry[2]": the name and the place (from 1) among the siblings of that name.
    private static bool Indexed(ReadOnlySpan<char> part, out ReadOnlySpan<char> name, out int index)
    {
        name = default;
        index = 0;
        int open = part.LastIndexOf('[');
        if (open <= 0 || part.Length < open + 3 || part[^1] != ']') return false;
        if (!int.TryParse(part[(open + 1)..^1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out index) || index < 1) return false;
        name = part[..open];
        return true;
    }
}
