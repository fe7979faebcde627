using System.Collections.Concurrent;
using System.Reflection;

namespace Lantern.Engine;

/// <summary>
/// Delayed self-calls of one scene: a min-heap on (due game time, scheduling order), so ties run in
/// the order they were scheduled. Calls of destroyed objects are dropped when they come up; nothing
/// else ever cancels a call. A call scheduled by a running call to come due in the same frame
/// continues that call's chain; a chain 64 calls long is stopped with an error (a call that keeps
/// scheduling itself at 0 s would otherwise never let the frame end).
/// </summary>
internal sealed class DelayedCalls(Scene scene)
{
    private readonly PriorityQueue<Pending, (double Due, long Seq)> _queue = new(32);
    private long _seq;
    private Pending? _running;

    // The calls of this frame's chains (calls scheduled at 0 s by a running call), kept as indices
    // into one list so a chain costs nothing until it loops; emptied once no chained call waits.
    private readonly List<(Behaviour Owner, string Name, int Previous)> _links = new(16);
    private int _chainedWaiting;

    /// <summary>A call waiting; <paramref name="Link"/> is the call that scheduled it in the same frame (an index into the links), or -1.</summary>
    private readonly record struct Pending(Behaviour Owner, Action<Behaviour> Call, string Name, int Link, int Depth);

    public int Count => _queue.Count;

    public void Schedule(Behaviour owner, Action<Behaviour> call, string name, float seconds)
    {
        if (float.IsNaN(seconds)) throw new ArgumentException($"delay for '{name}' on '{owner.Object.Path}' is not a number", nameof(seconds));
        double now = scene.Game.Time.Time, due = now + Math.Max(0f, seconds);
        int link = -1, depth = 0;
        if (_running is { } parent && due <= now)
        {
            _links.Add((parent.Owner, parent.Name, parent.Link));
            link = _links.Count - 1;
            depth = parent.Depth + 1;
            if (depth >= Reentry.MaxDepth)
                throw new EventLoopException($"delayed call {owner.Path}.{name} was scheduled {Reentry.MaxDepth} deep within one frame and was stopped; the calls that looped: {Chain(link, depth).Describe()} -> {owner.Path}.{name}");
            _chainedWaiting++;
        }
        _queue.Enqueue(new Pending(owner, call, name, link, depth), (due, _seq++));
    }

    /// <summary>The chain that ends at link <paramref name="link"/>, as the loop message spells it out.</summary>
    private Reentry.DelayedLink Chain(int link, int depth)
    {
        var (owner, name, previous) = _links[link];
        return new Reentry.DelayedLink($"{owner.Path}.{name}", previous < 0 ? null : Chain(previous, depth - 1), depth);
    }

    /// <summary>Frame step 7: runs every call whose due time has come, in due order.</summary>
    public void RunDue()
    {
        var game = scene.Game;
        double now = game.Time.Time;
        while (_queue.TryPeek(out var p, out var key) && key.Due <= now)
        {
            _queue.Dequeue();
            if (p.Link >= 0) _chainedWaiting--;
            if (!p.Owner.Object.IsAlive || !p.Owner.IsAlive) continue;
            _running = p;
            try { p.Call(p.Owner); }
            catch (Exception e) when (!game.Strict) { game.Report(e, p.Owner, "delayed call " + p.Name); }
            finally { _running = null; }
        }
        if (_chainedWaiting == 0) _links.Clear();
    }
}

/// <summary>Resolves a delayed self-call's name to a cached open delegate, once per type and name.</summary>
internal static class DelayedCallTable
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>> s_cache = new();

    public static Action<Behaviour> Resolve(Type type, string name) => s_cache.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is null) continue;
            var make = typeof(DelayedCallTable).GetMethod(nameof(Make), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t);
            return (Action<Behaviour>)make.Invoke(null, [m])!;
        }
        throw new MissingMethodException($"{key.Item1.Name} has no operation '{key.Item2}' without arguments to call later");
    });

    private static Action<Behaviour> Make<T>(MethodInfo m) where T : Behaviour
    {
        if (m.ReturnType == typeof(void))
        {
            var d = m.CreateDelegate<Action<T>>();
            return b => d((T)b);
        }
        // An operation with a result: the delayed call ignores it.
        return b => m.Invoke(b, null);
    }
}
