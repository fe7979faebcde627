namespace Lantern.Engine.Tests;

/// <summary>Runs its list when told to: wired to another relay's run, or to its own, lists run inside one another.</summary>
internal sealed class Relay : Behaviour
{
    public EventList onRun = new();
    public void run() => onRun.Invoke();
}

/// <summary>Operations of every kind, for telling those that only work on fields.</summary>
internal class Works : Behaviour
{
    private static int s_total;
    public int n;
    public float f;
    public int[] slots = new int[4];
    public List<int> made = [];
    public string Label { get; set; } = "";
    public EventList onWork = new();

    public void inc() => n++;
    public void set(float v) => f = v;
    public void label(string s) => Label = s;
    public void slot(int i) => slots[i & 3] = i;
    public void viaHelper() => Bump();
    public void viaHelpers() => BumpTwice();
    public void farDown() => BumpThrice();
    public void overridable() => Hook();
    public virtual void own() => n--;
    public void total() => s_total++;
    public void makes() => made = [n];
    public void runs() => onWork.Invoke();
    public void destroys() => Object.Destroy();
    public void adds() => made.Add(n);

    private void Bump() => n++;
    private void BumpTwice() => Bump();
    private void BumpThrice() => BumpTwice();
    protected virtual void Hook() => n++;
}

public class EventListDepthTests
{
    private static (Game Game, MemoryLog Log, Relay A, Relay B) Loop()
    {
        Relay a = null!, b = null!;
        var log = new MemoryLog();
        var game = new Game(new GameOptions { Catalog = new SceneCatalog().Add("Loop", s =>
        {
            a = s.CreateObject("A").AddComponent<Relay>();
            b = s.CreateObject("B").AddComponent<Relay>();
        }), Log = log });
        game.Scenes.LoadNow("Loop");
        return (game, log, a, b);
    }

    /// <summary>
    /// Two relays wired to run each other are stopped with one error naming the wires, however the
    /// lists run (entry by entry, compiled, traced, through actions added at run time), before the host ever stepped or on a thread other
    /// than the one that stepped it before, and a second loop is stopped as the first was: nothing
    /// of the first is left counted.
    /// </summary>
    [Theory]
    [InlineData("entry by entry")]
    [InlineData("compiled")]
    [InlineData("traced")]
    [InlineData("before any frame")]
    [InlineData("on another thread")]
    [InlineData("through run-time actions")]
    public void WiresThatLoop_AreStoppedWithTheLoopNamed_AndTheHostGoesOn(string how)
    {
        var (game, log, a, b) = Loop();
        if (how != "before any frame") game.Step(1f / 60f);
        if (how == "compiled")
            for (int i = 0; i < EventList.CompileAfter + 2; i++) { a.run(); b.run(); }
        if (how == "through run-time actions")
        {
            a.onRun.AddAction(b.run);
            b.onRun.AddAction(a.run);
        }
        else
        {
            a.onRun.AddWired(b, "run");
            b.onRun.AddWired(a, "run");
        }
        if (how == "traced") game.Trace.KeepRecent = true;

        void Twice()
        {
            if (how == "on another thread") game.Step(1f / 60f);
            game.Guard(a, "clicked", a.run);
            game.Guard(a, "clicked", a.run);
        }
        if (how == "on another thread")
        {
            var thread = new Thread(Twice, 1 << 20);
            thread.Start();
            thread.Join();
        }
        else Twice();

        Assert.Equal(2, game.ErrorCount);
        var line = Assert.Single(log.Lines);
        Assert.Contains("EventLoopException", line, StringComparison.Ordinal);
        Assert.Contains("kept re-entering", line, StringComparison.Ordinal);
        Assert.Contains(how == "through run-time actions" ? "A:Relay.onRun -> B:Relay.onRun -> A:Relay.onRun" : "A:Relay.onRun -> B:Relay.run -> B:Relay.onRun -> A:Relay.run", line, StringComparison.Ordinal);

        // Unwired, the same lists run as ever.
        if (how == "through run-time actions") b.onRun.ClearActions();
        else b.onRun.SetEntryEnabled(0, false);
        int before = b.onRun.InvokeCount;
        game.Guard(a, "clicked", a.run);
        Assert.Equal(2, game.ErrorCount);
        Assert.Equal(before + 1, b.onRun.InvokeCount);
    }

    /// <summary>A long chain without a loop is no loop: 300 relays each running the next (far deeper than any room wires) run to the end, compiled or not.</summary>
    [Fact]
    public void AChainOfListsDeeperThanAnyRoom_RunsToItsEnd()
    {
        var relays = new List<Relay>();
        var game = TestHost.Start(s => { for (int i = 0; i < 300; i++) relays.Add(s.CreateObject("R" + i).AddComponent<Relay>()); });
        game.Step(1f / 60f);
        for (int i = 0; i + 1 < relays.Count; i++) relays[i].onRun.AddWired(relays[i + 1], "run");
        for (int run = 1; run <= EventList.CompileAfter + 2; run++)
        {
            relays[0].run();
            Assert.All(relays, r => Assert.Equal(run, r.onRun.InvokeCount));
        }
    }

    /// <summary>The count of runs is exact whichever way a list runs: compiled, checked after a change, or counted on.</summary>
    [Fact]
    public void InvokeCount_CountsEveryRun()
    {
        Works w = null!;
        var game = TestHost.Start(s => w = s.CreateObject("W").AddComponent<Works>());
        game.Step(1f / 60f);
        var list = new EventList();
        list.AddWired(w, "inc");
        for (int i = 1; i <= 1000; i++)
        {
            if (i % 97 == 0) list.SetEntryEnabled(0, !list.IsEntryEnabled(0));
            if (i % 250 == 0) list.AddAction(() => { });
            list.Invoke();
            Assert.Equal(i, list.InvokeCount);
        }
    }

    /// <summary>
    /// Only operations whose code works on fields and calls nothing but more such code, which cannot
    /// be overridden, are taken as changing no wiring (a compiled list does not look for changes after them).
    /// </summary>
    [Theory]
    [InlineData(nameof(Works.inc), true)]
    [InlineData(nameof(Works.set), true)]
    [InlineData(nameof(Works.label), true)]      // a property set on the target
    [InlineData(nameof(Works.slot), true)]       // an array element
    [InlineData(nameof(Works.viaHelper), true)]
    [InlineData(nameof(Works.viaHelpers), true)]
    [InlineData(nameof(Works.farDown), false)]   // deeper than is looked at
    [InlineData(nameof(Works.overridable), false)]
    [InlineData(nameof(Works.own), false)]       // virtual itself
    [InlineData(nameof(Works.total), false)]     // a static field
    [InlineData(nameof(Works.makes), false)]     // makes an object
    [InlineData(nameof(Works.runs), false)]
    [InlineData(nameof(Works.destroys), false)]
    [InlineData(nameof(Works.adds), false)]      // a call into the library
    public void OperationsThatOnlyWorkOnFields_AreTold(string name, bool fieldsOnly)
    {
        var op = OperationRegistry.Find(typeof(Works), name, name is nameof(Works.set) or nameof(Works.label) or nameof(Works.slot))!;
        Assert.Equal(fieldsOnly, op.OnlyWorksOnFields);
    }
}
