using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class AutoRotationControllerTests
{
    private const float Step = GameTime.FixedDeltaTime; // one physics step per frame

    private static (Game, AutoRotationController) Spinner(Action<AutoRotationController> configure)
    {
        AutoRotationController r = null!;
        var game = KitHost.Start(s =>
        {
            r = s.CreateObject("Lamp").Add<AutoRotationController>();
            configure(r);
        });
        return (game, r);
    }

    [Theory]
    [InlineData(1f, 359, 359f)]   // one degree a step, just short of the turn
    [InlineData(1f, 360, 0f)]     // the 360th step snaps to exactly 0
    [InlineData(1f, 361, 1f)]     // and the counting starts again
    [InlineData(0.7f, 514, 359.8f)]
    [InlineData(0.7f, 515, 0f)]   // 0.7 a step first reaches 360 on the 515th
    public void Step_TurnsAboutLocalY_AndSnapsToZeroOnTheFullTurn(float speed, int steps, float expectedY)
    {
        var (game, r) = Spinner(r => r.speed = speed);
        game.Frames(steps, Step);
        var e = r.Transform.LocalAngles;
        Assert.Equal(expectedY, e.Y, 0.05f);
        Assert.Equal(0f, e.X, 0.001f);
        Assert.Equal(0f, e.Z, 0.001f);
    }

    [Fact]
    public void Interval_RestsThatLongAfterEachTurn_WithTheAxesAtZero()
    {
        var (game, r) = Spinner(r => { r.speed = 10f; r.interval = 2f; });
        game.Frames(36, Step); // 36 steps of 10 degrees: the turn completes
        Assert.True(r.stop);
        Assert.Equal(0f, r.Transform.LocalAngles.Y, 0.001f);
        game.Seconds(1.9, Step);
        Assert.Equal(0f, r.Transform.LocalAngles.Y, 0.001f);
        game.Seconds(0.2, Step);
        Assert.False(r.stop);
        Assert.True(r.Transform.LocalAngles.Y > 0f);
    }

    [Fact]
    public void NegativeInterval_RestsAWholeNumberOfSecondsFrom1To9()
    {
        // 360 degrees a step: every step completes a turn, so every run of the object is one rest.
        var (game, r) = Spinner(r => { r.speed = 360f; r.interval = -1f; });
        var rests = new List<double>();
        double began = -1;
        while (rests.Count < 8)
        {
            game.Step(Step);
            if (r.stop && began < 0) began = game.Time.Time;
            else if (!r.stop && began >= 0) { rests.Add(game.Time.Time - began); began = -1; }
        }
        foreach (var rest in rests)
        {
            double whole = Math.Round(rest);
            Assert.InRange(whole, 1, 9);
            Assert.Equal(whole, rest, 0.05);
        }
    }

    [Fact]
    public void NegativeSpeed_TurnsBackwards_AndNeverRests()
    {
        var (game, r) = Spinner(r => { r.speed = -1f; r.interval = 2f; });
        game.Frames(400, Step);
        Assert.False(r.stop);
        Assert.Equal(360f - 40f, r.Transform.LocalAngles.Y, 0.05f);
    }

    // A falling turntable lands on a cube; the cube is the "GameCube" (or not) of the case.
    [Theory]
    [InlineData("GameCube", true, true, false, true, true)]   // kinematic cube: freed, whitened, sound
    [InlineData("GameCube", false, true, false, false, true)] // dynamic cube: only the sound
    [InlineData("Other", true, true, true, false, false)]  // another tag: nothing at all
    [InlineData("GameCube", true, false, true, false, false)] // switched off: nothing at all
    public void CollisionWithCube(string tag, bool kinematic, bool switchedOn, bool stillKinematic, bool white, bool sound)
    {
        RigidBody cubeBody = null!;
        Shape look = null!;
        SoundSource source = null!;
        var game = KitHost.Start(s =>
        {
            Rig.Floor(s);
            var cube = s.CreateObject("Cube");
            cube.Tag = tag;
            cube.Transform.Position = new Vector3(0, 0.5f, 0);
            cube.Add<BoxCollider>();
            cubeBody = cube.Add<RigidBody>();
            cubeBody.IsKinematic = kinematic;
            look = s.CreateObject("Look", cube).Add<Shape>();
            look.Color = new Color(1, 0, 0, 1);

            var table = s.CreateObject("Turntable");
            table.Transform.Position = new Vector3(0, 2f, 0);
            table.Add<BoxCollider>().Size = new Vector3(2, 0.2f, 2);
            table.Add<RigidBody>();
            source = table.Add<SoundSource>();
            var r = table.Add<AutoRotationController>();
            r.speed = 0f;
            r.Enabled = switchedOn;
        });
        game.Seconds(1.5);
        Assert.Equal(stillKinematic, cubeBody.IsKinematic);
        Assert.Equal(white, look.Material.Color == Color.White);
        Assert.Equal(sound, source.PlayCount > 0);
    }
}
