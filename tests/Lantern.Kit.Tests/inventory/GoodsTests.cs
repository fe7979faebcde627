using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class GoodsTests
{
    private sealed record World(Game Game, Goods Goods, Probe Probe, SceneObject Bag, SoundSource Sound);

    /// <summary>A bag (tagged "Bags") holding an inactive "Key", and a letter item wired to a probe.</summary>
    private static World Build(Action<Goods>? configure = null, bool withBag = true)
    {
        Goods goods = null!;
        Probe probe = null!;
        SceneObject bag = null!;
        SoundSource sound = null!;
        var game = KitHost.Start(s =>
        {
            if (withBag)
            {
                bag = s.CreateObject("Bags");
                bag.Tag = "Bags";
                s.CreateObject("Key", bag).SetActive(false);
                s.CreateObject("Lens", s.CreateObject("Box", bag)); // a grandchild does not count
            }
            var letter = s.CreateObject("Letter");
            probe = letter.Add<Probe>();
            sound = letter.Add<SoundSource>();
            goods = letter.Add<Goods>();
            goods.delayUse = 0.5f;
            goods.onUseAudio = sound;
            foreach (var (list, name) in new[] { (goods.onGet, "onGet"), (goods.onUse, "onUse"), (goods.onView, "onView"), (goods.onDelayUse, "onDelayUse"),
                         (goods.onConditionNone, "onConditionNone"), (goods.onConditionNoneDelay, "onConditionNoneDelay"), (goods.checkA, "checkA"), (goods.checkB, "checkB") })
                list.AddWired(probe, "hit", name);
            configure?.Invoke(goods);
        });
        game.Frames(1);
        return new World(game, goods, probe, bag, sound);
    }

    [Theory]
    [InlineData("", true, "onUse")]        // no condition: always succeeds
    [InlineData("", false, "onUse")]       // ... even without a bag
    [InlineData("Key", true, "onUse")]     // held, though inactive
    [InlineData("Lens", true, "onConditionNone")] // a deeper descendant does not count
    [InlineData("key", true, "onConditionNone")]  // names are case-sensitive
    [InlineData("Key", false, "onConditionNone")] // no bag: a named condition fails
    public void use_FiresSuccessOrFailureAtOnce_AndItsDelayedListAfterDelayUse(string condition, bool withBag, string expected)
    {
        var w = Build(g => g.conditionBagHaveName = condition, withBag);
        w.Goods.use();
        Assert.Equal([expected], w.Probe.calls);
        Assert.Equal(expected == "onUse" ? 1 : 0, w.Sound.PlayCount);
        w.Game.Seconds(0.4);
        Assert.Single(w.Probe.calls);
        w.Game.Seconds(0.2);
        Assert.Equal(expected == "onUse" ? "onUse,onDelayUse" : "onConditionNone,onConditionNoneDelay", string.Join(",", w.Probe.calls));
    }

    [Fact]
    public void use_WhenNotUseable_FiresAndSchedulesNothing()
    {
        var w = Build(g => g.conditionBagHaveName = "Nothing");
        w.Goods.setUseable(false);
        w.Goods.use();
        w.Game.Seconds(1);
        Assert.Empty(w.Probe.calls);
    }

    [Fact]
    public void ASuccessAndAFailureWithinOneDelay_EachGetTheirOwnDelayedList()
    {
        var w = Build(g => g.conditionBagHaveName = "Key");
        w.Goods.use();
        w.Bag.Find("Key")!.Destroy();
        w.Game.Frames(1);
        w.Goods.use();
        w.Game.Seconds(0.6);
        Assert.Equal("onUse,onConditionNone,onDelayUse,onConditionNoneDelay", string.Join(",", w.Probe.calls));
    }

    [Fact]
    public void AbCheck_AlternatesAThenB_BeforeTheDelayedList_AndHoldsWhileOff()
    {
        var w = Build();
        w.Goods.use();               // abCheck off: ab stays true
        w.Game.Seconds(0.6);
        Assert.True(w.Goods.ab);
        w.Goods.abCheck = true;
        for (int i = 0; i < 3; i++) { w.Goods.use(); w.Game.Seconds(0.6); }
        Assert.Equal("onUse,onDelayUse,onUse,checkA,onDelayUse,onUse,checkB,onDelayUse,onUse,checkA,onDelayUse", string.Join(",", w.Probe.calls));
    }

    [Fact]
    public void GetedViewDrop_PlayTheirSoundsAndLists_InTheirOrder()
    {
        SoundSource get = null!, view = null!, drop = null!;
        var w = Build(g =>
        {
            get = g.Object.Scene.CreateObject("GetSound").Add<SoundSource>();
            view = g.Object.Scene.CreateObject("ViewSound").Add<SoundSource>();
            drop = g.Object.Scene.CreateObject("DropSound").Add<SoundSource>();
            g.onGetAudio = get; g.onViewAudio = view; g.onDropAudio = drop;
        });
        w.Goods.geted();
        w.Goods.view();
        w.Goods.drop();
        Assert.Equal(["onGet", "onView"], w.Probe.calls);
        Assert.Equal((1, 1, 1), (get.PlayCount, view.PlayCount, drop.PlayCount));
        w.Goods.onGetAudio = null; // a missing sound is skipped
        w.Goods.geted();
        Assert.Equal(3, w.Probe.calls.Count);
    }

    [Fact]
    public void Start_FindsTheBagByTag_OnlyWhenNoneWasSet()
    {
        var w = Build();
        Assert.Same(w.Bag, w.Goods.bagsObj);
    }

    [Fact]
    public void Destory_DestroysTheItemsObject()
    {
        var w = Build();
        w.Goods.Destory();
        Assert.True(w.Goods.Object.IsNone());
    }
}

