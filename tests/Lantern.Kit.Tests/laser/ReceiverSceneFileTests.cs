/*
 * Runs a whole room in memory, with a camera-mounted beam, a receiver and a hatch, to check that
 * they work together from scene text alone. The room is started, stepped through fixed frames
 * until the beam settles on the receiver, then given one click. The order matters: the click comes
 * only after the receiver reports that it is being lasered.
 */
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class ReceiverSceneFileTests
{
    private const string Room = """
        objects:
          - name: Player
            tag: Player
            children:
              - name: Main Camera
                tag: MainView
                components: [{ type: Camera }]
                children:
                  - prefab: prefabs/laser_beam.prefab.yaml
          - prefab: prefabs/laser_receiver.prefab.yaml
            name: Receiver
            position: [0.18, -0.15, 1.5]
            overrides:
              ".":
                components:
                  LaserClick:
                    delayCount: 0.5
                    delayStart: [{ target: Hatch, call: AnimatorOptController.play }]
          - prefab: prefabs/hatch.prefab.yaml
            name: Hatch
            position: [0, 0, 3]
        """;

    [Fact]
    public void TheBeamFromThePrefab_SweepsOntoTheReceiver_AndAClickOpensTheHatch()
    {
        var game = ContentScenes.Start(Room);
        var beam = game.ActiveScene.FindByPath("Player/Main Camera/Laser Holder/Beam")!;
        var receiver = game.ActiveScene.FindByName("Receiver")!.Get<LaserClick>()!;
        game.Frames(30, GameTime.FixedDeltaTime);

        Assert.False(beam.Get<Laser>()!.shoot); // the sweep stopped on the lens
        Assert.InRange(beam.Transform.LocalScale.Z, 1.0f, 1.5f);
        Assert.True(receiver.lasering);

        game.Input.SetButton("Click", true);
        game.Frames(1, GameTime.FixedDeltaTime);
        game.Input.SetButton("Click", false);
        // One second outlasts the 0.5 set as delayCount in the room, after which the delayed call
        // plays the hatch.
        game.Seconds(1.0, GameTime.FixedDeltaTime);
        var hatch = game.ActiveScene.FindByName("Hatch")!;
        Assert.Equal("Open", hatch.Get<Animator>()!.GetCurrentStateName(0));
        var lid = hatch.Find("Lid")!.Transform.LocalRotation;
        // A quaternion and its negative are the same rotation, so the absolute dot product is 1
        // for either sign.
        Assert.Equal(1f, MathF.Abs(System.Numerics.Quaternion.Dot(lid, MathX.Euler(-105, 0, 0))), 3); // lifted 105 degrees
    }
}
