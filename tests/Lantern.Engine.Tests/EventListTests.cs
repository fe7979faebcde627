namespace Lantern.Engine.Tests;

internal sealed class Target : Behaviour
{
    public List<string> calls = [];
    public void ping() => calls.Add("ping");
    public void say(string s) => calls.Add("say " + s);
    public void count(int n) => calls.Add("count " + n);
    public void scale(float f) => calls.Add("scale " + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void flag(bool b) => calls.Add("flag " + b);
    public void point(SceneObject o) => calls.Add("point " + o.Name);
    public string result() { calls.Add("result"); return "r"; }
    public void over() => calls.Add("over()");
    public void over(SceneObject o) => calls.Add("over(" + o.Name + ")");
    private void secret() => calls.Add("secret");
    internal void Touch() => secret();
}

public class EventListTests
{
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
        list.Invoke();
        Assert.Equal(["ping", "say hi", "count 3", "scale 0.5", "flag True", "point Other", "result", "action"], t.calls);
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
        other.Destroy();
        list.Invoke();
        Assert.Equal(["say b"], t.calls);
        Assert.False(list.IsEntryEnabled(0));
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
