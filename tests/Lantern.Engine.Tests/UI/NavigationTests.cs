/*
 * Drives UI controls through simulated buttons, mouse and wheel, then checks focus, values and
 * clicks. Menu and List each build a canvas with Element and step one frame, so that layout is
 * done before input arrives; handlers on the buttons record names in a list that the tests
 * inspect. Input is set first and takes effect in the next step, which is why the tests alternate
 * the two.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Engine.Tests.UI;

/// <summary>Focus moved by the named navigation inputs, sliders, scroll views, and which element takes a click.</summary>
public class NavigationTests
{
    /// <summary>
    /// With anchors and pivot at zero, pos is the offset of the top left corner from the parent's,
    /// with y growing downwards. The coordinates in the tests can therefore be added up by hand.
    /// </summary>
    private static SceneObject Element(Scene s, string name, SceneObject parent, Vector2 pos, Vector2 size)
    {
        var o = s.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.Position = pos;
        r.Size = size;
        return o;
    }

    /// <summary>A column of three buttons (each with its own image first, as menus have) and a slider beside the first.</summary>
    private static (Game Game, Button[] Buttons, Slider Slider, List<string> Pressed) Menu()
    {
        Button[] buttons = new Button[3];
        Slider slider = null!;
        var pressed = new List<string>();
        var game = TestHost.Start(s =>
        {
            var canvas = s.CreateObject("UiRoot");
            canvas.AddComponent<UiRoot>();
            for (int i = 0; i < 3; i++)
            {
                // The buttons span x 100 to 400 and start at y 100, 200 and 300, each 60 high. The
                // slider starts at y 100 too, which puts it beside B0.
                var o = Element(s, "B" + i, canvas, new Vector2(100, 100 + i * 100), new Vector2(300, 60));
                o.AddComponent<Image>();
                buttons[i] = o.AddComponent<Button>();
                string name = o.Name;
                buttons[i].onClick.AddAction(() => pressed.Add(name));
            }
            slider = Element(s, "Volume", canvas, new Vector2(600, 100), new Vector2(300, 40)).AddComponent<Slider>();
            slider.MinValue = 0;
            slider.MaxValue = 10;
            slider.WholeNumbers = true;
            // A share of the range: 0.1 of 0 to 10 moves the value by 1 per press.
            slider.KeyStep = 0.1f;
        });
        game.Frames(1);
        return (game, buttons, slider, pressed);
    }

    /// <summary>
    /// Presses and releases over two frames. The release needs its own step, or the next tap of the
    /// same button would look like one long hold.
    /// </summary>
    private static void Tap(Game game, string button)
    {
        game.Input.SetButton(button, true);
        game.Step(1f / 60);
        game.Input.SetButton(button, false);
        game.Step(1f / 60);
    }

    [Fact]
    public void DownMovesTheFocusToTheNextButtonBelow_AndWrapsToTheTop()
    {
        var (game, b, _, _) = Menu();
        Tap(game, UiSystem.NavDown);
        Assert.Same(b[0], game.ActiveScene.Ui.Focused); // nothing focused: the first element takes it
        Tap(game, UiSystem.NavDown);
        Assert.Same(b[1], game.ActiveScene.Ui.Focused);
        Tap(game, UiSystem.NavDown);
        Assert.Same(b[2], game.ActiveScene.Ui.Focused);
        Tap(game, UiSystem.NavDown);
        Assert.Same(b[0], game.ActiveScene.Ui.Focused);
        Tap(game, UiSystem.NavUp);
        Assert.Same(b[2], game.ActiveScene.Ui.Focused);
    }

    [Fact]
    public void RightGoesToTheControlBeside_AndThenMovesTheSlider_WhichReportsEachChange()
    {
        var (game, b, slider, _) = Menu();
        int changes = 0;
        slider.onValueChanged.AddAction(() => changes++);
        // The first Right moves the focus to the slider and leaves its value alone; the next two
        // raise it to 2.
        b[0].Focus();
        Tap(game, UiSystem.NavRight);
        Assert.Same(slider, game.ActiveScene.Ui.Focused);
        Tap(game, UiSystem.NavRight);
        Tap(game, UiSystem.NavRight);
        Assert.Equal(2f, slider.Value);
        Tap(game, UiSystem.NavLeft);
        Assert.Equal(1f, slider.Value);
        Assert.Equal(3, changes);
        // Only the first of these three presses changes anything, from 1 to 0, so the count rises
        // from 3 to 4.
        for (int i = 0; i < 3; i++) Tap(game, UiSystem.NavLeft);
        Assert.Equal(0f, slider.Value); // held at its minimum, no change reported past it
        Assert.Equal(4, changes);
    }

    [Fact]
    public void SubmitPressesTheFocusedButton_ButNotADisabledOne()
    {
        var (game, b, _, pressed) = Menu();
        b[1].Focus();
        Tap(game, UiSystem.Submit);
        b[1].Interactable = false;
        Tap(game, UiSystem.Submit);
        Assert.Equal(["B1"], pressed);
    }

    [Fact]
    public void AClickOnAButtonWithItsOwnImage_ReachesTheButton()
    {
        var (game, _, _, pressed) = Menu();
        // Inside B2, which covers y 300 to 360. The image sits on the same object as the button
        // and must not swallow the click.
        game.Input.SetMousePosition(new Vector2(250, 330));
        game.Input.SetMouseButton(0, true);
        game.Step(1f / 60);
        game.Input.SetMouseButton(0, false);
        game.Step(1f / 60);
        Assert.Equal(["B2"], pressed);
    }

    [Fact]
    public void DraggingASlider_SetsItsValueFromThePointer()
    {
        var (game, _, slider, _) = Menu();
        // The press lands on the slider's left edge, which is value 0. Moving to 825 gives 0.75 of
        // the range, or 7.5, and whole numbers make that 8.
        game.Input.SetMousePosition(new Vector2(600, 120));
        game.Input.SetMouseButton(0, true);
        game.Step(1f / 60);
        game.Input.SetMousePosition(new Vector2(825, 120));
        game.Step(1f / 60);
        Assert.Equal(8f, slider.Value); // 225 of 300 pixels, rounded to whole numbers
        Assert.Same(slider, game.ActiveScene.Ui.Focused);
    }

    /// <summary>A 200-unit viewport over a 600-unit list of six 100-unit rows.</summary>
    private static (Game Game, ScrollView View, List<Button> Rows, List<string> Pressed) List()
    {
        ScrollView view = null!;
        var rows = new List<Button>();
        var pressed = new List<string>();
        var game = TestHost.Start(s =>
        {
            var canvas = s.CreateObject("UiRoot");
            canvas.AddComponent<UiRoot>();
            var viewport = Element(s, "View", canvas, new Vector2(100, 100), new Vector2(400, 200));
            viewport.AddComponent<Image>();
            view = viewport.AddComponent<ScrollView>();
            var content = Element(s, "Content", viewport, Vector2.Zero, new Vector2(400, 600));
            view.Content = content.Get<UiRect>();
            for (int i = 0; i < 6; i++)
            {
                // Rows start every 100 units but are 90 high, leaving a gap of 10 below each.
                var b = Element(s, "Row" + i, content, new Vector2(0, i * 100), new Vector2(400, 90)).AddComponent<Button>();
                string name = b.Object.Name;
                b.onClick.AddAction(() => pressed.Add(name));
                rows.Add(b);
            }
        });
        game.Frames(1);
        return (game, view, rows, pressed);
    }

    [Fact]
    public void TheWheelScrollsTheList_AndOnlyWhatShowsInTheViewportTakesClicks()
    {
        var (game, view, rows, pressed) = List();
        Assert.Equal(400f, view.Overflow);
        // Row 2 would cover y 300 to 390 on screen, but the viewport ends at 300, so the hit test
        // must clip it.
        Assert.Null(game.ActiveScene.Ui.HitTest(new Vector2(200, 350))); // row 2 lies below the viewport
        game.Input.SetMousePosition(new Vector2(200, 150));
        game.Input.AddMouseWheel(-5); // towards the player: further down the list
        game.Frames(2);
        // The position is 1 at the top and falls as the list scrolls. At 0.5, 200 of the 400
        // overflow units have passed, which brings row 2 to the viewport's top edge.
        Assert.Equal(0.5f, view.VerticalNormalizedPosition, 3);
        Assert.Same(rows[2], game.ActiveScene.Ui.HitTest(new Vector2(200, 150)));
        Assert.Empty(pressed);
    }

    [Fact]
    public void DraggingTheList_ScrollsIt_AndIsNotAClick()
    {
        var (game, view, _, pressed) = List();
        game.Input.SetMousePosition(new Vector2(200, 250));
        game.Input.SetMouseButton(0, true);
        game.Step(1f / 60);
        // Dragging up by 100 of the 400 overflow units takes the position from 1 to 0.75. The row
        // moves with the pointer, so press and release both fall on Row1; only the drag keeps this
        // from being a click.
        game.Input.SetMousePosition(new Vector2(200, 150));
        game.Step(1f / 60);
        game.Input.SetMouseButton(0, false);
        game.Step(1f / 60);
        Assert.Equal(0.75f, view.VerticalNormalizedPosition, 3);
        Assert.Empty(pressed);
    }

    [Fact]
    public void MovingTheFocusPastTheViewport_ScrollsTheFocusedRowIntoSight()
    {
        var (game, view, rows, _) = List();
        rows[0].Focus();
        // Row4 covers 400 to 490 in the list while the viewport shows 200 units, so it is in full
        // view only once the list has scrolled by at least 290.
        for (int i = 0; i < 4; i++) Tap(game, UiSystem.NavDown);
        Assert.Same(rows[4], game.ActiveScene.Ui.Focused);
        var viewport = view.Object.Get<UiRect>()!.Computed;
        var row = rows[4].Object.Get<UiRect>()!.Computed;
        Assert.True(row.Y >= viewport.Y && row.Y + row.Height <= viewport.Y + viewport.Height, $"row {row} outside the viewport {viewport}");
    }
}
