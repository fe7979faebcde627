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
    private readonly PriorityQueue<Pending, (double Due, long Seq)> _queue = new();
    private long _seq;
    private Pending? _running;

    private readonly record struct Pending(Behaviour Owner, Action<Behaviour> Call, string Name, Reentry.DelayedLink? Chain)
    {
        public string What => $"{Owner.Path}.{Name}";
    }

    public int Count => _queue.Count;

    public void Schedule(Behaviour owner, Action<Behaviour> call, string name, float seconds)
    {
        if (float.IsNaN(seconds)) throw new ArgumentException($"delay for '{name}' on '{owner.Object.Path}' is not a number", nameof(seconds));
        double now = scene.Game.Time.Time, due = now + Math.Max(0f, seconds);
        Reentry.DelayedLink? chain = null;
        if (_running is { } parent && due <= now)
        {
            chain = new Reentry.DelayedLink(parent.What, parent.Chain, (parent.Chain?.Depth ?? 0) + 1);
            if (chain.Depth >= Reentry.MaxDepth)
                throw new EventLoopException($"delayed call {owner.Path}.{name} was scheduled {Reentry.MaxDepth} deep within one frame and was stopped; the calls that looped: {chain.Describe()} -> {owner.Path}.{name}");
        }
        _queue.Enqueue(new Pending(owner, call, name, chain), (due, _seq++));
    }

    /// <summary>Frame step 7: runs every call whose due time has come, in due order.</summary>
    public void RunDue()
    {
        var game = scene.Game;
        double now = game.Time.Time;
        while (_queue.TryPeek(out var p, out var key) && key.Due <= now)
        {
            _queue.Dequeue();
            if (!p.Owner.Object.IsAlive || !p.Owner.IsAlive) continue;
            _running = p;
            try { p.Call(p.Owner); }
            catch (Exception e) when (!game.Strict) { game.Report(e, p.Owner, "delayed call " + p.Name); }
            finally { _running = null; }
        }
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
