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
/// The walk tests nothing per entry: it calls every entry of an array that holds each member while
/// it can tick and an idle stand-in (whose callbacks do nothing) while it cannot or has left. The
/// members keep their place there and flip their entry whenever <see cref="Behaviour.CanTick"/> changes.
/// </remarks>
internal sealed class TickList
{
    private static readonly ConcurrentDictionary<(Type, string), bool> s_overrides = new();
    private static readonly Behaviour s_idle = new Idle();
    private readonly Kind _kind;
    private readonly string _callback;
    private Behaviour[] _members = new Behaviour[16];
    private Behaviour[] _walked = new Behaviour[16];
    // The array the walk under way reads, which a join that grows the list leaves behind.
    private Behaviour[]? _walking;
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
        if (_count == _members.Length)
        {
            Array.Resize(ref _members, _count * 2);
            Array.Resize(ref _walked, _count * 2);
        }
        Slot(b) = _count;
        _members[_count] = b;
        _walked[_count++] = b.CanTick ? b : s_idle;
    }

    public void Unregister(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot < 0) return;
        _members[slot] = s_idle;
        Put(slot, s_idle);
        slot = -1;
        _holes++;
    }

    /// <summary>Brings a member's entry in line with its <see cref="Behaviour.CanTick"/>.</summary>
    public void Refresh(Behaviour b)
    {
        int slot = Slot(b);
        if (slot >= 0) Put(slot, b.CanTick ? b : s_idle);
    }

    public void Run(Game game)
    {
        int n = _count;
        int i = 0;
        var walked = _walked;
        var outer = _walking;
        _walking = walked;
        try
        {
            // The guard sits outside the loop so the loop itself stays tight; after a throw the walk
            // reports it and goes on with the next behaviour.
            while (true)
            {
                try
                {
                    if (_kind == Kind.OnFrame) RunFrames(walked, ref i, n); else RunSteps(walked, ref i, n);
                    break;
                }
                catch (Exception e) when (!game.Strict)
                {
                    game.Report(e, _members[i], _callback);
                    i++;
                }
            }
        }
        finally { _walking = outer; }
        if (_holes > 0) Compact();
    }

    // Both walks store i before each call, so that the guard knows which behaviour threw.
    private static void RunFrames(Behaviour[] walked, ref int i, int n)
    {
        var items = walked.AsSpan(0, n);
        for (int j = i; j < items.Length; j++)
        {
            i = j;
            items[j].OnFrame();
        }
        i = n;
    }

    private static void RunSteps(Behaviour[] walked, ref int i, int n)
    {
        var items = walked.AsSpan(0, n);
        for (int j = i; j < items.Length; j++)
        {
            i = j;
            items[j].OnPhysicsStep();
        }
        i = n;
    }

    private void Put(int slot, Behaviour entry)
    {
        _walked[slot] = entry;
        if (_walking is { } w && w != _walked && slot < w.Length) w[slot] = entry;
    }

    private ref int Slot(Behaviour b) => ref _kind == Kind.OnFrame ? ref b.FrameSlot : ref b.StepSlot;

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _members[r];
            if (b == s_idle) continue;
            Slot(b) = w;
            _members[w] = b;
            _walked[w++] = _walked[r];
        }
        Array.Clear(_members, w, _count - w);
        Array.Clear(_walked, w, _count - w);
        _count = w;
        _holes = 0;
    }

    // Never attached, so it never joins a list, and its callbacks are the empty ones of Behaviour.
    private sealed class Idle : Behaviour;

    internal static bool Overrides(Type type, string method) => s_overrides.GetOrAdd((type, method), static key =>
    {
        var m = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    });
}
