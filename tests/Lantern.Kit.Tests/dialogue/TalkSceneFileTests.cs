/*
 * Plays one short conversation from scene text to mouse click, so that loading, prefab overrides,
 * layout, pointer routing and the Talk component are exercised together. The room text is started
 * as a game and the keeper's talk is opened by a direct call. From then on every step is a
 * simulated click on whatever the panel shows. The clicks depend on a laid-out frame, which the
 * helper runs before it measures.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class TalkSceneFileTests
{
    /// <summary>
    /// The override wires the panel's button to the Keeper's talkEnd alone, so panel clicks drive
    /// that one conversation. The chooseTalks entries are object names that must match the Keeper
    /// Yes and Keeper No objects.
    /// </summary>
    private const string Room = """
        objects:
          - name: Bags
            tag: Bags
            components: [{ type: Bags }]
          - name: Keeper
            components:
              - type: Talk
                talkPanel: "UiRoot/Talk Panel"
                descTexts: ["Evening, traveller.", "The lamp has gone out."]
                descColor: [[1, 0.85, 0.5], [0.6, 0.8, 1]]
                chooseTexts: ["I will light it.", "Not tonight."]
                chooseTalks: ["Keeper Yes", "Keeper No"]
          - name: Keeper Yes
            components:
              - { type: Talk, talkPanel: "UiRoot/Talk Panel", descTexts: ["Thank you. The stair is behind me."] }
          - name: Keeper No
            components:
              - { type: Talk, talkPanel: "UiRoot/Talk Panel", descTexts: ["Then mind the cold."] }
          - name: UiRoot
            components: [{ type: UiRoot }]
            children:
              - prefab: prefabs/talk_panel.prefab.yaml
                overrides:
                  ".":
                    components:
                      Button:
                        onClick: [{ target: Keeper, call: Talk.talkEnd }]
        """;

    [Fact]
    public void TheKeeperTalks_InThePanelPrefab_AndAClickedChoiceStartsItsConversation()
    {
        var game = ContentScenes.Start(Room);
        game.Frames(1);
        var keeper = game.ActiveScene.FindByName("Keeper")!.Get<Talk>()!;
        var panel = game.ActiveScene.FindByPath("UiRoot/Talk Panel")!;
        var line = panel.Find("Line")!.Get<Text>()!;

        keeper.talk();
        Assert.True(panel.ActiveSelf);
        Assert.Equal(("Evening, traveller.", new Color(1, 0.85f, 0.5f, 1)), (line.Value, line.Color));
        game.Frames(1);
        ClickCentreOf(game, panel); // the panel's own button goes on
        Assert.Equal("The lamp has gone out.", line.Value);
        // Both lines have been shown, so this second click puts up the choices instead of a third
        // line.
        ClickCentreOf(game, panel);

        var choices = panel.Find("Choices")!.Children.Where(c => c.IsAlive && c.ActiveSelf && c.Name == "Choice").ToList();
        Assert.Equal(["I will light it.", "Not tonight."], choices.Select(c => c.FindBelow<Text>()!.Value));
        // Index 1 is "Not tonight.", which pairs with the second chooseTalks entry, Keeper No.
        ClickCentreOf(game, choices[1]);

        Assert.Equal("Then mind the cold.", line.Value);
        Assert.Same(game.ActiveScene.FindByName("Keeper No"), game.ActiveScene.FindByName("Bags")!.Get<Bags>()!.readyGoods);
        Assert.DoesNotContain(panel.Find("Choices")!.Children, c => c.IsAlive && c.ActiveSelf && c.Name == "Choice");
    }

    /// <summary>A mouse click at the centre of an element's laid-out rectangle, through the host's pointer routing.</summary>
    private static void ClickCentreOf(Game game, SceneObject element)
    {
        game.Frames(1); // lay out what was just put up
        var rect = element.Get<UiRect>()!.Computed;
        float scale = element.FindAbove<UiRoot>()!.Scale;
        // Computed is in canvas units and the mouse in screen units, hence the multiplication by
        // the root's scale.
        game.Input.SetMousePosition(rect.Center * scale);
        game.Input.SetMouseButton(0, true);
        // Press and release each get a frame of their own, so the routing sees the button go down
        // and then up.
        game.Frames(1);
        game.Input.SetMouseButton(0, false);
        game.Frames(1);
    }
}
