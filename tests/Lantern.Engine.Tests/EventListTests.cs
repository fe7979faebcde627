/*
 * Checks how an EventList binds operations by name and in what order it runs them. One helper
 * behaviour writes the calls it gets as text into a list, and another alters the list under test
 * while that list is running. A test builds a scene through TestHost, wires entries, calls Invoke
 * and compares the recorded text. EventList.CompileAfter matters here: a list run more often than
 * that takes a compiled path, which must make the same calls as the entry-by-entry one. The trace
 * written for a button press is checked as well.
 */
namespace Lantern.Engine.Tests;

/// <summary>
/// Operations that differ in parameters, result and access, so the text in calls tells which one
/// ran and with what argument. Tests pass these names to AddWired as strings, so a rename shows up
/// when a test runs, not when it is compiled.
/// </summary>
internal sealed class Target : Behaviour
{
    public List<string> calls = [];
    public void ping() => calls.Add("ping");
    public void say(string s) => calls.Add("say " + s);
    public void count(int n) => calls.Add("count " + n);
    /// <summary>
    /// Invariant formatting keeps the text at "scale 0.5" on a machine whose culture writes a
    /// decimal comma.
    /// </summary>
    public void scale(float f) => calls.Add("scale " + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void flag(bool b) => calls.Add("flag " + b);
    public void point(SceneObject o) => calls.Add("point " + o.Name);
    public string result() { calls.Add("result"); return "r"; }
    public void over() => calls.Add("over()");
    public void over(SceneObject o) => calls.Add("over(" + o.Name + ")");
    private void secret() => calls.Add("secret");
    internal void Touch() => secret();
}

/// <summary>Changes a list from inside one of its own calls, as wired behaviours do.</summary>
internal sealed class Meddler : Behaviour
{
    public EventList list = null!;
    public Target victim = null!;
    public List<string> calls = null!;
    /// <summary>
    /// While this is false the operations below do nothing, so a list can be run until it is
    /// compiled without being changed; the test sets it just before the run it measures.
    /// </summary>
    public bool armed;
    /// <summary>
    /// Count covers wired entries but not run-time actions, so Count - 1 is the last entry: with
    /// the four entries of the compiled-list test it is index 3, the victim's say.
    /// </summary>
    public void switchOffLast() { if (armed) list.SetEntryEnabled(list.Count - 1, false); }
    public void destroyVictim() { if (armed) victim.Object.Destroy(); }
    public void addAction() { if (armed) list.AddAction(() => calls.Add("added action")); }
    /// <summary>
    /// Disarms itself before wiring, or each further run would wire one more entry.
    /// </summary>
    public void wireMore() { if (armed) { armed = false; list.AddWired(victim, "say", "wired late"); } }
}

public class EventListTests
{
    /// <summary>
    /// The locals are filled by the scene callback, which has run by the time Start returns, so no
    /// test sees the null! values.
    /// </summary>
    private static (Game Game, Target T, SceneObject Other) Setup()
    {
        Target t = null!;
        SceneObject other = null!;
        var game = TestHost.Start(s =>
        {
            t = s.CreateObject("T").AddComponent<Target>();
            other = s.CreateObject("Other");
        });
        return (game, t, other);
    }

    [Fact]
    public void Invoke_RunsWiredEntriesInOrderWithTheirArguments_ThenRuntimeActions()
    {
        var (_, t, other) = Setup();
        var list = new EventList();
        list.AddWired(t, "ping");
        list.AddWired(t, "say", "hi");
        list.AddWired(t, "count", 3);
        list.AddWired(t, "scale", 0.5f);
        list.AddWired(t, "flag", true);
        list.AddWired(t, "point", other);
        list.AddWired(t, "result");
        list.AddAction(() => t.calls.Add("action"));
        // Entry by entry at first, then compiled into one delegate: the same calls every run.
        for (int run = 0; run < EventList.CompileAfter + 3; run++)
        {
            // Without this the second run would compare sixteen recorded calls with the eight
            // expected.
            t.calls.Clear();
            list.Invoke();
            Assert.Equal(["ping", "say hi", "count 3", "scale 0.5", "flag True", "point Other", "result", "action"], t.calls);
        }
        Assert.Equal(7, list.Count);
        Assert.Equal(1, list.ActionCount);
    }

