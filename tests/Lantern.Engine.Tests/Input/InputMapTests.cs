/*
 * Pins down how an input map is read from YAML, rebound by the player, saved and loaded again.
 * Broken maps throw with the place of each mistake, while a saved overrides text that no longer
 * fits is reported as a list of problems and the rest of it still applies. Overrides are kept
 * apart from the defaults, so the usual path is to parse the defaults, rebind, write the overrides
 * as JSON and apply that JSON to a newly parsed map. InputBindings sits on top of a map and
 * captures the next control for one named input.
 */
using Lantern.Engine;

namespace Lantern.Engine.Tests.Input;

public class InputMapTests
{
    /// <summary>
    /// Walks up from the folder of the test binaries until a parent holds the relative path, so the
    /// test does not depend on the working directory. The nearest match wins, and passing the root
    /// without one throws.
    /// </summary>
    private static string RepoFile(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, relative))) return Path.Combine(d.FullName, relative);
        throw new FileNotFoundException(relative);
    }

    [Fact]
    public void TheGamesInputMap_BindsEveryNamedInputTheKitReads()
    {
        var map = InputMap.Load(RepoFile("content/input.yaml"));
        // A key or a mouse button will do for the first check, but the gamepad check stands alone,
        // so an input cannot pass with a keyboard binding only.
        foreach (var b in new[] { "Click", "Look", "DropGoods", "Opt", "Bags", "ChangeRole", "Cancel", "Down", "Up", UiSystem.NavUp, UiSystem.NavDown, UiSystem.Submit })
        {
            var binding = map.Button(b);
            Assert.True(binding.Keys.Count + binding.Mouse.Count > 0, $"{b} has no key or mouse button");
            Assert.True(binding.Gamepad.Count > 0, $"{b} has no gamepad button");
        }
        foreach (var a in new[] { "Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse XT", "Mouse YT", "LeftRight", "UpDown" })
            Assert.NotNull(map.Axis(a));
        Assert.Equal("LeftX", map.Axis("Horizontal")!.GamepadAxis);
    }

    /// <summary>
    /// Lines and columns count from 1 and point at the offending word itself. In the first row six
    /// spaces and "- " come before Entr, so it starts at column 9; for an unknown field or a
    /// duplicate the place is that of the key, not of its value.
    /// </summary>
    [Theory]
    [InlineData("buttons:\n  Click:\n    keys:\n      - Entr\n", 4, 9, "unknown key 'Entr' (did you mean 'Enter'?)")]
    [InlineData("buttons:\n  Click:\n    mouse: Middel\n", 3, 12, "unknown mouse button 'Middel'")]
    [InlineData("buttons:\n  Click: { pad: [A] }\n", 2, 12, "unknown field 'pad' of a button")]
    [InlineData("axes:\n  Horizontal: { gamepad: LeftZ }\n", 2, 26, "unknown gamepad axis 'LeftZ'")]
    [InlineData("axes:\n  Horizontal: { deadZone: 1.5 }\n", 2, 27, "deadZone is a number from 0 up to")]
    [InlineData("buttons:\n  Click: { keys: [A] }\n  Click: { keys: [B] }\n", 3, 3, "duplicate key 'Click' (first at line 2)")]
    [InlineData("bindings: {}\n", 1, 1, "unknown section 'bindings'")]
    public void BrokenMaps_NameTheirPlace(string yaml, int line, int column, string message)
    {
        var e = Assert.Throws<ContentException>(() => InputMap.Parse(yaml, "input.yaml"));
        // One mistake must give one error, with no follow-up errors caused by the first.
        var error = Assert.Single(e.Errors);
        Assert.Equal((line, column), (error.Line, error.Column));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void EveryProblemOfAFile_IsReportedInOnePass()
    {
        // The three mistakes are the key Nope, the gamepad button Z and the mouse axis Q, spread
        // over both sections, so reading must go on after an error.
        var e = Assert.Throws<ContentException>(() => InputMap.Parse("buttons:\n  A: { keys: [Nope] }\n  B: { gamepad: [Z] }\naxes:\n  C: { mouse: Q }\n"));
        Assert.Equal(3, e.Errors.Count);
    }

    private const string Defaults = "buttons:\n  Click: { keys: [Enter], mouse: [Left], gamepad: [A] }\n  Bags: { keys: [Tab] }\n";

    [Fact]
    public void Rebinding_IsSavedAsAnOverride_AndLaterDefaultsStillReachTheOtherButtons()
    {
        var map = InputMap.Parse(Defaults);
        // Only the keys are replaced; the mouse and gamepad lists are copied from the current
        // binding.
        map.Rebind("Click", map.Button("Click") with { Keys = ["Space"] });
        var saved = map.OverridesJson();
        Assert.DoesNotContain("Bags", saved, StringComparison.Ordinal);

        // A later version changes the defaults of both buttons.
        var next = InputMap.Parse("buttons:\n  Click: { keys: [E], mouse: [Left], gamepad: [A] }\n  Bags: { keys: [B] }\n");
        // The returned list holds the problems, so empty means that all of it was taken. Click
        // keeps the saved Space over the new default E, while Bags, absent from the saved text,
        // gets the new B.
        Assert.Empty(next.ApplyOverrides(saved));
        Assert.Equal(["Space"], next.Button("Click").Keys);
        Assert.Equal(["B"], next.Button("Bags").Keys);
        Assert.Equal(["Click"], next.Overridden);
    }

    private const string WalkDefaults = Defaults + "axes:\n  Vertical: { positive: [W, Up], negative: [S, Down], gamepad: -LeftY, deadZone: 0.2 }\n";

    [Fact]
    public void WalkKeys_AreRebound_SavedApart_AndComeBackToTheDefault()
    {
        var map = InputMap.Parse(WalkDefaults);
        var bindings = new InputBindings { Map = map };
        // A trailing + or - picks the direction of an axis, so one axis is captured as two
        // separate inputs.
        bindings.BeginCapture("Vertical+");
        bindings.Complete("mouse", "Middle");            // a direction takes keys only: still waiting
        Assert.Equal("Vertical+", bindings.Capturing);
        bindings.Complete("key", "I");
        Assert.Null(bindings.Capturing);
        Assert.Equal(["I"], map.Axis("Vertical")!.Positive);
        Assert.Equal(["S", "Down"], map.Axis("Vertical")!.Negative);
        Assert.Equal("-LeftY", map.Axis("Vertical")!.GamepadAxis);    // the stick stays
        Assert.Equal(("I", "S · Down"), (bindings.Describe("Vertical+"), bindings.Describe("Vertical-")));

        // Saved apart from the defaults: a later version's defaults of the other direction still arrive.
        var saved = map.OverridesJson();
        var next = InputMap.Parse(Defaults + "axes:\n  Vertical: { positive: [W], negative: [K], gamepad: -LeftY }\n");
        Assert.Empty(next.ApplyOverrides(saved));
        Assert.Equal(["I"], next.Axis("Vertical")!.Positive);
        // The override carries the keys of both directions: the negative side comes back as S and
        // Down, as they were when saved, in place of this map's K.
        Assert.Equal(["S", "Down"], next.Axis("Vertical")!.Negative);

        // With W and Up back, both directions equal the defaults again, so the whole axis leaves
        // the overrides and the JSON has no axes section.
        map.RebindAxisKeys("Vertical", true, ["W", "Up"]);
        Assert.Empty(map.Overridden);
        Assert.DoesNotContain("axes", map.OverridesJson(), StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => bindings.BeginCapture("Jump+"));
        // The same kind of mistake ends in two ways: a direct call with an unknown key throws,
        // whereas a saved one is skipped and named in the returned list. Neither leaves an
        // override behind, as the last assertion checks.
        Assert.Contains("unknown key 'Spcae'", Assert.Throws<ArgumentException>(() => map.RebindAxisKeys("Vertical", false, ["Spcae"])).Message, StringComparison.Ordinal);
        Assert.Contains("axis 'Vertical' skipped", Assert.Single(map.ApplyOverrides("""{"buttons":{},"axes":{"Vertical":{"positive":["Nope"]}}}""")), StringComparison.Ordinal);
        Assert.Empty(map.Overridden);
    }

    [Fact]
    public void RebindingBackToTheDefault_DropsTheOverride()
    {
        var map = InputMap.Parse(Defaults);
        map.Rebind("Bags", new ButtonBinding(["I"], [], []));
        // This is a new binding with new lists, so it has to be compared with the default by
        // content, not by reference.
        map.Rebind("Bags", new ButtonBinding(["Tab"], [], []));
        Assert.Empty(map.Overridden);
    }

    [Theory]
    [InlineData("Jump", "Space", "no named button 'Jump' to rebind")]
    [InlineData("Click", "Spcae", "unknown key 'Spcae'")]
    public void RebindingToUnknownNames_IsRefused(string button, string key, string message)
    {
        var map = InputMap.Parse(Defaults);
        var e = Assert.Throws<ArgumentException>(() => map.Rebind(button, new ButtonBinding([key], [], [])));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Empty(map.Overridden);
    }

    [Fact]
    public void SavedOverrides_ThatNoLongerFit_AreSkippedAndNamed_TheRestApply()
    {
        var map = InputMap.Parse(Defaults);
        // Gone is not a button of the map and Nope is not a key, so two entries are skipped. Bags
        // comes after both and must still be applied.
        var problems = map.ApplyOverrides("""{"version":1,"buttons":{"Gone":{"keys":["A"]},"Click":{"keys":["Nope"]},"Bags":{"keys":["I"]}}}""");
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.Contains("'Gone'", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("'Click'", StringComparison.Ordinal));
        Assert.Equal(["I"], map.Button("Bags").Keys);
        Assert.Equal(["Enter"], map.Button("Click").Keys);
    }

    [Fact]
    public void ABrokenOverridesFile_ChangesNothing()
    {
        var map = InputMap.Parse(Defaults);
        var problems = map.ApplyOverrides("{ not json");
        Assert.Contains("not valid JSON", Assert.Single(problems), StringComparison.Ordinal);
        Assert.Empty(map.Overridden);
    }

    /// <summary>
    /// The range beyond the dead zone is stretched to start at 0: 0.6 gives (0.6 - 0.2) / (1 - 0.2)
    /// = 0.5, and 0.9 gives 0.875. The same sum would make 0.975 of 0.98, but 1 is expected, so a
    /// stick close to its end counts as fully pushed. The sign is kept.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.2f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(-0.6f, -0.5f)]
    [InlineData(0.98f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.9f, 0.875f)]
    public void SticksGetTheirDeadZone_AndFullDeflectionReadsExactlyOne(float raw, float expected)
    {
        var axis = new AxisBinding([], [], "", "LeftY", 0.2f, 1f);
        // Compared to four decimals, since 0.2 and 0.6 have no exact float form.
        Assert.Equal(expected, axis.ShapeStick(raw), 4);
    }

    [Fact]
    public void Capture_RebindsOnlyTheKindOfControlPressed()
    {
        var bindings = new InputBindings { Map = InputMap.Parse(Defaults) };
        bindings.BeginCapture("Click");
        Assert.Equal("Click", bindings.Capturing);
        // The kind passed here decides which list is replaced: the pad button changes from A to B,
        // Enter and the left mouse button stay, and the capture ends.
        bindings.Complete("gamepad", "B");
        Assert.Null(bindings.Capturing);
        Assert.Equal("Enter · Mouse Left · Pad B", bindings.Describe("Click"));
        bindings.Reset("Click");
        Assert.Equal("Enter · Mouse Left · Pad A", bindings.Describe("Click"));
        Assert.Throws<ArgumentException>(() => bindings.BeginCapture("Jump"));
    }
}
