using System.Runtime.CompilerServices;
using System.Text;

namespace Lantern.Engine;

/// <summary>
/// Thrown when event lists keep re-entering one another (see <see cref="Reentry"/>) or delayed
/// self-calls schedule one another deeper than <see cref="Reentry.MaxDepth"/> within a frame:
/// it unwinds the whole chain to the host's dispatch boundary, which reports it once, so a wire that
/// loops back to its own list stops with an error instead of overflowing the stack or hanging.
/// </summary>
public sealed class EventLoopException(string message) : InvalidOperationException(message);

/// <summary>
/// The bound on re-entry, one per host. Where the stack stands tells how deep lists run inside one
/// another, so nothing is counted in and out: a list run entry by entry looks at the stack each time,
/// a compiled one whose calls could lead back to it every 64th run, and one that only works on
/// fields never. Found below the host's floor (<see cref="Budget"/> below where its frame, or the
/// first list it ran, began), every list entering is counted and written down, and one entering
/// while <see cref="Kept"/> run inside one another down there throws <see cref="EventLoopException"/>
/// naming the list and the wires that led back to it. A wire that loops back gets there after some
/// hundreds of lists; no real chain of wires comes near it, and the stack's end (a megabyte and more)
/// is far below.
/// </summary>
/// <remarks>
/// A host runs its lists on one thread at a time; each frame sets the floor from the stack of the
/// thread stepping it, so a host handed to another thread between frames stays guarded.
/// </remarks>
internal sealed class Reentry
{
    /// <summary>Most delayed self-calls scheduling one another within a frame.</summary>
    public const int MaxDepth = 64;

    /// <summary>Stack a host's lists run in before each list entering is counted.</summary>
    public const int Budget = 256 * 1024;

    /// <summary>Lists running inside one another below the floor before the next is stopped; a loop of up to this many lists shows whole.</summary>
    internal const int Kept = 16;

    /// <summary>Hops of a loop a message spells out; longer loops are cut short.</summary>
    private const int HopsShown = 8;

    private readonly EventList?[] _innermost = new EventList?[Kept];

    /// <summary>The stack address below which lists are counted; the highest address until a floor is set, so the first list sets it.</summary>
    internal nuint Floor = nuint.MaxValue;

    /// <summary>Lists running now below the floor, one inside the other.</summary>
    internal int Depth;

    internal bool HasFloor => Floor != nuint.MaxValue;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal unsafe bool Below()
    {
        byte here = 0;
        return (nuint)(&here) < Floor;
    }

    /// <summary>Sets the floor <see cref="Budget"/> below where the caller's stack stands.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal unsafe void SetFloor()
    {
        byte here = 0;
        Floor = (nuint)(&here) - Budget;
    }

    /// <summary>A list enters below the floor: written down, or stopped when <see cref="Kept"/> already run there.</summary>
    internal void Enter(EventList list)
    {
        if (Depth >= Kept) throw new EventLoopException(Describe(_innermost, list));
        _innermost[Depth++] = list;
    }

    private static string Describe(EventList?[] running, EventList list)
    {
        // The loop starts where the list was entered first among those kept; a deep chain without a loop shows what was kept.
        int start = Array.IndexOf(running, list);
        if (start < 0) start = 0;
        var hops = new List<string>();
        for (int i = start; i < running.Length; i++) hops.Add(Hop(running[i]!, i + 1 < running.Length ? running[i + 1]! : list));
        var text = new StringBuilder();
        text.Append($"event list {Label(list)} kept re-entering and was stopped; the wires that looped: ");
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
