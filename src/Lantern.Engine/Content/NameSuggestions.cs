namespace Lantern.Engine;

/// <summary>
/// Nearest known names for "did you mean" messages (edit distance, case ignored). The work is bounded:
/// a given name longer than <see cref="MaxGivenLength"/> gets no suggestion, and only known names of a
/// similar length (within the distance allowed) are compared, or ones that contain the given name.
/// </summary>
public static class NameSuggestions
{
    /// <summary>Longest given name that suggestions are looked for.</summary>
    public const int MaxGivenLength = 128;

    /// <summary>Up to <paramref name="max"/> of <paramref name="known"/> closest to <paramref name="given"/>, nearest first.</summary>
    public static IReadOnlyList<string> Nearest(string given, IEnumerable<string> known, int max = 3)
    {
        if (given.Length > MaxGivenLength) return [];
        int limit = Math.Max(1, (given.Length + 1) / 3);
        var lower = given.ToLowerInvariant();
        var scored = new List<(int Score, string Name)>();
        foreach (var name in known.Distinct(StringComparer.Ordinal))
        {
            bool contains = given.Length >= 3 && name.Length >= given.Length && name.Length <= 4 * MaxGivenLength && name.Contains(given, StringComparison.OrdinalIgnoreCase);
            if (!contains && Math.Abs(name.Length - given.Length) > limit) continue; // the distance is at least the difference in length
            int d = Distance(lower, name.ToLowerInvariant());
            if (d <= limit || contains) scored.Add((contains ? Math.Min(d, limit) : d, name));
        }
        return scored.OrderBy(s => s.Score).ThenBy(s => s.Name, StringComparer.Ordinal).Take(max).Select(s => s.Name).ToList();
    }

    /// <summary>" (did you mean 'a' or 'b'?)", or "" when nothing is close.</summary>
    public static string DidYouMean(string given, IEnumerable<string> known)
    {
        var near = Nearest(given, known);
        if (near.Count == 0) return "";
        return " (did you mean " + string.Join(" or ", near.Select(n => $"'{n}'")) + "?)";
    }

    internal static int Distance(string a, string b)
    {
        if (a.Length == 0) return b.Length;
        if (b.Length == 0) return a.Length;
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
