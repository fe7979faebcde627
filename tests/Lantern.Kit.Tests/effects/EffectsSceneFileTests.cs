/*
 * Checks that the effect components work when a scene is written as YAML text rather than built in
 * code: fields, object references, event wires and material files. ContentScenes.Start turns the
 * text into a running game, and the tests then look objects up by name and call the components.
 * The last test covers texts that must be refused while loading, before any frame runs.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class EffectsSceneFileTests
{
    /// <summary>
    /// The indentation of the closing quotes is stripped from each line, so the YAML starts at
    /// column zero; keep the two aligned when editing. Objects refer to each other by name or by
    /// path, as in "Press/Body", and may name one that is written further down, as Press does with
    /// Mould.
    /// </summary>
    private const string Room = """
        objects:
          - name: Lamp A
            tag: Lamp
            components: [{ type: Light }]
          - name: Lamp B
            tag: Lamp
            components: [{ type: Light }]
          - name: Post
            components: [{ type: Light }]
          - name: Switch
            components:
              - { type: Batch, tagname: Lamp, objs: [Post] }
          - name: Press
            components:
              - type: CloneController
                targetObj: Mould
                cloneEvent: [{ target: Press, call: MaterialController.changeShader, arg: Unlit }]
              - { type: MaterialController, sourceObj: "Press/Body" }
            children:
              - name: Body
                components: [{ type: Shape }]
          - name: Mould
            active: false
            components: [{ type: Shape, Primitive: Cylinder }]
          - name: Walker
            components:
              - { type: NavigationAgent, Speed: 2 }
              - type: AutoStepController
          - name: Curtain
            components:
              - { type: Cloth, ExternalAcceleration: [0, 0, 1] }
              - type: ClothController
          - name: Chute
            components:
              - type: DelayTriger
                delayStart: [{ target: Chute, call: MoveToController.trigerMove, arg: { object: Chute, type: DelayTriger } }]
              - { type: MoveToController, targetObj: Post }
        """;

    [Fact]
    public void TheEffectsOfAScene_AreWiredAsWritten()
    {
        var game = ContentScenes.Start(Room);
        game.Frames(1);
        var scene = game.ActiveScene;
        scene.FindByName("Switch")!.Get<Batch>()!.setLightBatch(false);
        // The lamps are reached through their tag and Post, which has none, through objs, so this
        // proves that both fields were read.
        Assert.All(new[] { "Lamp A", "Lamp B", "Post" }, n => Assert.False(scene.FindByName(n)!.Get<Light>()!.Enabled));

        var press = scene.FindByName("Press")!;
        press.Get<CloneController>()!.cloneRun();
        // The search starts at Press, so it finds the copy made as its child, not the hidden
        // template at the root.
        Assert.True(press.Find("Mould")!.ActiveInHierarchy);
        // Nothing here calls changeShader directly. Cloning fires cloneEvent, whose wire passes
        // "Unlit" to the MaterialController on Press, and that acts on its sourceObj, the child
        // Body.
        Assert.Equal("Unlit", press.Find("Body")!.Get<Shape>()!.Material.Shader.Name);

        var walker = scene.FindByName("Walker")!;
        walker.Get<AutoStepController>()!.setLookAt(scene.FindByName("Post")!);
        // Post moves after it was chosen as the target, so the walker must follow it: at speed 2
        // it covers about 2 units along Z in one second.
        scene.FindByName("Post")!.Transform.Position = new Vector3(0, 0, 10);
        game.Seconds(1);
        Assert.Equal(2f, walker.Transform.Position.Z, 0.1f);

        scene.FindByName("Curtain")!.Get<ClothController>()!.setRandomZ(3);
        Assert.Equal(new Vector3(0, 0, 3), scene.FindByName("Curtain")!.Get<Cloth>()!.RandomAcceleration);

        var chute = scene.FindByName("Chute")!.Get<DelayTriger>()!;
        // Set by hand in place of an object falling into the volume. The wire hands this
        // DelayTriger to trigerMove, which takes Lamp A from it as the object to move and puts it
        // where Post now stands, at (0, 0, 10).
        chute.targetObj = scene.FindByName("Lamp A");
        chute.delayStart.Invoke();
        Assert.Equal(new Vector3(0, 0, 10), scene.FindByName("Lamp A")!.Transform.Position);
    }

    [Fact]
    public void AWireToChangeMaterial_PutsACopyOfTheMaterialFileIntoTheChosenSlot()
    {
        const string text = """
            objects:
              - name: Vase
                components:
                  - { type: Shape, MaterialCount: 2, Material: materials/brass_outline.material.yaml }
                  - { type: MaterialController, materialIndex: 1 }
                  - type: CloneController
                    cloneEvent: [{ target: Vase, call: MaterialController.changeMaterial, arg: materials/glass.material.yaml }]
            """;
        var game = ContentScenes.Start(text);
        game.Frames(1);
        var vase = game.ActiveScene.FindByName("Vase")!;
        var shape = vase.Get<Shape>()!;
        // Slot 0 holds the file named in the scene. It is checked before the wire fires, so the
        // later name check shows that only slot 1 changed.
        Assert.Equal("Outlined/UltimateOutline", shape.Materials[0].Shader.Name);
        vase.Get<CloneController>()!.cloneEvent.Invoke();
        Assert.Equal(("brass_outline", "glass"), (shape.Materials[0].Name, shape.Materials[1].Name));
        Assert.True(shape.Materials[1].IsBlended);
        Assert.False(shape.Materials[1].WritesDepth);
        // The wire keeps its own material: changing the slot leaves the next call's copy as the file says.
        shape.Materials[1].Color = Color.Black;
        vase.Get<CloneController>()!.cloneEvent.Invoke();
        // The alpha is back at the file's 0.35, compared to 3 decimals. Had the slot shared the
        // wire's own material, the change made above would still show.
        Assert.Equal(0.35f, shape.Materials[1].Color.A, 3);
    }

    /// <summary>
    /// One case for each way the argument can be wrong: absent, not a file name, a file of another
    /// kind, and a material path that leads nowhere.
    /// </summary>
    [Theory]
    [InlineData("cloneEvent: [{ target: Vase, call: MaterialController.changeMaterial }]", "takes a material")]
    [InlineData("cloneEvent: [{ target: Vase, call: MaterialController.changeMaterial, arg: true }]", "'true' is not a material")]
    [InlineData("cloneEvent: [{ target: Vase, call: MaterialController.changeMaterial, arg: textures/moon.png }]", "ends in .material.yaml")]
    [InlineData("cloneEvent: [{ target: Vase, call: MaterialController.changeMaterial, arg: materials/gone.material.yaml }]", "no file 'materials/gone.material.yaml'")]
    public void AWireToChangeMaterial_WithoutAMaterialFile_IsRefused(string wire, string message)
    {
        // With two dollar signs only doubled braces interpolate, so the single braces of the YAML
        // stay as text and {{wire}} is replaced.
        var text = $$"""
            objects:
              - name: Vase
                components:
                  - { type: Shape }
                  - type: MaterialController
                  - type: CloneController
                    {{wire}}
            """;
        var e = Assert.Throws<ContentException>(() => ContentScenes.Start(text));
        // Assert.Single also requires that one bad wire gives exactly one error, with no follow-on
        // errors.
        Assert.Contains(message, Assert.Single(e.Errors).Message);
    }
}
