using System.Collections.Concurrent;
using System.Reflection;

namespace Lantern.Engine;

/// <summary>
/// The behaviours that do work in one per-frame or per-step callback, in the order they joined
/// (scene-file order, then creation order). Only types that override the callback join, so a
/// behaviour with nothing to do there costs nothing. Removal leaves a hole that the next walk
/// compacts; behaviours that join during a walk wait for the next one.
/// </summary>
/// <remarks>
/// A hole is a stand-in behaviour that never ticks rather than a null, so a walk tests one flag per
/// entry and nothing else.
/// </remarks>
internal sealed class TickList
{
    private static readonly ConcurrentDictionary<(Type, string), bool> s_overrides = new();
    private readonly Kind _kind;
    private readonly string _callback;
    private static readonly Behaviour s_hole = new Hole();
    private Behaviour[] _items = new Behaviour[16];
    private int _count;
    private int _holes;

    public enum Kind { OnFrame, OnPhysicsStep }

    public TickList(Kind kind)
    {
        _kind = kind;
        _callback = kind.ToString();
    }

    public int Count => _count - _holes;

    public void Register(Behaviour b)
    {
        if (!Overrides(b.GetType(), _callback)) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = b;
    }

    public void Unregister(Behaviour b)
    {
        int i = Array.IndexOf(_items, b, 0, _count);
        if (i < 0) return;
        _items[i] = s_hole;
        _holes++;
    }

    public void Run(Game game)
    {
        int n = _count;
        int i = 0;
        // The guard sits outside the loop so the loop itself stays tight; after a throw the walk
        // reports it and goes on with the next behaviour.
        while (true)
        {
            try
            {
                if (_kind == Kind.OnFrame) RunFrames(ref i, n); else RunSteps(ref i, n);
                break;
            }
            catch (Exception e) when (!game.Strict)
            {
                game.Report(e, _items[i], _callback);
                i++;
            }
        }
        if (_holes > 0) Compact();
    }

    // CanTick is "started, not destroyed, and enabled on an active object"; the scene keeps it on every change.
    private void RunFrames(ref int i, int n)
    {
        var items = _items;
        for (int j = i; j < n; j++)
        {
            var b = items[j];
            if (!b.CanTick) continue;
            i = j;
            b.OnFrame();
        }
        i = n;
    }

    private void RunSteps(ref int i, int n)
    {
        var items = _items;
        for (int j = i; j < n; j++)
        {
            var b = items[j];
            if (!b.CanTick) continue;
            i = j;
            b.OnPhysicsStep();
        }
        i = n;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
            if (_items[r] != s_hole) _items[w++] = _items[r];
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    // CanTick stays false: a component reads as dead until attached, and this one never is.
    private sealed class Hole : Behaviour;

    internal static bool Overrides(Type type, string method) => s_overrides.GetOrAdd((type, method), static key =>
    {
        var m = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    });
}
