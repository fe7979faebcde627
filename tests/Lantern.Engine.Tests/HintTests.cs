using System.Numerics;

namespace Lantern.Engine.Tests;

public class HintTests
{
    [Theory]
    [InlineData(2f, 0f, "A brass key.")]    // straight ahead, within reach
    [InlineData(5f, 0f, "")]                // beyond its reach
    [InlineData(2f, 3f, "")]                // not looked at
    public void TheHintOfWhatTheCameraLooksAtShows_WithinReach(float distance, float sideways, string expected)
    {
        Text label = null!;
        Image backdrop = null!;
        var game = TestHost.Start(s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.Tag = "MainView";
            cam.AddComponent<Camera>();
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
            ui.AddComponent<HintDisplay>().Backdrop = backdrop;
        });
        game.Frames(2);
        Assert.Equal(expected, label.Value);
        Assert.Equal(expected.Length > 0, backdrop.Enabled); // no empty panel when there is nothing to read
    }
}
