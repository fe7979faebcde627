/*
 * Runs short scripts and compares the wording and place of what goes wrong. The Failing rows are
 * conditions that parse but do not hold, run through FailureOf; the Mistakes rows are refused by
 * the parser before anything runs. Both use the one game environment in s_env, while the sound and
 * panel tests build small catalogs of their own. The rows quote values of the game's rooms, such
 * as positions, layers and materials, so a change to a room can change an expected text.
 */
using Lantern.Engine;
using Lantern.Tools;

namespace Lantern.Desktop.Tests.Playtests;

/// <summary>
/// The conditions on what a designer sees, where they do not hold in the game's rooms (the suite's
/// playtests lamp_room_look, entrance_hall_clock and title_look show them holding): each failure
/// says what was expected and what was found.
/// </summary>
public sealed class WorldConditionTests
{
    /// <summary>
    /// xUnit makes a new instance for each row, so the environment is static and built once, on
    /// first use.
    /// </summary>
    private static readonly Lazy<PlaytestEnvironment> s_env = new(() => PlaytestCommand.Environment(ContentFolder.Find()));

    private static PlaytestFailure FailureOf(string scene, string steps, string head = "")
    {
        var script = PlaytestParser.Parse($"scene: {scene}\n{head}steps:\n{steps}", "conditions.playtest.yaml", s_env.Value);
        var result = PlaytestRunner.Run(script, s_env.Value);
        // Asserted before Single, so that a script which unexpectedly passes is shown with its
        // steps.
        Assert.False(result.Passed, $"the script passed:\n{steps}");
        return Assert.Single(result.Failures);
    }

    /// <summary>
    /// Each row has a scene, a condition, a piece of the expected text and a piece of the found
    /// text; pieces are enough because they are compared with Contains. In the first row the panel
    /// is at 1.45 and not 1.5, a difference of 0.05 against a tolerance of 0.01, so it fails. Some
    /// rows fail because there is nothing to compare, such as a missing component, animator layer
    /// or material slot, and the found text must then say so and not give a value.
    /// </summary>
    public static TheoryData<string, string, string, string> Failing => new()
    {
        { "LampRoom", "{ object: Great Lamp/Lens/Panel Front, position: [0, 1.35, 1.5], tolerance: 0.01 }",
            "Great Lamp/Lens/Panel Front to be at [0, 1.35, 1.5] (within 0.01)", "it is at [0, 1.35, 1.45]" },
        { "LampRoom", "{ object: Great Lamp/Lens/Panel Front, rotation: [0, 90, 0] }", "turned [0, 90, 0]", "it is turned [0, 0, 0]" },
        { "LampRoom", "{ object: Great Lamp/Lens, parent: ~, children: 3 }", "to be a root object, with 3 children", "it is under Great Lamp, has 2 children" },
        { "LampRoom", "{ object: Great Lamp, layer: UI }", "to be on layer 5", "it is on layer 0" },
        { "LampRoom", "{ state: Great Lamp, equals: Still }", "the animator of Great Lamp to play \"Still\"", "it plays \"Turn\" (layer 0)" },
        { "LampRoom", "{ state: Great Lamp, equals: Turn, layer: 2 }", "on layer 2", "it has 1 layers (0 to 0)" },
        { "LampRoom", "{ material: Great Lamp/Lens/Panel Front, shader: Unlit, keyword: _EMISSION }",
            "material slot 0 of Great Lamp/Lens/Panel Front to draw with Unlit, have _EMISSION on", "it is drawn with Standard, only _ALPHABLEND_ON on" },
        { "LampRoom", "{ material: Mirror East, name: glass, color: [1, 1, 1, 1] }", "to be \"glass\"", "it is \"Mirror East\", coloured [0.8, 0.85, 0.9, 1]" },
        { "LampRoom", "{ material: Mirror East, slot: 1, name: glass }", "material slot 1 of Mirror East", "its renderer has 1 material slots" },
        { "LampRoom", "{ playing: Great Lamp }", "the sound source of Great Lamp to be playing", "Great Lamp has no SoundSource" },
        { "Title", "{ emitting: Canvas/Menu/Start }", "the particle emitter of Canvas/Menu/Start to be emitting", "has no ParticleEmitter" },
        { "Title", "{ focus: Canvas/Menu/Quit }", "Canvas/Menu/Quit to have the UI focus", "Canvas/Menu/Start has it" },
        { "EntranceHall", "{ focus: Canvas/Menu/Start }", "Canvas/Menu/Start to have the UI focus", "nothing has it" },
        { "Title", "{ not: { focus: Canvas/Menu/Start } }", "not: Canvas/Menu/Start to have the UI focus", "it holds" },
        { "EntranceHall", "{ unsaved: rooms.last }", "no saved value under 'rooms.last'", "'rooms.last' holds \"EntranceHall\" (a string)" },
        { "EntranceHall", "{ fired: Hall Clock/TimerController.onTimer, atLeast: 2 }", "to have fired at least 2 times", "it had fired once" },
        { "LampRoom", "{ shared: BagsShared.BagsViewing, equals: true }", "the shared BagsShared.BagsViewing to be true", "false" },
        { "EntranceHall", "{ order: [Hall Clock/TimerController.onTimer, Door/Saver.onTarget] }",
            "Hall Clock/TimerController.onTimer, then Door/Saver.onTarget, within one frame", "not in that order in the frames where the first fired (1)" },
        { "EntranceHall", "{ order: [Door/Saver.onTarget, Hall Clock/TimerController.onTimer] }", "Door/Saver.onTarget, then", "Door/Saver.onTarget never fired" },
        { "EntranceHall", "{ mixer: Music, equals: -20 }", "the mixer's Music to be -20 dB", "0 dB" },
        { "EntranceHall", "{ mixer: Musik, equals: 0 }", "the mixer's Musik", "the mixer has no parameter 'Musik' (it has Music, Effect)" },
        { "GameLevelsScene", "{ ads: interstitial, atLeast: 1 }", "interstitial ad loads to have been asked for at least 1 times", "they were asked for 0 times" },
    };

