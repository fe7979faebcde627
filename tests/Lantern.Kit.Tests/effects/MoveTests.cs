/*
 * Checks a push that slides an object away from the main camera, one horizontal step per frame,
 * until a distance budget is used up. Pushed places the camera and a crate at (0, 1, 0), sets the
 * budget and the amount each frame takes from it, and runs one frame. The tests then call play and
 * follow the position, together with the run and count fields.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class MoveTests
{
    private static (Game, Move) Pushed(Vector3 camera, float budget, float offset = 0.1f)
    {
        Move m = null!;
        var game = KitHost.Start(s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.Tag = "MainView";
            cam.Transform.Position = camera;
            cam.Add<Camera>();
            var box = s.CreateObject("Crate");
            box.Transform.Position = new Vector3(0, 1, 0);
            m = box.Add<Move>();
            m.destinceOffset = budget;
            m.offset = offset;
        });
        game.Frames(1);
        return (game, m);
    }

    [Fact]
    public void Play_MovesOneUnitPerFrameAwayFromTheCamera_On10Frames_ThenEnds()
    {
        var (game, m) = Pushed(new Vector3(0, 5, -5), 1f);
        m.play();
        var xs = new List<float>();
        for (int i = 0; i < 12; i++) { game.Step(KitHost.Dt); xs.Add(m.Transform.Position.Z); }
        // The camera is above and behind: the step is the horizontal part of a unit vector.
        float step = 5f / MathF.Sqrt(41f);
        // From the camera to the crate is (0, -4, 5), of length √41, so each step is 5/√41, about
        // 0.78 along Z. A budget of 1 spent at 0.1 a frame gives 10 steps, about 7.81.
        Assert.Equal(10 * step, xs[9], 0.001f);
        Assert.Equal(xs[9], xs[10]);
        Assert.Equal(xs[9], xs[11]);
        Assert.Equal(1f, m.Transform.Position.Y);
        // Ending clears both fields, so the next play starts with the full budget.
        Assert.False(m.run);
        Assert.Equal(0f, m.count);
    }

    [Theory]
    [InlineData(0f, 0f)]  // no budget: never moves, and run stays set
    [InlineData(1f, 1f)]  // the camera stands on the object: no direction
    public void Play_ThatCannotMove_LeavesTheObjectWhereItIs(float budget, float cameraY)
    {
        // In the second case cameraY is 1, exactly the crate's position, so the direction has zero
        // length and must not turn the position into NaN.
        var (game, m) = Pushed(new Vector3(0, cameraY, 0), budget);
        m.play();
        game.Frames(20);
        Assert.Equal(new Vector3(0, 1, 0), m.Transform.Position);
        if (budget == 0f) Assert.True(m.run);
    }

    [Fact]
    public void Play_WithoutAMainCamera_Throws()
    {
        Move m = null!;
        KitHost.Start(s => m = s.CreateObject("Crate").Add<Move>()).Frames(1);
        // play itself throws, before any further frame runs.
        Assert.Throws<InvalidOperationException>(m.play);
    }
}
