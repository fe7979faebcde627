/*
 * Drives a title menu through simulated input and checks its prompt text, focus movement, click
 * watch and wired list. Title builds a scene with a row of buttons and a MainController, runs one
 * frame and hands over the pieces. The tests then set input state, step frames, and read the
 * label, the focused button or the controller's fields. The last test builds its own Game, because
 * it needs a button without a label and reads the error count.
 */
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class MainControllerTests
{
    /// <summary>
    /// Only button 0 can carry the label, so with label false or buttonCount 0 the returned Prompt
    /// is null despite its non-nullable type.
    /// </summary>
    private static (Game Game, MainController Main, List<Button> Buttons, Text Prompt) Title(int buttonCount = 3, bool label = true)
    {
        MainController main = null!;
        var buttons = new List<Button>();
        Text prompt = null!;
        var game = KitHost.Start(s =>
        {
            var canvas = s.CreateObject("UiRoot");
            canvas.Add<UiRoot>();
            for (int i = 0; i < buttonCount; i++)
            {
                var b = s.CreateObject("Button" + i, canvas);
                b.Add<UiRect>();
                buttons.Add(b.Add<Button>());
                if (i == 0 && label) prompt = s.CreateObject("Label", b).Add<Text>();
            }
            main = s.CreateObject("Main").Add<MainController>();
            // The controller and the test share this list instance, so the positions Focused
            // returns and main.index count over the same buttons.
            main.buttons = buttons;
        });
        game.Frames(1);
        return (game, main, buttons, prompt);
    }

    /// <summary>
    /// Gives -1 when no button has focus, so a check against 0 also proves that something is
    /// focused.
    /// </summary>
    private static int Focused(Game g, List<Button> buttons) => buttons.FindIndex(b => b.IsFocused);

    [Fact]
    public void Prompt_FollowsTheFirstGamepad()
    {
        var (game, _, _, prompt) = Title();
        Assert.Equal("点击开始游戏", prompt.Value);
        game.Input.ConnectGamepad("Xbox Wireless Controller");
        game.Frames(1);
        Assert.Equal("按下 A 键开始游戏", prompt.Value);
        // This list has to replace the pad connected above: if that one still came first, the
        // prompt would stay on the A key.
        game.Input.SetGamepads(["Generic USB Joystick", "XBOX 360 pad"]);
        game.Frames(1);
        Assert.Equal("点击开始游戏", prompt.Value); // only the first name counts
        // Odd casing in the middle of the name shows that the match ignores case and position.
        game.Input.SetGamepads(["my xBoX pad"]);
        game.Frames(1);
        Assert.Equal("按下 A 键开始游戏", prompt.Value);
    }

    [Fact]
    public void DownAndUp_MoveTheFocusAndWrap_WithAHalfSecondGuard()
    {
        var (game, _, buttons, _) = Title();
        game.Input.ConnectGamepad("Xbox Wireless Controller");
        Assert.Equal(0, Focused(game, buttons));
        // Press and release get a frame each, so the controller can see both edges. A second call
        // straight after the first still falls inside the guard.
        void Release(string name) { game.Input.SetButton(name, true); game.Frames(1); game.Input.SetButton(name, false); game.Frames(1); }

        Release("Up");
        Assert.Equal(2, Focused(game, buttons)); // from the first to the last
        Release("Up");
        Assert.Equal(2, Focused(game, buttons)); // the guard holds
        game.Seconds(0.5);
        Release("Down");
        Assert.Equal(0, Focused(game, buttons)); // from the last to the first
    }

    [Fact]
    public void HeldStick_MovesOncePerHalfSecond_AndPartialDeflectionNever()
    {
        // Three moves over four buttons end on index 3; with three buttons they would wrap to 0
        // and look like no move at all.
        var (game, main, buttons, _) = Title(4);
        game.Input.ConnectGamepad("Xbox Wireless Controller");
        game.Input.SetAxis("UpDown", -0.8f);
        game.Seconds(2);
        Assert.Equal(0, Focused(game, buttons));
        game.Input.SetAxis("UpDown", -1f);
        // Stops 0.2 s after the third move and 0.3 s before a fourth would be due at 1.5 s, so
        // frame rounding cannot change the count.
        game.Seconds(1.2);
        Assert.Equal(3, main.index); // at 0, 0.5 and 1.0 s
    }

    [Fact]
    public void DownAndUpTogether_KeepTheIndexButStillArmTheGuard()
    {
        var (game, main, buttons, _) = Title();
        game.Input.ConnectGamepad("Xbox Wireless Controller");
        // From index 0 of three buttons a lone Down would give 1 and a lone Up 2, so a final 0
        // shows that neither direction won.
        game.Input.SetButton("Down", true); game.Input.SetButton("Up", true);
        game.Frames(1);
        game.Input.SetButton("Down", false); game.Input.SetButton("Up", false);
        game.Frames(1);
        Assert.Equal(0, main.index);
        // keyrun is false while the guard runs, which makes it the only trace of a press that
        // moved nothing.
        Assert.False(main.keyrun);
    }

    [Fact]
    public void AfterClick_TheScreenFreezes_ButStartGameStillFires()
    {
        var (game, main, buttons, prompt) = Title();
        var probe = main.Object.Add<Probe>();
        main.clickAnyKey.AddWired(probe, "hit", "clickAnyKey");
        // Fires the list once before the click. The call at the end adds the second entry, and the
        // click itself adds none, hence two entries and not three.
        main.startGame();
        game.Input.SetButton("Click", true); game.Frames(1);
        game.Input.SetButton("Click", false); game.Frames(1);
        Assert.True(main.start);
        game.Input.ConnectGamepad("Xbox Wireless Controller");
        // Before the click, this pad and full deflection would change the prompt and move the
        // focus; five frames give both the chance to happen.
        game.Input.SetAxis("UpDown", -1f);
        game.Frames(5);
        Assert.Equal("点击开始游戏", prompt.Value);
        Assert.Equal(0, Focused(game, buttons));
        main.startGame();
        Assert.Equal(["clickAnyKey", "clickAnyKey"], probe.calls);
    }

    [Fact]
    public void FirstButtonWithoutALabel_StopsTheFrameBeforeTheClickWatch()
    {
        var log = new MemoryLog();
        MainController main = null!;
        var catalog = new SceneCatalog().Add("T", s =>
        {
            var b = s.CreateObject("Button").Add<Button>();
            main = s.CreateObject("Main").Add<MainController>();
            main.buttons = [b];
        });
        var game = new Game(new GameOptions { Catalog = catalog, Log = log });
        game.Scenes.LoadNow("T");
        // The same press and release sets start in the test above. Here looking up the missing
        // label fails earlier in the frame, so start stays false and the failure shows up in
        // ErrorCount.
        game.Input.SetButton("Click", true); game.Frames(1);
        game.Input.SetButton("Click", false); game.Frames(1);
        Assert.False(main.start);
        Assert.True(game.ErrorCount > 0);
    }
}
