/*
 * Drives a rebind control through a running host and checks both the text it writes and the memory
 * it costs. The map is set once the host is up, then a capture, a new key and a reset follow in
 * that order. A step comes after each, because the label is read only once a frame has run.
 */
namespace Lantern.Engine.Tests;

/// <summary>A rebind control's label says the button's controls as they are now, and is made again only when they changed.</summary>
[Collection(QuietProcess.Name)]
public class RebindControlTests
{
    [Fact]
    public void Label_FollowsCaptureRebindAndReset_AndAFrameThatChangesNothingAllocatesNothing()
    {
        Text label = null!;
        var game = TestHost.Start(s =>
        {
            var row = s.CreateObject("Click Row");
            row.AddComponent<RebindControl>().InputName = "Click";
            label = s.CreateObject("Label", row).AddComponent<Text>();
        });
        var bindings = game.ProcessValue<InputBindings>();
        bindings.Map = InputMap.Parse("""
            buttons:
              Click: { keys: [Enter, E], gamepad: [A] }
            """);
        game.Step(0.02f);
        Assert.Equal("Click:  Enter · E · Pad A", label.Value);

        bindings.BeginCapture("Click");
        game.Step(0.02f);
        Assert.Equal("Click:  press a key or button…  (Escape keeps it)", label.Value);

        bindings.Complete("key", "F");
        game.Step(0.02f);
        Assert.Equal("Click:  F · Pad A", label.Value);

        // This step changes nothing, so the counted one after it measures a settled frame.
        game.Step(0.02f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(0.02f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        bindings.Reset("Click");
        game.Step(0.02f);
        Assert.Equal("Click:  Enter · E · Pad A", label.Value);
    }
}
