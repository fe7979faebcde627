using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

/// <summary>Enter is both "Submit" (the dialogue's focused go-on button) and "Click" (the speaker): one press is one of them.</summary>
public class EnterEndsTalkTests
{
    private const string Map = """
        buttons:
          Click:  { keys: [Enter, E], gamepad: [A] }
          Submit: { keys: [Enter, Space], gamepad: [A] }
        """;

    /// <summary>Enter as the program reports it: both buttons it is bound to go down, then both go up.</summary>
    private static void Enter(Game game)
    {
        game.Input.SetButton("Click", true);
        game.Input.SetButton("Submit", true);
        game.Frames(1);
        game.Input.SetButton("Click", false);
        game.Input.SetButton("Submit", false);
        game.Frames(1);
    }

    [Fact]
    public void EndingAConversationWithEnter_DoesNotStartItAgain()
    {
        Talk talk = null!;
        SceneObject panel = null!;
        var game = KitHost.Start(s =>
        {
            Rig.Floor(s);
            var (_, cam) = Rig.Player(s, new Vector3(0, 1.02f, 0));
            var canvas = s.CreateObject("Canvas");
            canvas.Add<UiRoot>();
            panel = s.CreateObject("Dialogue", canvas);
            panel.Add<UiRect>().Size = new Vector2(600, 120);
            var goOn = panel.Add<Button>();
            var line = s.CreateObject("Line", panel);
            line.Add<UiRect>();
            line.Add<Text>();
            s.CreateObject("Choices", panel);
            panel.SetActive(false);
            var keeper = s.CreateObject("Keeper");
            keeper.Transform.Position = new Vector3(0, 1f, 2f);
            talk = keeper.Add<Talk>();
            talk.talkPanel = panel;
            talk.descTexts = ["Ah, a visitor.", "Will you help an old keeper?"];
            talk.onTalk.AddWired(goOn, "Focus");
            goOn.onClick.AddWired(talk, "talkEnd");
            var zone = keeper.Add<DelayClick>();
            zone.operateDistance = 3f;
            zone.delayCount = 0.1f;
            zone.mainCamera = cam;
            zone.delayStart.AddWired(talk, "talk");
        });
        game.ProcessValue<InputBindings>().Map = InputMap.Parse(Map);
        game.Seconds(0.5);

        game.Tap("Click");                 // E at the keeper: the talk starts and its go-on button takes the focus
        Assert.True(panel.ActiveSelf);
        Assert.Equal(1, talk.onTalk.InvokeCount);
        game.Seconds(0.5);                 // the keeper's click latch is armed again

        Enter(game);                       // the second line
        Assert.Equal(1, talk.onTalk.InvokeCount);
        Enter(game);                       // no more lines: closes
        Assert.Equal(1, talk.onTalkEnd.InvokeCount);
        game.Seconds(0.5);
        Assert.False(panel.ActiveSelf);    // closed, and not opened again by the same press
        Assert.Equal(1, talk.onTalk.InvokeCount);
    }
}
