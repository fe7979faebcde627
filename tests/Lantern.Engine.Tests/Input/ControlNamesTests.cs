/*
 * Checks how placeholders such as {Click} in on-screen texts become the names of the bound
 * controls, for keyboard and mouse or for the gamepad. The first tests resolve a text directly
 * against a parsed map, while the later ones run a small game and read the result from a label or
 * from the game's own name cache. The answer depends on the map, the device and whether the
 * pointer is captured. Two tests also count allocated bytes, which holds only while finished texts
 * are kept and reused.
 */
using System.Numerics;

namespace Lantern.Engine.Tests;

/// <summary>On-screen texts name the controls the player has now, for the device used last.</summary>
[Collection(QuietProcess.Name)]
public class ControlNamesTests
{
    /// <summary>
    /// The gaps matter as much as the bindings: Overlay and Turn have no gamepad control, Nothing
    /// has no control at all, and Cancel has three keys.
    /// </summary>
    private const string Map = """
        buttons:
          Click:     { keys: [Enter, E], gamepad: [A] }
          Look:      { keys: [F], mouse: [Middle], gamepad: [Y] }
          Cancel:    { keys: [Escape, Backspace, Q], gamepad: [Start, B] }
          Opt:       { keys: [O], gamepad: [LeftShoulder] }
          Overlay:   { keys: [F3] }
          Nothing:   { }
        axes:
          Horizontal: { positive: [D, Right], negative: [A, Left], gamepad: LeftX }
          Vertical:   { positive: [W, Up], negative: [S, Down], gamepad: -LeftY }
          Mouse X:    { mouse: X }
          Mouse XT:   { gamepad: RightX }
          Turn:       { positive: [Right], negative: [Left] }
        """;

    /// <summary>
    /// In {Vertical+Horizontal} the first key of each direction gives W, S, D and A, which read as
    /// WASD without the arrows. On the gamepad -LeftY and LeftX belong to one stick, so it is named
    /// once. {Turn} keeps its keys there, as it has no stick axis.
    /// </summary>
    [Theory]
    [InlineData("Press {Click} to talk", "Press Enter / E to talk", "Press A to talk")]
    [InlineData("{Look} examines", "F / middle mouse examines", "Y examines")]
    [InlineData("{Cancel}", "Esc / Backspace", "Start / B")]               // two names at most
    [InlineData("{Opt}", "O", "LB")]
    [InlineData("{Overlay}", "F3", "F3")]                                   // nothing on the gamepad: the keyboard's
    [InlineData("{Nothing}", "unbound", "unbound")]
    [InlineData("{Vertical+Horizontal} walk", "WASD walk", "left stick walk")]
    [InlineData("{Mouse X+Mouse XT} look", "right mouse look", "right stick look")]
    [InlineData("{Turn}", "Right / Left", "Right / Left")]
    [InlineData("{Jump} and {Click", "{Jump} and {Click", "{Jump} and {Click")] // no such input, no closing brace: as written
    [InlineData("no controls here", "no controls here", "no controls here")]
    public void APlaceholder_NamesTheBoundControls_OfTheDeviceUsedLast(string text, string keyboard, string gamepad)
    {
        var map = InputMap.Parse(Map);
        Assert.Equal(keyboard, ControlNames.Resolve(text, map, ControlDevice.KeyboardMouse));
        Assert.Equal(gamepad, ControlNames.Resolve(text, map, ControlDevice.Gamepad));
    }

    [Fact]
    public void WhileThePointerIsCapturedForLooking_TheMouseLooksWithNoButton_AndALabelSaysSoAtOnce()
    {
        var map = InputMap.Parse(Map);
        Assert.Equal("mouse look", ControlNames.Resolve("{Mouse X+Mouse XT} look", map, ControlDevice.KeyboardMouse, pointerCaptured: true));
        Assert.Equal("right stick look", ControlNames.Resolve("{Mouse X+Mouse XT} look", map, ControlDevice.Gamepad, pointerCaptured: true));
        // One instance is asked with the pointer free, captured and free again, so an answer kept
        // for one state must not be returned for the other.
        var names = new ControlNames(() => map);
        Assert.Equal("right mouse look", names.Show("{Mouse X+Mouse XT} look", ControlDevice.KeyboardMouse));
        Assert.Equal("mouse look", names.Show("{Mouse X+Mouse XT} look", ControlDevice.KeyboardMouse, pointerCaptured: true));
        Assert.Equal("right mouse look", names.Show("{Mouse X+Mouse XT} look", ControlDevice.KeyboardMouse, pointerCaptured: false));
    }

