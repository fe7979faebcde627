using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

/// <summary>One press of the "Click" button means one thing: at a speaker, or with a dialogue showing, it talks and the held item stays in the hand.</summary>
public class TalkOrExamineTests
{
    private static (Game Game, GoodsController Key, Talk Talk, SceneObject Panel) Start(float keeperDistance)
    {
        GoodsController key = null!;
        Talk talk = null!;
        SceneObject panel = null!;
        var game = KitHost.Start(s =>
        {
            Rig.Floor(s);
            var (_, cam) = Rig.Player(s, new Vector3(0, 1.02f, 0));
            key = Rig.Item(s, "Key", new Vector3(0, 0.15f, 1.2f));
            panel = s.CreateObject("Dialogue");
            panel.Add<Button>();
            var line = s.CreateObject("Line", panel);
            line.Add<Text>();
            s.CreateObject("Choices", panel);
            panel.SetActive(false);
            var keeper = s.CreateObject("Keeper");
            keeper.Transform.Position = new Vector3(0, 1f, keeperDistance);
            talk = keeper.Add<Talk>();
            talk.talkPanel = panel;
            talk.descTexts = ["Ah, a visitor.", "Will you help an old keeper?"];
            var zone = keeper.Add<DelayClick>();
            zone.operateDistance = 3f;
            zone.mainCamera = cam;
            zone.delayStart.AddWired(talk, "talk");
        });
        game.Seconds(0.5);
        return (game, key, talk, panel);
    }

    [Fact]
    public void AtTheKeeper_HoldingTheKey_EStartsTheTalk_AndTheKeyStaysInTheHand()
    {
        var (game, key, _, panel) = Start(keeperDistance: 8f);
        game.Tap("Click"); // out of the keeper's reach: E picks the key up
        Assert.True(key.geted);
        game.ActiveScene.FindByName("Keeper")!.Transform.Position = new Vector3(0, 1f, 2f);
        game.Frames(1);

        game.Tap("Click");
        Assert.True(panel.ActiveSelf);   // the talk started
        Assert.False(key.center);        // and the key was not thrown into its examine view
        for (int i = 0; i < 3; i++)
        {
            game.Tap("Click");           // each press goes on with the dialogue, never toggles the key
            Assert.False(key.center);
        }
        game.Tap("Look");                // the examine button still examines
        Assert.True(key.center);
    }

    [Fact]
    public void AwayFromAnySpeaker_EStillExaminesTheHeldItem()
    {
        var (game, key, _, _) = Start(keeperDistance: 8f);
        game.Tap("Click");
        Assert.True(key.geted);
        game.Tap("Click");
        Assert.True(key.center);
    }
}
