using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Lantern.Engine;

namespace Lantern.Bench;

/// <summary>An operation target with a little real work per call.</summary>
public sealed class Counter : Behaviour
{
    public int a, b, c;
    public float f;
    /// <summary>A list of the behaviour's own, as a scene's wiring fills it (owned: guarded against wires that loop).</summary>
    public EventList onGo = new();
    // Real operations are never inlined into a caller that reaches them through a delegate.
    [MethodImpl(MethodImplOptions.NoInlining)] public void incA() => a++;
    [MethodImpl(MethodImplOptions.NoInlining)] public void addB(int n) => b += n;
    [MethodImpl(MethodImplOptions.NoInlining)] public void setF(float v) => f = v;
    [MethodImpl(MethodImplOptions.NoInlining)] public void incC() => c++;
}

/// <summary>Per-frame work of a ticking behaviour, and the same work behind a plain virtual call.</summary>
public class Ticker : Behaviour
{
    public int ticks;
    protected internal override void OnFrame() => ticks++;
    public virtual void Tick() => ticks++;
}

/// <summary>A behaviour with timers: it calls itself later, again and again.</summary>
public sealed class Timer : Behaviour
{
    public int fired;
    protected internal override void OnStarted() => CallLater(nameof(ring), 0.05f);
    private void ring() { fired++; CallLater(nameof(ring), 0.05f); }
}

internal static class BenchHost
{
    public static Game Start(Action<Scene> build)
    {
        var game = new Game(new GameOptions { Catalog = new SceneCatalog().Add("Bench", build) });
        game.Scenes.LoadNow("Bench");
        game.Step(1f / 60);
        return game;
    }
}

/// <summary>
/// Invoking a behaviour's event list of 4 wired entries (owned, as every list of a scene is, so the
/// guard against wires that loop runs too) against one plain delegate calling the same 4 operations
/// (target: ratio at most 1.2).
/// </summary>
[MemoryDiagnoser]
public class EventListInvoke
{
    private EventList _list = null!;
    private Action _direct = null!;
    private Action _multicast = null!;

    [GlobalSetup]
    public void Setup()
    {
        Counter counter = null!;
        BenchHost.Start(s => counter = s.CreateObject("C").AddComponent<Counter>());
        _list = counter.onGo;
        _list.AddWired(counter, "incA");
        _list.AddWired(counter, "addB", 2);
        _list.AddWired(counter, "setF", 0.5f);
        _list.AddWired(counter, "incC");
        var c = counter;
        _direct = () => { c.incA(); c.addB(2); c.setF(0.5f); c.incC(); };
        _multicast = c.incA;
        _multicast += () => c.addB(2);
        _multicast += () => c.setF(0.5f);
        _multicast += c.incC;
    }

    /// <summary>One hand-written delegate calling the 4 operations directly.</summary>
    [Benchmark(Baseline = true)]
    public void OneDelegate() => _direct();

    /// <summary>The 4 operations behind a multicast delegate of four (two of them wrapper lambdas), for comparison.</summary>
    [Benchmark]
    public void MulticastDelegate() => _multicast();

    [Benchmark]
    public void WiredList() => _list.Invoke();
}

/// <summary>Per-frame dispatch of 10,000 ticking behaviours against a plain loop of virtual calls over the same objects (target: at most 1.2).</summary>
public class UpdateDispatch
{
    private Game _game = null!;
    private Ticker[] _tickers = null!;

    [GlobalSetup]
    public void Setup()
    {
        var list = new List<Ticker>();
        _game = BenchHost.Start(s => { for (int i = 0; i < 10_000; i++) list.Add(s.CreateObject("T" + i).AddComponent<Ticker>()); });
        _tickers = [.. list];
    }

    [Benchmark(Baseline = true)]
    public void PlainVirtualLoop()
    {
        var t = _tickers;
        for (int i = 0; i < t.Length; i++) t[i].Tick();
    }

    [Benchmark]
    public void HostDispatch() => _game.ActiveScene.FrameTicks.Run(_game);
}

/// <summary>A whole frame of an empty scene against one with 10,000 behaviours that have no per-frame work (target: the same cost).</summary>
[MemoryDiagnoser]
public class IdleBehaviours
{
    private Game _empty = null!;
    private Game _idle = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = BenchHost.Start(s => s.CreateObject("Only"));
        _idle = BenchHost.Start(s => { for (int i = 0; i < 10_000; i++) s.CreateObject("I" + i).AddComponent<Counter>(); });
    }

    [Benchmark(Baseline = true)]
    public void EmptySceneFrame() => _empty.Step(1f / 60);

    [Benchmark]
    public void TenThousandIdleFrame() => _idle.Step(1f / 60);
}

/// <summary>Steady-state frames of 1,000 objects with timers and delayed calls (target: 0 bytes allocated per frame).</summary>
[MemoryDiagnoser]
public class SteadyStateFrame
{
    private Game _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = BenchHost.Start(s =>
        {
            for (int i = 0; i < 1_000; i++)
            {
                var o = s.CreateObject("O" + i);
                o.AddComponent<Timer>();
                o.AddComponent<Ticker>();
            }
        });
        for (int i = 0; i < 600; i++) _game.Step(1f / 60); // warm the queues to their working size
    }

    [Benchmark]
    public void Frame() => _game.Step(1f / 60);
}