    [Fact]
    public void ALabel_FollowsARebind_AndTheDeviceUsed_AndNeitherASteadyFrameNorSwitchingBackMakesItAgain()
    {
        Text label = null!;
        var game = TestHost.Start(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<UiRoot>();
            var o = s.CreateObject("Help", canvas);
            o.AddComponent<UiRect>().Size = new Vector2(800, 40);
            label = o.AddComponent<Text>();
            label.Value = "{Click} use  ·  {Vertical+Horizontal} walk";
        });
        var map = InputMap.Parse(Map);
        game.ProcessValue<InputBindings>().Map = map;
        game.Frames(1);
        Assert.Equal("Enter / E use  ·  WASD walk", label.Shown);
        var shown = label.Shown;
        game.Frames(1);
        Assert.Same(shown, label.Shown); // resolved once, not every frame

        // The map is changed in place and stays the same object, so the label has to notice a
        // change within it. The with expression replaces the keys only, which is why the gamepad
        // text further down still says A.
        map.Rebind("Click", map.Button("Click") with { Keys = ["Space"] });
        game.Frames(1);
        Assert.Equal("Space use  ·  WASD walk", label.Shown);

        game.Input.UsedDevice(ControlDevice.Gamepad);
        game.Frames(1);
        Assert.Equal("A use  ·  left stick walk", label.Shown);

        game.Input.UsedDevice(ControlDevice.KeyboardMouse);
        game.Frames(1);
        Assert.Equal("Space use  ·  WASD walk", label.Shown);

        // Going back and forth between the devices resolves and lays out nothing again.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Both texts have been shown since the rebind, so nothing is left to build. The string
        // assertion between the two switches sits inside the measured stretch, so it must not
        // allocate either.
        game.Input.UsedDevice(ControlDevice.Gamepad);
        game.Frames(1);
        Assert.Equal("A use  ·  left stick walk", label.Shown);
        game.Input.UsedDevice(ControlDevice.KeyboardMouse);
        game.Frames(1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Space use  ·  WASD walk", label.Shown);
    }

    [Theory]
    [InlineData("label")]   // the text of a label on a panel that is hidden until it is needed
    [InlineData("hint")]    // a hint, shown when the player looks at its object
    [InlineData("wired")]   // a text that a wired list hands to a label
    public void TheTextsOfAScene_AreNamedAsItGoesLive_SoThatShowingOneFirstInPlayBuildsNothing(string from)
    {
        const string Source = "{Click} goes on";
        var map = InputMap.Parse(Map);
        var catalog = new SceneCatalog().Add("Test", s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<UiRoot>();
            var panel = s.CreateObject("Panel", canvas);
            // Inactive, so the frame run below does not show the label: its text has to be found
            // as the scene goes live.
            panel.SetActive(false);
            var label = s.CreateObject("Label", panel).AddComponent<Text>();
            // Just one holder gets the text in each run. In the last two cases the label does not
            // have it, so it has to be found in the hint or in the argument of a click that never
            // comes.
            switch (from)
            {
                case "label": label.Value = Source; break;
                case "hint": s.CreateObject("Door").AddComponent<Hint>().Value = Source; break;
                case "wired": s.CreateObject("Go", canvas).AddComponent<Button>().onClick.AddWired(label, "SetText", Source); break;
            }
        });
        var game = new Game(new GameOptions { Catalog = catalog, Strict = true, Controls = map });
        game.Scenes.LoadNow("Test");
        game.Frames(1);
        foreach (var device in new[] { ControlDevice.KeyboardMouse, ControlDevice.Gamepad })
            foreach (bool captured in new[] { false, true })
            {
                // Read right before Show and compared right after it, so the loop and the text
                // assertion do not count. Each pair of device and captured flag is asked for once,
                // so a variant not prepared beforehand shows up as allocated bytes.
                long before = GC.GetAllocatedBytesForCurrentThread();
                var shown = game.ControlNames.Show(Source, device, captured);
                Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
                Assert.Equal(device == ControlDevice.Gamepad ? "A goes on" : "Enter / E goes on", shown);
            }
    }
}