    [Fact]
    public void SwitchedOffEntries_AndEntriesWhoseTargetIsGone_AreSkipped()
    {
        var (_, t, other) = Setup();
        var list = new EventList();
        list.AddWired(t, "say", "a");
        list.AddWired(other, "SetActive", false);
        list.AddWired(t, "say", "b");
        list.SetEntryEnabled(0, false);
        // Destroyed after wiring, so the entry exists but has no live target at Invoke. Entry 0 is
        // off, which leaves the third entry as the one that runs.
        other.Destroy();
        list.Invoke();
        Assert.Equal(["say b"], t.calls);
        Assert.False(list.IsEntryEnabled(0));
        // The entry of a destroyed target keeps its place at index 1 and still gives the target's
        // name.
        Assert.Equal("Other", list.Entries[1].TargetObjectName);
    }

    [Fact]
    public void Overloads_AreChosenByWhetherAnArgumentIsGiven()
    {
        var (_, t, other) = Setup();
        var list = new EventList();
        list.AddWired(t, "over");
        list.AddWired(t, "over", other);
        list.Invoke();
        Assert.Equal(["over()", "over(Other)"], t.calls);
    }

    /// <summary>
    /// Each change, made to a list that runs entry by entry and to one that ran often enough to be
    /// compiled into one delegate: both runs call the same, in the same order.
    /// </summary>
    [Theory]
    [InlineData("off between runs", false), InlineData("off between runs", true)]
    [InlineData("back on", false), InlineData("back on", true)]
    [InlineData("target destroyed between runs", false), InlineData("target destroyed between runs", true)]
    [InlineData("an earlier call switches the last entry off", false), InlineData("an earlier call switches the last entry off", true)]
    [InlineData("an earlier call destroys a later target", false), InlineData("an earlier call destroys a later target", true)]
    [InlineData("an earlier call adds an action", false), InlineData("an earlier call adds an action", true)]
    [InlineData("an earlier call wires an entry", false), InlineData("an earlier call wires an entry", true)]
    [InlineData("an action removed", false), InlineData("an action removed", true)]
    public void AListCompiledForSpeed_CallsWhatTheEntryByEntryRunCalls(string change, bool compiled)
    {
        Target t = null!, victim = null!;
        Meddler meddler = null!;
        var game = TestHost.Start(s =>
        {
            t = s.CreateObject("T").AddComponent<Target>();
            victim = s.CreateObject("Victim").AddComponent<Target>();
            meddler = s.CreateObject("M").AddComponent<Meddler>();
        });
        // Both targets, and the action the meddler adds, write to one list, so the order of calls
        // can be compared across objects.
        victim.calls = t.calls;
        var list = new EventList();
        meddler.list = list;
        meddler.victim = victim;
        meddler.calls = t.calls;
        Action action = () => t.calls.Add("action");
        var operation = change switch
        {
            "an earlier call switches the last entry off" => "switchOffLast",
            "an earlier call destroys a later target" => "destroyVictim",
            "an earlier call adds an action" => "addAction",
            "an earlier call wires an entry" => "wireMore",
            _ => null,
        };
        list.AddWired(t, "count", 1);
        // Wired ahead of scale and the victim's say, so that what it changes still lies ahead in
        // the same run.
        if (operation is not null) list.AddWired(meddler, operation);
        list.AddWired(t, "scale", 2.5f);
        list.AddWired(victim, "say", "victim");
        list.AddAction(action);
        // Zero runs leave the list on its entry-by-entry path; CompileAfter + 3 take it past the
        // threshold before the change is made.
        int warm = compiled ? EventList.CompileAfter + 3 : 0;
        for (int i = 0; i < warm; i++) list.Invoke();
        meddler.armed = true;
        switch (change)
        {
            case "off between runs": list.SetEntryEnabled(0, false); break;
            // The Invoke in between makes the list run once with the entry off, so switching it
            // back on must undo a state the list has already acted on.
            case "back on": list.SetEntryEnabled(0, false); list.Invoke(); list.SetEntryEnabled(0, true); break;
            case "target destroyed between runs": victim.Object.Destroy(); break;
            case "an action removed": Assert.True(list.RemoveAction(action)); break;
        }
        t.calls.Clear();
        list.Invoke();
        // Late additions differ by kind: an action added during a run is called in that same run,
        // after the existing action, while an entry wired during a run falls to the default case
        // here and is first called in the next run. A later target that is destroyed or switched
        // off during the run is skipped at once, so "say victim" is missing.
        string[] expected = change switch
        {
            "off between runs" => ["scale 2.5", "say victim", "action"],
            "target destroyed between runs" or "an earlier call destroys a later target" => ["count 1", "scale 2.5", "action"],
            "an earlier call switches the last entry off" => ["count 1", "scale 2.5", "action"],
            "an earlier call adds an action" => ["count 1", "scale 2.5", "say victim", "action", "added action"],
            "an action removed" => ["count 1", "scale 2.5", "say victim"],
            _ => ["count 1", "scale 2.5", "say victim", "action"],
        };
        Assert.Equal(expected, t.calls);
        if (change == "an earlier call wires an entry")
        {
            // The second run calls the late entry after the victim's say but before the action,
            // since wired entries precede run-time actions whenever they were added.
            t.calls.Clear();
            list.Invoke();
            Assert.Equal(["count 1", "scale 2.5", "say victim", "say wired late", "action"], t.calls);
        }
        GC.KeepAlive(game);
    }

