/*
 * Runs a scene written as YAML through the content loader, to show that components wired by name
 * and path work together. Two weights are moved into a trigger volume, which compares their order
 * of entry with its target list. The right order adds to a counter whose maximum closes off the
 * chain by switching the door object off; the wrong order writes a message instead.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

/// <summary>The matching volume and the counters wired by name in a scene file, as a designer writes them.</summary>
public class WorkshopSceneFileTests
{
    /// <summary>
    /// The volume is 2 wide around the origin, so it spans -1 to 1, and the weights begin 10 away
    /// from it. With a maximum of 1, a single match is enough to fire maxCounted.
    /// </summary>
    private const string Room = """
        objects:
          - name: Pan
            components:
              - { type: BoxCollider, IsTrigger: true, Size: [2, 2, 2] }
              - type: MutilTriger
                order: true
                targetObjs: ["Weights/Small", "Weights/Large"]
                onMatch: [{ target: Counter, call: CountController.add }]
                onMatchFail: [{ target: Code, call: Text3D.SetText, arg: "wrong order" }]
          - name: Counter
            components:
              - { type: Text3D, Text: "" }
              - type: CountController
                max: 1
                text: Counter
                maxCounted: [{ target: Door, call: SetActive, arg: false }]
          - name: Code
            components: [{ type: Text3D, Text: "" }]
          - name: Door
          - name: Weights
            position: [0, 0, -10]
            children:
              - name: Small
                components: [{ type: SphereCollider, Radius: 0.2 }, { type: RigidBody, IsKinematic: true }]
              - name: Large
                position: [2, 0, 0]
                components: [{ type: SphereCollider, Radius: 0.3 }, { type: RigidBody, IsKinematic: true }]
        """;

    /// <summary>
    /// In the wrong order the counter shows "0" although the scene gives its text as empty, so the
    /// counter itself writes its value.
    /// </summary>
    [Theory]
    [InlineData("Small", "Large", "1", "", false)]
    [InlineData("Large", "Small", "0", "wrong order", true)]
    public void WeightsInTheSetOrder_CountAndOpenTheDoor(string first, string second, string counted, string told, bool doorStays)
    {
        var game = ContentScenes.Start(Room);
        var scene = game.ActiveScene;
        game.Frames(2);
        scene.FindByPath("Weights/" + first)!.Transform.Position = new Vector3(-0.5f, 0, 0);
        // These frames let the volume notice the first weight before the second arrives. Moved
        // together, the two would have no clear order.
        game.Frames(3);
        scene.FindByPath("Weights/" + second)!.Transform.Position = new Vector3(0.5f, 0, 0);
        game.Frames(3);
        Assert.Equal(counted, scene.FindByName("Counter")!.Get<Text3D>()!.Text);
        Assert.Equal(told, scene.FindByName("Code")!.Get<Text3D>()!.Text);
        Assert.Equal(doorStays, scene.FindByPath("Door")!.ActiveSelf);
    }
}
