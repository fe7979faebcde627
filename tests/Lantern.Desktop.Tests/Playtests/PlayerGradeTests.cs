/*
 * Checks the rules and the steering of playtests that must play as a player does. Parsing comes
 * first and refuses shortcuts such as click, call, teleport and load; only a script that parses is
 * run. The steering tests then run short scripts in the entrance hall and compare the camera, the
 * input state or the reported failure with what the controller should allow. Run joins both
 * stages, and its callback gives a test the Game behind the result.
 */
using System.Numerics;

using Lantern.Engine;
using Lantern.Tools;

namespace Lantern.Desktop.Tests.Playtests;

/// <summary>
/// Player-grade playtests against the game's own entrance hall: such a script may only play by
/// input, and its steering steps turn, walk and aim through the player's controller, never by
/// moving anything themselves.
/// </summary>
public class PlayerGradeTests
{
    private static readonly Lazy<string> s_content = new(ContentFolder.Find);
    /// <summary>
    /// With asPlayer set, an unmarked script is held to the same rules as one that says player:
    /// true.
    /// </summary>
    private static PlaytestEnvironment Env(bool asPlayer = false) => PlaytestCommand.Environment(s_content.Value, asPlayer);

    /// <summary>
    /// A refused script throws ContentException from Parse here, while a step that fails during
    /// play comes back in the result's Failures.
    /// </summary>
    private static PlaytestResult Run(string yaml, Action<Game>? inspect = null) =>
        PlaytestRunner.Run(PlaytestParser.Parse(yaml, "hall.playtest.yaml", Env()), Env(), inspect);

    /// <summary>
    /// Used as the assertion message, so a failed run shows its full report.
    /// </summary>
    private static string Report(PlaytestResult r)
    {
        var w = new StringWriter();
        PlaytestCommand.Report(r, w);
        return w.ToString();
    }

    /// <summary>
    /// Each row gives a step, the action name the error must quote, and part of the advice it must
    /// offer instead.
    /// </summary>
    [Theory]
    [InlineData("{ click: Table/Key }", "click", "point at the thing")]
    [InlineData("{ call: Door/AnimatorOptController.play }", "call", "do what the wiring answers to")]
    [InlineData("{ teleport: Player, position: [0, 0, 2] }", "teleport", "walk there with walkTo")]
    [InlineData("{ load: Study }", "load", "through the menus")]
    public void AShortcut_IsRefusedWhenTheScriptIsRead_WithItsPlace_MarkedOrRunAsAPlayer(string step, string action, string instead)
    {
        // The unmarked form puts a seed where the mark would be, so both forms have the same
        // number of lines. The quoted braces are needed because a single brace opens an
        // interpolation in this string.
        string Script(bool marked) => $"""
            scene: EntranceHall
            {(marked ? "player: true" : "seed: 1")}
            steps:
              - {"{"} frame: 2, tap: Click {"}"}
              - {step}
            """;

        var marked = Assert.Throws<ContentException>(() => PlaytestParser.Parse(Script(true), "hall.playtest.yaml", Env()));
        var e = Assert.Single(marked.Errors);
        Assert.Equal((5, 7), (e.Line, e.Column));
        Assert.Contains($"'{action}' is not something a player can do", e.Message);
        Assert.Contains("player: true on line 2", e.Message);
        Assert.Contains(instead, e.Message);

        // The same script unmarked is a designer's check, until it is run as a player.
        Assert.False(PlaytestParser.Parse(Script(false), "hall.playtest.yaml", Env()).Player);
        // The error must name the option here, since the script has no player line to point to.
        var asPlayer = Assert.Throws<ContentException>(() => PlaytestParser.Parse(Script(false), "hall.playtest.yaml", Env(asPlayer: true)));
        Assert.Contains("--as-player", Assert.Single(asPlayer.Errors).Message);
    }

    [Fact]
    public void APlayerScript_MayGiveInput_Steer_Wait_Expect_AndRestart()
    {
        // This script is only parsed, not run, so it shows what is allowed and not that the steps
        // would succeed.
        var script = PlaytestParser.Parse("""
            scene: EntranceHall
            player: true
            steps:
              - { frame: 2, face: Keeper/Head }
              - { walkTo: Table/Key, within: 1.5 }
              - { aim: Table/Key }
              - { tap: Click }
              - { until: { held: Key }, timeout: 1 }
              - { axis: Vertical, value: 0 }
              - { mouseClick: 0, at: [640, 360] }
              - restart
              - { frame: 3, expect: { scene: EntranceHall } }
            """, "hall.playtest.yaml", Env());
        Assert.True(script.Player);
        // The bare word restart counts as a step like the others, which makes nine.
        Assert.Equal(9, script.Steps.Count);
        Assert.Equal("walk to within 1.5 m of Table/Key", script.Steps[1].Action!.Describe());
    }