    [Theory]
    [InlineData("secret")]        // private
    [InlineData("Touch")]         // internal
    [InlineData("CallLater")]        // host method of every behaviour, not an operation
    [InlineData("Get")]
    [InlineData("OnFrame")]        // host callback
    [InlineData("nosuch")]
    public void OnlyWireableOperations_CanBeBound(string name)
    {
        var (_, t, _) = Setup();
        Assert.Throws<ArgumentException>(() => new EventList().AddWired(t, name));
    }

    [Fact]
    public void HostOperations_AreThoseMarkedWireable()
    {
        var names = OperationRegistry.Names(typeof(SceneObject)).ToHashSet();
        Assert.Contains("SetActive", names);
        Assert.DoesNotContain("SetParent", names);
        Assert.DoesNotContain("AddComponent", names);
        Assert.Contains("SetEnabled", OperationRegistry.Names(typeof(Target)));
        Assert.Contains("Press", OperationRegistry.Names(typeof(Button)));
    }

    [Fact]
    public void WrongArgumentType_IsRefusedAtBinding()
    {
        var (_, t, _) = Setup();
        // hasArgument picks the one-argument form. AddWired then checks the value against the
        // parameter's type, so a string for count(int) throws before the list is ever run.
        var op = OperationRegistry.Find(typeof(Target), "count", hasArgument: true)!;
        var e = Assert.Throws<ArgumentException>(() => new EventList().AddWired(t, op, "three"));
        Assert.Contains("an int", e.Message);
    }

    [Fact]
    public void Trace_RecordsTheListAndEachWiredCall()
    {
        var (game, t, _) = Setup();
        var owner = t.Object.AddComponent<Button>();
        owner.onClick.AddWired(t, "say", "x");
        var ms = new MemoryStream();
        game.Trace.WriteTo(new NonClosing(ms));
        owner.Press();
        game.Trace.Close();
        var lines = System.Text.Encoding.UTF8.GetString(ms.ToArray()).Trim().Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"list\":\"onClick\"", lines[0]);
        Assert.Contains("\"call\":\"Target.say\"", lines[1]);
        Assert.Contains("\"arg\":\"x\"", lines[1]);
    }

    /// <summary>
    /// Passes writes on to inner and does not override Dispose, so closing the wrapper leaves the
    /// inner stream open for its owner.
    /// </summary>
    private sealed class NonClosing(Stream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    }
}
