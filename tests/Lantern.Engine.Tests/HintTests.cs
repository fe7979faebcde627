using System.Numerics;

namespace Lantern.Engine.Tests;

public class HintTests
{
    [Theory]
    [InlineData(2f, 0f, uint.MaxValue, "A brass key.")]   // straight ahead, within reach
    [InlineData(5f, 0f, uint.MaxValue, "")]               // beyond its reach
    [InlineData(2f, 3f, uint.MaxValue, "")]               // not looked at
    [InlineData(2f, 0f, 1u << 12, "")]                    // the camera draws only layer 12 (an item examined): the key is out of the picture
    [InlineData(2f, 0f, uint.MaxValue, "", true)]         // a dialogue is up: its choices sit where the hint reads
    public void TheHintOfWhatTheCameraLooksAtShows_WithinReach_WhileInThePicture(float distance, float sideways, uint drawn, string expected, bool dialogueUp = false)
    {
        SceneObject dialogue = null!;
        Text label = null!;
        Image backdrop = null!;
        Camera camera = null!;
        var game = TestHost.Start(s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.Tag = "MainView";
            camera = cam.AddComponent<Camera>();
            var key = s.CreateObject("Key");
            key.Transform.Position = new Vector3(sideways, 0, distance);
            key.AddComponent<BoxCollider>();
            var part = s.CreateObject("Handle", key); // hits on a child show the parent's hint
            part.AddComponent<BoxCollider>();
            var hint = key.AddComponent<Hint>();
            hint.Value = "A brass key.";
            hint.Reach = 3f;
            var panel = s.CreateObject("HintPanel");
            backdrop = panel.AddComponent<Image>();
            var ui = s.CreateObject("HintLabel", panel);
            label = ui.AddComponent<Text>();
            label.Value = "stale";
            dialogue = s.CreateObject("Dialogue");
            dialogue.SetActive(false);
            var display = ui.AddComponent<HintDisplay>();
            display.Backdrop = backdrop;
            display.HiddenWhile = dialogue;
        });
        game.Frames(2);
        camera.CullingMask = drawn; // shown first, then the picture changes: the hint must not stay behind
        dialogue.SetActive(dialogueUp);
        game.Frames(1);
        Assert.Equal(expected, label.Value);
        Assert.Equal(expected.Length > 0, backdrop.Enabled); // no empty panel when there is nothing to read
    }
}
