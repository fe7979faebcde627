using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

/// <summary>Kit work that happens in play, once or now and then (a clock's tick, an item picked up, an ad closed), allocates nothing once warm.</summary>
[Collection(QuietProcess.Name)]
public class PlayAllocationTests
{
    // Each case builds its scene, warms what it counts (runs it once, or the same on a host of its own)
    // and returns the work to count.
    private static readonly Dictionary<string, Func<Action>> s_cases = new(StringComparer.Ordinal)
    {
        ["a timer's two-digit clock counts round from 00 to 60 and back"] = () =>
        {
            var (timer, text) = TimerControllerTests.ClockFace();
            void CountRound()
            {
                text.Text = "00";
                for (int i = 0; i <= 60; i++) timer.textAdd(text);
            }
            CountRound();
            return CountRound;
        },
        ["keys typed into a code entry, the code tried and the entry cleared"] = () =>
        {
            var (game, codeLock, _, _) = TextControllerTests.CodeLock();
            // What the lock opens is left out: the test's probe writes down every call it gets.
            foreach (var list in new[] { codeLock.onRight, codeLock.onWrong, codeLock.onDelayRight }) list.SetEntryEnabled(0, false);
            void TypeAndTry()
            {
                foreach (var key in s_keys) codeLock.addText(key);
                codeLock.insertText("1");
                codeLock.textRight("1907");
                game.Frames(3, CountControllerTests.Quarter); // the lock opens after its delay
                codeLock.clear();
            }
            TypeAndTry();
            return TypeAndTry;
        },
        ["the player closes an interstitial, and the scene's first is replaced by a fresh one"] = WarmedOnAHostOfItsOwn(ShownInterstitial),
        ["the first item picked up goes to the hand"] = WarmedOnAHostOfItsOwn(PickUp),
        ["the first item stored goes into the bag"] = WarmedOnAHostOfItsOwn(StoreInBag),
        ["the first piece laid on a scale's pan is counted"] = WarmedOnAHostOfItsOwn(LayOnPan),
        ["the first item used up goes"] = WarmedOnAHostOfItsOwn(UseUp),
    };

    private static readonly string[] s_keys = ["9", "0", "7"];

    // The work of a scene, warmed by doing the same on a host of its own first.
    private static Func<Action> WarmedOnAHostOfItsOwn(Func<Action> scene) => () =>
    {
        scene()();
        return scene();
    };

    // The player holding an item: its use, which uses it up and destroys it.
    private static Action UseUp()
    {
        GoodsController item = null!;
        var game = KitHost.Start(s =>
        {
            Rig.Floor(s);
            Rig.Player(s, new Vector3(0, 1.02f, 0));
            item = Rig.Item(s, "Key", new Vector3(0, 0.15f, 1.5f));
        });
        game.Seconds(0.5);
        game.Tap("Click");
        Assert.True(item.geted);
        return () =>
        {
            item.use();
            Assert.True(item.Object.IsDestroyed);
        };
    }

    // The player with an item on the floor within reach: the click that picks it up.
    private static Action PickUp()
    {
        GoodsController item = null!;
        Camera cam = null!;
        var game = KitHost.Start(s =>
        {
            Rig.Floor(s);
            (_, cam) = Rig.Player(s, new Vector3(0, 1.02f, 0));
            item = Rig.Item(s, "Key", new Vector3(0, 0.15f, 1.5f));
        });
        game.Seconds(0.5);
        game.Input.SetButton("Click", false); // the host's input learns the button's name before play
        return () =>
        {
            game.Tap("Click");
            Assert.Same(cam.Object.Find("Bags"), item.Object.Parent);
        };
    }

    // A bag and an item of the scene made ready: storing it.
    private static Action StoreInBag()
    {
        Bags bag = null!;
        SceneObject item = null!;
        var game = KitHost.Start(s =>
        {
            bag = s.CreateObject("Bags").Add<Bags>();
            bag.bagsCamera = s.CreateObject("Bag Camera").Add<Camera>();
            item = s.CreateObject("Letter");
            item.Add<Goods>();
        });
        game.Frames(1);
        return () =>
        {
            bag.setReadyGoods(item);
            bag.intoBags();
            Assert.Same(bag.Object, item.Parent);
        };
    }

    // A scale's pan waiting for two pieces: the frames in which the first is laid on it.
    private static Action LayOnPan()
    {
        var (game, pan, _, pieces) = MutilTrigerTests.Scale("AB", "AB", order: false, freeInput: false);
        return () =>
        {
            MutilTrigerTests.Place(game, pieces, "A");
            Assert.True(pan.targetedObjs.Count == 1 && pan.targetedObjs[0] == pieces['A']);
        };
    }

    // A host whose ad controller shows its interstitial: the close press that the player makes, ready to run.
    private static Action ShownInterstitial()
    {
        AdMobController controller = null!;
        var game = KitHost.Start(s =>
        {
            var init = s.CreateObject("Ads").Add<AdMobInit>();
            init.androidBannerUnitId = "banner";
            init.androidInterstitialUnitId = "interstitial";
            controller = s.CreateObject("Ad Controller").Add<AdMobController>();
        });
        game.Frames(1);
        controller.showInterstitial();
        game.Seconds(1.1);
        var ad = controller.interstitial!;
        Assert.True(ad.IsShowing);
        return () =>
        {
            ad.CloseButton!.Press();
            Assert.True(ad.IsDestroyed && controller.interstitial != ad);
        };
    }

    public static TheoryData<string> Cases => [.. s_cases.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public void WorkDoneInPlay_AllocatesNothingOnceWarm(string work)
    {
        var run = s_cases[work]();
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
