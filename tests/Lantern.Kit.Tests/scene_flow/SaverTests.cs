/*
 * Checks how a Saver compares, caches and writes one stored string, using an in-memory store that
 * each test can fill beforehand and inspect afterwards. Run builds a scene with a Saver and a
 * Probe on one object, wires the Saver's two lists to the Probe and runs one frame, in which the
 * start tests fire. Probe records each firing as a string, and other test classes of this
 * namespace use it too.
 */
using Lantern.Engine;

namespace Lantern.Kit.Tests;

/// <summary>Counts the calls that wired lists make to it.</summary>
internal sealed class Probe : Behaviour
{
    /// <summary>
    /// Keeps firing order and repeats, so comparing the whole list also catches an extra or
    /// misplaced call.
    /// </summary>
    public List<string> calls = [];
    /// <summary>
    /// Wirings name this method by the string "hit", so the compiler will not notice them when it
    /// is renamed.
    /// </summary>
    public void hit(string what) => calls.Add(what);
}

public class SaverTests
{
    /// <summary>
    /// configure runs while the scene is being built, before the first frame, so key and target are
    /// in place when the start tests read them. It runs again on each reload of "S".
    /// </summary>
    private static (Game Game, Saver Saver, Probe Probe) Run(SavedValues store, Action<Saver> configure)
    {
        Saver saver = null!;
        Probe probe = null!;
        var game = KitHost.Start(store, ("S", s =>
        {
            var o = s.CreateObject("Door");
            probe = o.Add<Probe>();
            saver = o.Add<Saver>();
            saver.onTarget.AddWired(probe, "hit", "onTarget");
            saver.onNoEmpty.AddWired(probe, "hit", "onNoEmpty");
            configure(saver);
        }));
        game.Frames(1);
        return (game, saver, probe);
    }

    /// <summary>
    /// Stored "open" with target "open" fires onTarget. With an empty target, stored "shut" fires
    /// onNoEmpty, while stored "" fires neither list.
    /// </summary>
    [Theory]
    [InlineData("door", "open", "open", "onTarget")]
    [InlineData("door", "open", "shut", "")]
    [InlineData("door", "open", null, "")]     // absent key reads as "", which only an empty target equals
    [InlineData("door", "", "shut", "onNoEmpty")]
    [InlineData("door", "", "", "")]
    [InlineData("", "open", "open", "")]       // an empty key switches the tests off
    public void StartTests_FireAtMostOneList(string key, string target, string? stored, string expected)
    {
        var store = SavedValues.InMemory();
        if (stored is not null) store.SetString("door", stored);
        var (_, _, probe) = Run(store, s => { s.key = key; s.targetValue = target; });
        Assert.Equal(expected, string.Join(",", probe.calls));
    }

    [Fact]
    public void DesignerValue_IsWrittenAfterTheTests_SoItDecidesOnlyTheNextLoad()
    {
        var store = SavedValues.InMemory();
        store.SetString("door", "shut");
        var (game, _, probe) = Run(store, s => { s.key = "door"; s.targetValue = "open"; s.value = "open"; });
        Assert.Empty(probe.calls);
        Assert.Equal("open", store.GetString("door"));
        // The reload builds a new Door with its own Probe, so the probe returned by Run is stale
        // and the new one has to be looked up by name.
        game.Scenes.Load("S");
        game.Frames(1);
        var again = game.ActiveScene.FindByName("Door")!.Get<Probe>()!;
        Assert.Equal(["onTarget"], again.calls);
    }

    [Fact]
    public void GetValue_KeepsTheOldCopyUntilGetNewValue()
    {
        var store = SavedValues.InMemory();
        store.SetString("k", "first");
        var (_, saver, _) = Run(store, s => { s.key = "k"; s.defaultValue = "dflt"; });
        Assert.Equal("first", saver.getValue());
        // save and clear change the store but not the Saver's cached copy; only getNewValue reads
        // the store again and refreshes that copy.
        saver.save("second");
        Assert.Equal("first", saver.getValue());
        Assert.Equal("second", saver.getNewValue());
        saver.clear();
        Assert.Equal("second", saver.getValue());
        Assert.Equal("dflt", saver.getNewValue());
        Assert.False(store.Contains("k"));
    }

    [Fact]
    public void EmptyKey_SaveWritesNothing()
    {
        var store = SavedValues.InMemory();
        var (_, saver, _) = Run(store, s => s.key = "");
        saver.save("x");
        Assert.Empty(store.Keys);
    }

    /// <summary>
    /// The count starts at 2, so the first value written is 3 whatever ran is. With ran = 4 the
    /// values climb to ran + 1 = 5 and restart at 1; with 0 or less, each value after the first is
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { "3", "4", "5", "1", "2", "3", "4", "5", "1" })]
    [InlineData(0, new[] { "3", "1", "1", "1" })]
    [InlineData(-2, new[] { "3", "1", "1" })]
    public void RandomSave_IsADeterministicCycle(int ran, string[] expected)
    {
        var store = SavedValues.InMemory();
        var (_, saver, _) = Run(store, s => s.key = "r");
        var written = new List<string>();
        foreach (var _ in expected) { saver.randomSave(ran); written.Add(store.GetString("r")); }
        Assert.Equal(expected, written);
    }

    [Fact]
    public void RandomSave_OnASwitchedOffSaver_ChangesNothing()
    {
        var store = SavedValues.InMemory();
        var (_, saver, _) = Run(store, s => s.key = "r");
        saver.Enabled = false;
        saver.randomSave(4);
        Assert.False(store.Contains("r"));
        // Still the starting count: the disabled Saver neither wrote the key nor advanced its
        // cycle.
        Assert.Equal(2, saver.count);
    }
}