    [Fact]
    public void FaceWalkAndAim_ReachTheKey_ByTheControllerAlone()
    {
        // Filled in by the callback, so the final camera and input can be examined after the run.
        Game? game = null;
        var result = Run("""
            scene: EntranceHall
            player: true
            seed: 1
            steps:
              - { frame: 2, face: Keeper/Head }
              - { walkTo: Table/Key, within: 1.3 }
              - { aim: Table/Key }
              - { until: { field: Canvas/Looked At/Text.Value, equals: "A brass key. Click it (or press {Click}) to pick it up." }, timeout: 1 }
            """, g => game = g);
        Assert.True(result.Passed, Report(result));

        var camera = game!.ActiveScene.MainView!;
        var key = camera.Scene.Roots.Single(o => o.Name == "Table").Find("Key")!.Transform.Position;
        var eye = camera.Transform.Position;
        // The distance is measured on the floor plan, x and z only; the height between eye and key
        // would otherwise count against the 1.3 m.
        Assert.True(Vector2.Distance(new(eye.X, eye.Z), new(key.X, key.Z)) <= 1.3f);
        var onScreen = camera.ToScreen(key);
        // The key must lie within 12 pixels of the screen centre, 640 by 360, on each axis.
        Assert.InRange(onScreen.X, 640 - 12, 640 + 12);
        Assert.InRange(onScreen.Y, 360 - 12, 360 + 12);
        // The steps leave no input behind them: the player stands still, no look button held.
        Assert.Equal(0f, game.Input.Axis("Vertical"));
        Assert.Equal(0f, game.Input.Axis("Mouse X"));
        Assert.False(game.Input.MouseHeld(1));
    }

    [Fact]
    public void WalkingIntoTheClosedDoor_FailsWithWhereThePlayerGotStuck_AndWhatIsInTheWay()
    {
        var result = Run("""
            scene: EntranceHall
            player: true
            seed: 1
            steps:
              - { frame: 2, walkTo: Threshold, within: 0.3 }
            """);
        // The walk must end as one reported failure, not as an exception or an endless push
        // against the door.
        var f = Assert.Single(result.Failures);
        // Column 5 is the step's opening brace. A failure during play points at the step, while a
        // refusal at parsing points at the action word.
        Assert.Equal((5, 5), (f.Line, f.Column));
        Assert.Equal("to walk to within 0.3 m of Threshold", f.Expected);
        // The pattern fixes what matters, x at 0, z between 4 and 5 and the door leaf as obstacle,
        // and leaves the exact decimals and distances open.
        Assert.Matches(@"^the player stuck at \[[-0-9.]+, 0, 4\.[0-9]+\], [0-9.]+ m from it, with Door/Hinge/Leaf in the way after walking [0-9.]+ m$", f.Found);
    }

    [Fact]
    public void AFrozenPlayer_CannotBeTurned_TheStepSaysTheViewDoesNotTurn()
    {
        // A designer's check may freeze the controller; the steering step then has nothing to turn.
        Vector3 before = default, after = default;
        // The script is not marked as a player's, because the call that freezes the controller
        // would then be refused at parsing.
        var result = Run("""
            scene: EntranceHall
            seed: 1
            steps:
              - { frame: 2, call: Player/PlayerController.stopit }
              - { face: Keeper/Head }
            """, g => after = g.ActiveScene.MainView!.Transform.Forward);
        var f = Assert.Single(result.Failures);
        Assert.Equal(5, f.Line);
        Assert.StartsWith("the view does not turn with the look input", f.Found);

        // The same freeze without the face step gives the view to compare with; any difference
        // would come from the steering.
        var still = Run("""
            scene: EntranceHall
            seed: 1
            steps:
              - { frame: 2, call: Player/PlayerController.stopit }
            """, g => before = g.ActiveScene.MainView!.Transform.Forward);
        Assert.True(still.Passed);
        // A small tolerance absorbs float rounding, so the check is on direction and not on exact
        // bits.
        Assert.True(Vector3.Distance(before, after) < 1e-5f, $"the view moved from {before} to {after}");
    }

    [Fact]
    public void AimingAtAThingTheRayCannotMeet_FailsNamingWhatTheCrosshairRestsOn()
    {
        // The note in the hatch has no collider of its own and sits just inside the east wall's face.
        var result = Run("""
            scene: EntranceHall
            player: true
            seed: 1
            steps:
              - { frame: 2, aim: Hatch/Note }
            """);
        var f = Assert.Single(result.Failures);
        Assert.Equal("the crosshair on Hatch/Note", f.Expected);
        // Naming the wall tells the script's writer what the ray met in place of the note.
        Assert.Equal("the crosshair rests on Room/Wall East instead", f.Found);
    }
}