public class AbCheckListTests
{
    /// <summary>
    /// checkA targets objects named by <paramref name="a"/>, checkB by <paramref name="b"/> (one entry per
    /// letter; "-" a target that is destroyed); returns the on/off state of every entry after removing "X".
    /// </summary>
    [Theory]
    [InlineData("XYX", "YXX", "010", "100")]
    [InlineData("X", "XXX", "0", "011")]   // checkB longer: its extra entries keep their state
    [InlineData("XYX", "X", "010", "0")]   // checkB shorter: positions past its end are skipped for it
    [InlineData("-X", "X-", "10", "01")]   // entries whose target is gone are passed over
    public void removeAbCheckEvent_SwitchesOffEntriesByTargetName_AlongCheckAsLength(string a, string b, string expectA, string expectB)
    {
        Goods goods = null!;
        LaserClick receiver = null!;
        SceneObject x = null!;
        var game = KitHost.Start(s =>
        {
            goods = s.CreateObject("Item").Add<Goods>();
            receiver = s.CreateObject("Receiver").Add<LaserClick>();
            x = s.CreateObject("X");
            foreach (var (list, names) in new[] { (goods.checkA, a), (goods.checkB, b), (receiver.checkA, a), (receiver.checkB, b) })
                foreach (var ch in names)
                {
                    // Each entry has its own object, so equal names on different objects are what is compared.
                    var target = s.CreateObject(ch == '-' ? "X" : ch.ToString());
                    list.AddWired(target.Add<Probe>(), "hit", "x");
                    if (ch == '-') target.Destroy();
                }
        });
        game.Frames(1);
        goods.removeAbCheckEvent(x);
        receiver.removeAbCheckEvent(x);
        foreach (var (list, expected) in new[] { (goods.checkA, expectA), (goods.checkB, expectB), (receiver.checkA, expectA), (receiver.checkB, expectB) })
            Assert.Equal(expected, string.Concat(Enumerable.Range(0, list.Count).Select(i => list.IsEntryEnabled(i) ? '1' : '0')));
    }
}
