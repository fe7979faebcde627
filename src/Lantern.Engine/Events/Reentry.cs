using System.Text;

namespace Lantern.Engine;

/// <summary>
/// Thrown when event lists or delayed self-calls re-enter deeper than <see cref="Reentry.MaxDepth"/>:
/// it unwinds the whole chain to the host's dispatch boundary, which reports it once, so a wire that
/// loops back to its own list stops with an error instead of overflowing the stack or hanging.
/// </summary>
public sealed class EventLoopException(string message) : InvalidOperationException(message);

/// <summary>
/// The bound on re-entry, one per host: the event lists running, innermost last. A list invoked while
/// <see cref="MaxDepth"/> lists are already running throws <see cref="EventLoopException"/> naming the
/// list and the wires that led back to it.
/// </summary>
internal sealed class Reentry
{
    /// <summary>Most event lists running inside one another, and most delayed self-calls scheduling one another within a frame.</summary>
    public const int MaxDepth = 64;

    /// <summary>Hops of a loop a message spells out; longer loops are cut short.</summary>
    private const int HopsShown = 8;

    /// <summary>
    /// How many of the innermost lists are kept for the message: only the lists that run this close to
    /// the bound are written down (which keeps an ordinary invocation to a count up and down), and a
    /// loop of up to this many lists shows whole.
    /// </summary>
    internal const int Kept = 16;

    /// <summary>Depth from which a list entering is written down (and the bound tested).</summary>
    internal const int NearBound = MaxDepth - Kept;

    private readonly EventList?[] _innermost = new EventList?[Kept];

    /// <summary>Lists running now, one inside the other.</summary>
    internal int Depth;

    /// <summary>A list enters at <see cref="Depth"/> of <see cref="NearBound"/> or more: written down, or stopped at the bound.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal void EnterNearBound(EventList list)
    {
        if (Depth >= MaxDepth) throw new EventLoopException(Describe(_innermost, list));
        _innermost[Depth - NearBound] = list;
    }

    private static string Describe(EventList?[] running, EventList list)
    {
        // The loop starts where the list was entered first among those kept; a deep chain without a loop shows what was kept.
        int start = Array.IndexOf(running, list);
        if (start < 0) start = 0;
        var hops = new List<string>();
        for (int i = start; i < running.Length; i++) hops.Add(Hop(running[i]!, i + 1 < running.Length ? running[i + 1]! : list));
        var text = new StringBuilder();
        text.Append($"event list {Label(list)} re-entered {MaxDepth} deep and was stopped; the wires that looped: ");
        text.AppendJoin(" -> ", hops.Take(HopsShown));
        if (hops.Count > HopsShown) text.Append($" -> ... ({hops.Count - HopsShown} more)");
        text.Append(" -> ").Append(Label(list));
        return text.ToString();
    }

    /// <summary>"Relay:BoolClick.precClickBoolTrue -> Other:BoolClick.clickRun", or the list alone when a run-time action led on.</summary>
    private static string Hop(EventList from, EventList to)
    {
        foreach (var e in from.Entries)
            if (to.Owner is { } owner && (ReferenceEquals(e.Target, owner) || ReferenceEquals(e.Target, owner.Object)))
                return $"{Label(from)} -> {e.TargetPath}.{e.Operation.Name}";
        return Label(from);
    }

    private static string Label(EventList list) => list.Owner is { } o ? $"{o.Path}.{list.Name}" : "an unowned event list";

    /// <summary>A delayed self-call in a chain of calls scheduled within one frame, for the message when it loops.</summary>
    internal sealed record DelayedLink(string What, DelayedLink? Previous, int Depth)
    {
        public string Describe()
        {
            var names = new List<string>();
            for (var l = this; l is not null && names.Count < HopsShown; l = l.Previous) names.Add(l.What);
            names.Reverse();
            return (Depth >= HopsShown ? "... -> " : "") + string.Join(" -> ", names);
        }
    }
}
