/*
 * Pins the shape of the scale pulse by stepping a scene one fixed tick at a time and reading the
 * object's local scale after it. Each test builds its own game through KitHost.Start, whose
 * callback hands the new component out to a local so that the test can drive it directly.
 */
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class AutoScaleControllerTests
{
    [Fact]
    public void Speed01OnY_Rises10Steps_ThenFalls10Steps()
    {
        AutoScaleController c = null!;
        var game = KitHost.Start(s => { c = s.CreateObject("Heart").Add<AutoScaleController>(); c.speed = 0.1f; });
        // The start scale goes in first, so ys[i] is the height after i ticks and ys[10] is the
        // peak: 1 + 10 × 0.1 = 2.
        var ys = new List<float> { c.Transform.LocalScale.Y };
        for (int i = 0; i < 20; i++) { game.Step(GameTime.FixedDeltaTime); ys.Add(c.Transform.LocalScale.Y); }
        for (int i = 1; i <= 10; i++) Assert.Equal(0.1f, ys[i] - ys[i - 1], 0.0001f);
        for (int i = 11; i <= 20; i++) Assert.Equal(-0.1f, ys[i] - ys[i - 1], 0.0001f);
        Assert.Equal(2f, ys[10], 0.0001f);
        Assert.Equal(1f, c.Transform.LocalScale.X);
        Assert.Equal(1f, c.Transform.LocalScale.Z);
    }

    [Fact]
    public void SwitchedOff_DoesNotPulse()
    {
        AutoScaleController c = null!;
        var game = KitHost.Start(s => { c = s.CreateObject("Heart").Add<AutoScaleController>(); c.speedX = true; });
        game.Frames(1, GameTime.FixedDeltaTime);
        // With speed left at its default, one tick already takes X and Y from 1 to 2, so any later
        // pulse would show.
        Assert.Equal(new System.Numerics.Vector3(2, 2, 1), c.Transform.LocalScale);
        c.Enabled = false;
        game.Frames(5, GameTime.FixedDeltaTime);
        Assert.Equal(new System.Numerics.Vector3(2, 2, 1), c.Transform.LocalScale);
    }
}
