/*
 * Loads scenes written as YAML text through ContentFixture and checks what their physics settings
 * became. The first test starts a game from the text, lets it run, then reads components and casts
 * rays. The second expects loading to fail, and reads the errors in place of a running game.
 */
using System.Numerics;
using Lantern.Engine.Tests.Content;

namespace Lantern.Engine.Tests.Physics;

/// <summary>Physics components written in a scene file reach the world as written.</summary>
public class PhysicsSceneFileTests
{
    [Fact]
    public void RoomFromAFile_HasItsFloorBallTriggerAndCamera()
    {
        using var c = new ContentFixture();
        var game = c.Start("""
objects:
  - name: Floor
    position: [0, -0.5, 0]
    components:
      - type: BoxCollider
        Size: [20, 1, 20]
  - name: Ball
    position: [0, 2, 0]
    components:
      - type: SphereCollider
        Radius: 0.25
      - type: RigidBody
        Mass: 2
  - name: Zone
    position: [5, 0, 0]
    components:
      - type: CapsuleCollider
        Radius: 1
        Height: 4
        Direction: 2
        IsTrigger: true
  - name: Ramp
    components:
      - type: MeshCollider
        Vertices: [[10, 0, 0], [12, 0, 0], [10, 0, 2]]
        Triangles: [0, 2, 1]
  - name: Eye
    tag: MainView
    components:
      - type: Camera
      - type: PhysicsPointerRaycaster
        EventMask: [0, 4]
      - type: Bloom
        Intensity: 1.5
""");
        // The floor's top is at y = -0.5 + 0.5 = 0, so a ball of radius 0.25 dropped from y = 2
        // must rest with its centre at 0.25.
        game.Seconds(2);
        var scene = game.ActiveScene;
        Assert.Equal(0.25f, scene.FindByName("Ball")!.Transform.Position.Y, 0.03f);
        Assert.Equal(2f, scene.FindByName("Ball")!.Get<RigidBody>()!.Mass);
        Assert.True(scene.Physics.Raycast(new Vector3(5, 0, -5), Vector3.UnitZ, out var hit));
        Assert.Equal("Zone", hit.Object.Name);
        Assert.Equal(3f, hit.Distance, 1e-2f); // the capsule lies along z: its cap reaches z = -2
        // The point (10.5, 0.5) in x and z lies inside the triangle, whose corner order 0, 2, 1
        // gives a normal pointing up, towards the ray.
        Assert.True(scene.Physics.Raycast(new Vector3(10.5f, 1, 0.5f), -MathX.Up, out hit));
        Assert.Equal("Ramp", hit.Object.Name);
        // The file lists layer numbers, which load as bits: 0 and 4 give 1 + 16 = 17.
        Assert.Equal((1u << 0) | (1u << 4), scene.FindByName("Eye")!.Get<PhysicsPointerRaycaster>()!.EventMask);
    }

    [Fact]
    public void SizeThatIsNotAboveZero_IsALoadErrorNamingTheSetting()
    {
        using var c = new ContentFixture();
        var errors = c.Errors("""
objects:
  - name: Crate
    components:
      - type: BoxCollider
        Size: [1, 0, 1]
""");
        Assert.Contains(errors, e => e.Message.Contains("Size", StringComparison.Ordinal) && e.Message.Contains("above 0", StringComparison.Ordinal) && e.Line == 5);
    }
}
