/*
 * Checks that RigiBodyController frees one body of its list from kinematic mode, with numbers
 * counted from 1. Shelf hangs two kinematic boxes at height 5 and runs a frame; each test then
 * calls doKinematic and looks at both bodies.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class RigiBodyControllerTests
{
    private static (Game, RigiBodyController, List<RigidBody>) Shelf()
    {
        RigiBodyController c = null!;
        var bodies = new List<RigidBody>();
        var game = KitHost.Start(s =>
        {
            for (int i = 0; i < 2; i++)
            {
                var o = s.CreateObject("Weight" + i);
                o.Transform.Position = new Vector3(i * 2, 5, 0);
                o.Add<BoxCollider>();
                var b = o.Add<RigidBody>();
                b.IsKinematic = true;
                bodies.Add(b);
            }
            c = s.CreateObject("Shelf").Add<RigiBodyController>();
            c.rigibodys = [.. bodies];
        });
        game.Frames(1);
        return (game, c, bodies);
    }

    [Fact]
    public void DoKinematic1_FreesTheFirstBody_WhichFalls()
    {
        var (game, c, bodies) = Shelf();
        c.doKinematic(1);
        game.Seconds(0.5);
        Assert.False(bodies[0].IsKinematic);
        Assert.True(bodies[0].Transform.Position.Y < 4.5f);
        Assert.True(bodies[1].IsKinematic);
        // Gravity does not move a kinematic body, so its height can be compared exactly.
        Assert.Equal(5f, bodies[1].Transform.Position.Y);
    }

    /// <summary>
    /// With two bodies the valid numbers are 1 and 2, so these rows cover just below, just above
    /// and negative; the message must name the range.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(-1)]
    public void DoKinematic_OutsideTheList_ChangesNothing(int index)
    {
        var (_, c, bodies) = Shelf();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => c.doKinematic(index));
        Assert.Contains("1 to 2", e.Message);
        Assert.All(bodies, b => Assert.True(b.IsKinematic));
    }
}
