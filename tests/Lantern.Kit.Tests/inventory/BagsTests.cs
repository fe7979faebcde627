/*
 * Checks how a bag keeps its ready object, drives its camera and shares its viewing flag. Each
 * test calls Build, which starts a game with two scenes of the same make and returns the first
 * scene's bag and camera, then calls the bag and reads its state back. The viewing flag is held in
 * a value kept by the game, so it outlasts the scene and the bag that set it.
 */
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class BagsTests
{
    private static (Game Game, Bags Bag, Camera Cam) Build()
    {
        Bags bag = null!;
        Camera cam = null!;
        var game = KitHost.Start(("One", s => Make(s, out bag, out cam)), ("Two", s => Make(s, out _, out _)));
        game.Frames(1);
        return (game, bag, cam);

        static void Make(Scene s, out Bags bag, out Camera cam)
        {
            var o = s.CreateObject("Bags");
            o.Tag = "Bags";
            bag = o.Add<Bags>();
            cam = s.CreateObject("BagCamera").Add<Camera>();
            // Starts at 1 so that a test can tell a camera left alone (still 1) from one put back
            // (0).
            cam.Depth = 1;
            bag.bagsCamera = cam;
        }
    }

    [Fact]
    public void setReadyGoods_ReplacesTheReadyObject_LeavingTheCameraAlone()
    {
        var (game, bag, cam) = Build();
        var a = game.ActiveScene.CreateObject("A");
        var b = game.ActiveScene.CreateObject("B");
        bag.setReadyGoods(a);
        bag.setReadyGoods(b);
        Assert.Same(b, bag.readyGoods);
        Assert.True(a.IsAlive && a.ActiveSelf);
        Assert.True(cam.Enabled);
        Assert.Equal(1f, cam.Depth);
    }

    [Fact]
    public void clearReadyGoods_PutsTheCameraBackEvenWithNoReadyObject_AndKeepsTheViewingFlag()
    {
        var (_, bag, cam) = Build();
        bag.setBagsViewing(true);
        bag.clearReadyGoods();
        Assert.False(cam.Enabled);
        Assert.Equal(0f, cam.Depth);
        Assert.Null(bag.readyGoods);
        Assert.True(bag.BagsViewing);
    }

    [Fact]
    public void BagsViewing_IsSharedByEveryBag_AndLastsAcrossSceneLoads()
    {
        var (game, bag, _) = Build();
        Assert.False(bag.BagsViewing);
        bag.setBagsViewing(true);
        game.Scenes.LoadNow("Two");
        game.Frames(1);
        // The load built a second bag, so a flag read here cannot come from the first bag's own
        // fields.
        var other = game.ActiveScene.FindByName("Bags")!.Get<Bags>()!;
        Assert.NotSame(bag, other);
        Assert.True(other.BagsViewing);
        other.setBagsViewing(false);
        Assert.False(game.ProcessValue<BagsShared>().BagsViewing);
    }
}
