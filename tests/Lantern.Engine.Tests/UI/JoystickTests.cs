/*
 * Drives a joystick with simulated touches and reads back its direction. Start lays out the stick
 * and steps one frame, so its rectangle is known before a touch arrives. Each test then sets a
 * touch and steps a frame for it to take effect.
 */
using System.Numerics;

namespace Lantern.Engine.Tests.UI;

public class JoystickTests
{
    /// <summary>A 200 x 200 stick whose centre is at (200, 520) on a 1280 x 720 screen.</summary>
    private static (Game, Joystick) Start()
    {
        Joystick stick = null!;
        var game = TestHost.Start(s =>
        {
            var canvas = s.CreateObject("UiRoot");
            canvas.AddComponent<UiRoot>();
            var o = s.CreateObject("Stick", canvas);
            var rect = o.AddComponent<UiRect>();
            // Anchored to the bottom left corner: 200 right and 200 up from y = 720 gives the
            // centre (200, 520).
            rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
            rect.Position = new Vector2(200, -200);
            rect.Size = new Vector2(200, 200);
            stick = o.AddComponent<Joystick>();
        });
        game.Step(1f / 60); // first layout
        return (game, stick);
    }

    [Theory]
    [InlineData(200, 520, 0, 0)]
    [InlineData(300, 520, 1, 0)]
    [InlineData(250, 470, 0.5, 0.5)]   // up and right: screen y grows downwards
    [InlineData(200, 720, 0, -1)]      // beyond the edge: held at full deflection
    [InlineData(500, 220, 0.7071, 0.7071)]
    public void FingerThatTouchedDownInside_DrivesTheStick(float x, float y, float h, float v)
    {
        var (game, stick) = Start();
        // The finger must land inside and be seen for a frame before it moves. Full deflection is
        // 100 pixels, half the size, so (250, 470) gives 0.5 on both axes; (500, 220) is cut to
        // length 1.
        game.Input.TouchAt(3, new Vector2(200, 520));
        game.Step(1f / 60);
        game.Input.TouchAt(3, new Vector2(x, y));
        game.Step(1f / 60);
        Assert.Equal(h, stick.Horizontal, 1e-3f);
        Assert.Equal(v, stick.Vertical, 1e-3f);
        Assert.True(stick.IsHeld);

        game.Input.TouchUp(3);
        game.Step(1f / 60);
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.False(stick.IsHeld);
    }

    [Fact]
    public void FingerThatTouchedDownOutside_IsIgnored()
    {
        var (game, stick) = Start();
        // Outside the stick's square; the later move into it must not take hold.
        game.Input.TouchAt(0, new Vector2(900, 300));
        game.Step(1f / 60);
        game.Input.TouchAt(0, new Vector2(250, 520));
        game.Step(1f / 60);
        Assert.False(stick.IsHeld);
        Assert.Equal(0f, stick.Horizontal);
    }
}
