/*
 * Steps a one-object scene three frames of 0.5 s, expecting 1.5 s of game time.
 */
namespace Lantern.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void Host_StepsFramesOnGameTime()
    {
        var game = TestHost.Start(s => s.CreateObject("A"));
        game.Frames(3, 0.5f);
        Assert.Equal(3, game.Time.Frame);
        Assert.Equal(1.5, game.Time.Time, 6);
    }
}
