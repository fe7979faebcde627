/*
 * Plays one complete room story through the parser, the runner and the physics, then breaks it in
 * ways that must fail. Run parses a script and runs it with the same environment, and passes an
 * optional callback through which tests read the game's final state. One test repeats a run with
 * the same seed and then with another to check that results depend on the seed. Story and Run are
 * also used by the runner tests, so a change here reaches them too.
 */
using Lantern.Engine;
using Lantern.Engine.Tests.Content;

namespace Lantern.Tools.Tests;

/// <summary>The designer's story of a first room, written as a playtest and run against real physics.</summary>
public class PlaytestRoomTests
{
    internal const string Story = """
        name: key opens the door
        scene: Room
        seed: 3
        steps:
          - { frame: 2, click: Table/Key }
          - { frame: 4, expect: { held: Key } }
          - { axis: Vertical, value: 1 }
          - { until: { fired: Door/FixtureDoor.delayStart }, timeout: 2 }
          - { axis: Vertical, value: 0 }
          - expect: { saved: door, equals: open }
          - restart
          - { frame: 2, expect: [ { field: Door/FixtureDoor.open, equals: true }, { inactive: Door/Panel } ] }
        """;

    /// <summary>
    /// The parser checks names against the environment and the runner builds from it, so both get
    /// the same one. The callback sees the game after the steps have acted; tests copy what they
    /// need out of it.
    /// </summary>
    internal static PlaytestResult Run(string yaml, PlaytestEnvironment? env = null, Action<Game>? inspect = null)
    {
        env ??= RoomFixture.Environment();
        return PlaytestRunner.Run(PlaytestParser.Parse(yaml, "room.playtest.yaml", env), env, inspect);
    }

    [Fact]
    public void ClickTheKey_WalkToTheDoor_ItFiresAndSaves_AndAfterARestartTheDoorIsOpen()
    {
        Game? last = null;
        var result = Run(Story, inspect: g => last = g);

        Assert.True(result.Passed, string.Join("\n", result.Failures));
        Assert.All(result.Steps, s => Assert.Equal(StepStatus.Passed, s.Status));
        // The last host is the restarted one: it has run only the frame before the last step.
        Assert.Equal(1, last!.Time.Frame);
        // The saved value is still in the restarted game's store, which is how the door can be
        // open without another click.
        Assert.Equal("open", last.Store.GetString("door"));
    }

    [Fact]
    public void ADoorThatForgetsToSave_FailsAtTheSavedStep_WithItsPlace_WhatWasFound_AndTheTraceBefore()
    {
        // The same story with the save left unwired: the door still opens, but nothing is stored
        // under "door".
        var result = Run(Story, RoomFixture.Environment(RoomFixture.Catalog(wireSave: false)));

        Assert.False(result.Passed);
        var saved = result.Failures[0];
        Assert.Equal(("room.playtest.yaml", 10, 5), (saved.File, saved.Line, saved.Column));
        Assert.Equal("expected the saved value 'door' to be \"open\", found no saved value under that key", saved.Message);
        // The trace must show that the event fired and openDoor ran, so a reader can tell a
        // missing save from a door that never opened.
        Assert.Contains(saved.Trace, t => t.EndsWith(" Door.delayStart", StringComparison.Ordinal));
        Assert.Contains(saved.Trace, t => t.Contains("openDoor()", StringComparison.Ordinal));
        // After the restart nothing opens the door: the last step fails too, and says what it found.
        var last = result.Failures[1];
        Assert.Equal(12, last.Line);
        // The expectation names both conditions of the step, while the finding singles out the one
        // about the open field.
        Assert.Equal("expected Door/FixtureDoor.open to be true and Door/Panel to be inactive, found false (for Door/FixtureDoor.open to be true)", last.Message);
        // Filtering out the passed steps and finding exactly two failures shows that a failed step
        // does not stop the later ones from running.
        Assert.Equal([StepStatus.Failed, StepStatus.Failed], result.Steps.Where(s => s.Status != StepStatus.Passed).Select(s => s.Status));
    }

    [Fact]
    public void WalkingWithoutTheKey_TimesOutAfterTwoGameSeconds()
    {
        var result = Run("""
            scene: Room
            steps:
              - { axis: Vertical, value: 1 }
              - { until: { fired: Door/FixtureDoor.delayStart }, timeout: 2 }
            """);

        var f = Assert.Single(result.Failures);
        Assert.Equal((4, 5), (f.Line, f.Column));
        Assert.Equal("expected Door/FixtureDoor.delayStart to have fired within 2 s, found it had not fired after 2 s", f.Message);
        // The wait ends on a frame boundary, so the failure may come up to one frame of 1/60 s
        // after the limit; the small amount below 2 allows for rounding.
        Assert.InRange(f.Time, 2 - 1e-6, 2 + 1.0 / 60);
    }

    [Fact]
    public void TheSameScriptAndSeed_GiveTheSameRun_AndAnotherSeedDrawsOtherwise()
    {
        // A roller for the seeded random numbers, and a box that starts at height 3 above a thin
        // floor, so both chance and physics enter the comparison.
        var catalog = RoomFixture.Catalog().Add("Dice", s =>
        {
            s.CreateObject("Dice").AddComponent<FixtureDice>();
            var box = s.CreateObject("Box");
            box.Transform.Position = new System.Numerics.Vector3(0, 3, 0);
            box.AddComponent<BoxCollider>();
            box.AddComponent<RigidBody>();
            var floor = s.CreateObject("Floor");
            floor.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(10, 0.2f, 10);
        });
        var env = RoomFixture.Environment(catalog);
        (List<int> Rolls, System.Numerics.Vector3 Box, IReadOnlyList<PlaytestFailure> Failures) Once(int seed)
        {
            List<int> rolls = [];
            System.Numerics.Vector3 box = default;
            // With two dollar signs only double braces insert a value, so the single braces of the
            // YAML stay as they are.
            var result = Run($$"""
                scene: Dice
                seed: {{seed}}
                steps:
                  - { time: 1.5, expect: { field: Dice/FixtureDice.sixes, equals: -1 } } # always fails: the report carries what was found and the trace
                  - { frame: 200, expect: { field: Box/RigidBody.Velocity, equals: [0, 0, 0], tolerance: 0.001 } }
                """, env, g =>
            {
                // Results are taken out of the game here, since each call of Once runs a game of
                // its own.
                rolls = g.ActiveScene.FindByPath("Dice")!.Get<FixtureDice>()!.rolls;
                box = g.ActiveScene.FindByPath("Box")!.Transform.Position;
            });
            return (rolls, box, result.Failures);
        }

        var a = Once(11);
        var b = Once(11);
        // The last step happens just before frame 200, so 199 frames have run with one roll in
        // each.
        Assert.Equal(199, a.Rolls.Count);
        Assert.Equal(a.Rolls, b.Rolls);
        Assert.Equal(a.Box, b.Box);
        // Failures are compared as text with their traces joined on, so the report must repeat
        // too, not just the final state.
        Assert.Equal(a.Failures.Select(f => f.ToString() + string.Join("|", f.Trace)), b.Failures.Select(f => f.ToString() + string.Join("|", f.Trace)));
        Assert.NotEqual(a.Rolls, Once(12).Rolls);
    }
}