    [Theory, MemberData(nameof(Failing))]
    public void AConditionThatDoesNotHold_SaysWhatWasExpected_AndWhatWasFound(string scene, string condition, string expected, string found)
    {
        var f = FailureOf(scene, $"  - {{ frame: 2, expect: {condition} }}\n");
        Assert.Equal((3, 5), (f.Line, f.Column));
        Assert.Contains(expected, f.Expected);
        Assert.Contains(found, f.Found);
    }

    [Fact]
    public void APlayingSound_IsSeen_AndAStoppedOneIsNamedAsStopped()
    {
        // No room of the game has a sound source yet: a small room built for it.
        var env = PlaytestEnvironment.ForTypes(new SceneCatalog().Add("Radio", s =>
        {
            s.CreateObject("Radio").AddComponent<SoundSource>();
            // Never played by the script, so it is the stopped source to set beside Radio.
            s.CreateObject("Bell").AddComponent<SoundSource>();
        }), [typeof(SoundSource)]);
        var script = PlaytestParser.Parse("""
            scene: Radio
            steps:
              - { frame: 2, call: Radio/SoundSource.Play }
              - expect: { playing: Radio }
              - expect: { playing: Bell }
            """, "radio.playtest.yaml", env);
        var result = PlaytestRunner.Run(script, env);
        var f = Assert.Single(result.Failures);
        Assert.Equal((5, 5, "the sound source of Bell to be playing", "it is stopped"), (f.Line, f.Column, f.Expected, f.Found));
    }

    [Fact]
    public void AListFiredByAnObjectSinceDestroyed_StillCounts()
    {
        var env = PlaytestEnvironment.ForTypes(new SceneCatalog().Add("Panel", s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<UiRoot>();
            var b = s.CreateObject("Switch", canvas);
            b.AddComponent<UiRect>();
            b.AddComponent<Button>();
        }), [typeof(UiRoot), typeof(UiRect), typeof(Button)]);
        // The press fires onClick once, and the switch is then destroyed. The 'missing' check at
        // frame 3 makes sure that it is gone before the counts are asked for.
        var script = PlaytestParser.Parse("""
            scene: Panel
            steps:
              - { frame: 2, call: Canvas/Switch/Button.Press }
              - { call: Canvas/Switch/Destroy }
              - { frame: 3, expect: { missing: Canvas/Switch } }
              - expect: { fired: Canvas/Switch/Button.onClick, count: 1 }
              - expect: { fired: Canvas/Switch/Button.onClick, atLeast: 2 }
              - expect: { fired: Canvas/Other/Button.onClick }
            """, "panel.playtest.yaml", env);
        var result = PlaytestRunner.Run(script, env);
        Assert.Equal([7, 8], result.Failures.Select(f => f.Line));
        Assert.Equal("it had fired once", result.Failures[0].Found);
        Assert.StartsWith("no object 'Other' under 'Canvas'", result.Failures[1].Found, StringComparison.Ordinal);
    }

    /// <summary>
    /// The hall clock has already fired once by frame 2, as a row of Failing shows, so the wait has
    /// to ask for a second firing to stay unfulfilled.
    /// </summary>
    [Fact]
    public void WhileTheGameStandsStill_TheClockDoesNotTick_AndAWaitForItRunsOut()
    {
        // Game time stands still, so the wait's timeout never comes: the frame budget ends it.
        var f = FailureOf("EntranceHall", "  - { frame: 2, timeScale: 0 }\n  - { until: { fired: Hall Clock/TimerController.onTimer, atLeast: 2 }, timeout: 1 }\n", "maxFrames: 300\n");
        Assert.Equal(5, f.Line); // the until step, after the maxFrames line
        // The found text has to name the time scale, since that is what tells a script's writer
        // why the wait could not end.
        Assert.Contains("time scale 0", f.Found);
    }

    // Each mistake is reported where it is written: at the marked part of the condition.
    public static TheoryData<string, string, string> Mistakes => new()
    {
        { "{ object: Great Lamp }", "Great Lamp", "checks at least one of position, rotation, scale, layer, parent and children" },
        { "{ object: Great Lamp, position: [1, 2] }", "[1, 2]", "position is a list of 3 numbers" },
        { "{ state: Great Lamp }", "Great Lamp", "needs 'equals: STATE'" },
        { "{ material: Mirror East, shader: Standrad }", "Standrad", "did you mean 'Standard'" },
        { "{ fired: Hall Clock/TimerController.onTimer, count: 1, atMost: 2 }", "1, atMost", "give either count, or atLeast and atMost" },
        { "{ fired: Hall Clock/TimerController.onTimer, atLeast: 3, atMost: 2 }", "3, atMost", "atLeast 3 is more than atMost 2" },
        { "{ playing: Great Lamp, slot: 1 }", "1 }", "'slot' goes with 'material'" },
        { "{ ads: popup }", "popup", "unknown kind of ad 'popup'" },
        { "{ order: [Door/Saver.onTarget] }", "[Door", "a list of two or more event lists" },
        { "{ order: [Door/Saver.onTarget, Door/Saver.key] }", "Door/Saver.key", "Saver.key is not an event list" },
        { "{ shared: BagShared.BagsViewing, equals: true }", "BagShared", "'BagShared' is not a value that outlives scenes (did you mean 'BagsShared'?)" },
        { "{ shared: BagsShared.viewing, equals: true }", "BagsShared", "BagsShared has no field 'viewing'" },
        { "{ focus: Canvas/Menu/Start, equals: 1 }", "1 }", "'equals' goes with 'field' or 'saved' or 'state'" },
    };

    /// <summary>
    /// The second value marks the place of the mistake by its first occurrence in the condition, so
    /// a row must choose text that does not occur earlier. "1, atMost" marks the count's value, and
    /// the longer text also shows which number is meant.
    /// </summary>
    [Theory, MemberData(nameof(Mistakes))]
    public void AMistakenCondition_IsRefusedAtItsPlace(string condition, string at, string message)
    {
        // Kept as a constant because its length enters the expected column. It is 24 characters
        // long, so for "{ object: Great Lamp }", where "Great Lamp" is at index 10, the column is
        // 24 + 1 + 10 = 35.
        const string step = "  - { frame: 2, expect: ";
        var e = Assert.Throws<ContentException>(() => PlaytestParser.Parse($"scene: LampRoom\nsteps:\n{step}{condition} }}\n", "c.playtest.yaml", s_env.Value));
        // Only the first error is compared; a mistake may lead to others after it.
        var first = e.Errors[0];
        Assert.Contains(message, first.Message);
        Assert.Equal((3, step.Length + 1 + condition.IndexOf(at, StringComparison.Ordinal)), (first.Line, first.Column));
    }
}
