/*
 * Works the player controller on a bare floor, through simulated keyboard, mouse, gamepad and
 * touch input as well as direct calls. Start builds the scene, wires the moveStart and moveEnd
 * events to a Probe that lists their names, and runs one frame before handing everything over.
 * Expected values come from speed times time or from a fixed step per frame, so many of them
 * depend on the exact number of frames run.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class PlayerControllerTests
{
    /// <summary>
    /// The more callback runs while the scene is still being built, after the player and the
    /// wiring, so objects it adds are there for the first frame.
    /// </summary>
    private static (Game Game, PlayerController Player, Camera Camera, Probe Probe) Start(Action<Scene>? more = null)
    {
        PlayerController player = null!;
        Camera cam = null!;
        Probe probe = null!;
        var game = KitHost.Start(s =>
        {
            Rig.Floor(s);
            (player, cam) = Rig.Player(s, new Vector3(0, 1.02f, 0));
            probe = player.Object.Add<Probe>();
            player.moveStart.AddWired(probe, "hit", "moveStart");
            player.moveEnd.AddWired(probe, "hit", "moveEnd");
            more?.Invoke(s);
        });
        game.Frames(1);
        return (game, player, cam, probe);
    }

    [Fact]
    public void Zoom_StepsTwoDegreesAFrame_To34AndBackTo60()
    {
        var (game, player, cam, _) = Start();
        player.setZoom(true);
        game.Frames(1);
        Assert.Equal(58f, cam.FieldOfView);
        // One step of 2 is already done, so 11 more give 60 - 24 = 36, and the thirteenth frame
        // reaches 34.
        game.Frames(11);
        Assert.Equal(36f, cam.FieldOfView);
        game.Frames(1);
        Assert.Equal(34f, cam.FieldOfView);
        game.Frames(5);
        Assert.Equal(34f, cam.FieldOfView);
        player.zoomAuto();
        game.Frames(13);
        Assert.Equal(60f, cam.FieldOfView);
        game.Frames(3);
        Assert.Equal(60f, cam.FieldOfView);
    }

    [Fact]
    public void CameraStartingWide_KeepsItsFieldOfViewUntilZoomed_AndEndsAt60()
    {
        var (game, player, cam, _) = Start();
        cam.FieldOfView = 70f;
        game.Frames(5);
        Assert.Equal(70f, cam.FieldOfView);
        player.setZoom(true);
        // From 70 the way down to 34 takes 18 frames and the way back to 60 takes 13, so 30 frames
        // each way leave time to settle.
        game.Frames(30);
        player.setZoom(false);
        game.Frames(30);
        Assert.Equal(60f, cam.FieldOfView);
        // 59 is still below 60, so one more whole step is taken: the bound decides whether to
        // step, and the result is not clamped to it.
        cam.FieldOfView = 59f;
        game.Frames(1);
        Assert.Equal(61f, cam.FieldOfView); // may pass the bound by less than a step
    }

    [Fact]
    public void Keyboard_WalksAtMoveSpeed_FiringMoveStartAndMoveEndOnce()
    {
        var (game, player, _, probe) = Start();
        game.Input.SetAxis("Vertical", 1f);
        game.Seconds(1);
        Assert.Equal(5f, player.Transform.Position.Z, 0.1f);
        Assert.Equal(1f, player.Transform.Position.Y, 0.03f);
        Assert.Equal(["moveStart"], probe.calls);
        game.Input.SetAxis("Vertical", 0f);
        game.Frames(3);
        Assert.Equal(["moveStart", "moveEnd"], probe.calls);
        // Switches between 10 and 4; the starting speed of 5 does not come back.
        player.runwalk();
        Assert.Equal(10f, player.moveSpeed);
        player.runwalk();
        Assert.Equal(4f, player.moveSpeed);
    }

    [Fact]
    public void WhileWalking_TheBodyRollsSlowly_AndReturnMeLevelsIt()
    {
        var (game, player, _, _) = Start();
        game.Input.SetAxis("Horizontal", 1f);
        game.Frames(50);
        // 0.02 x 5 / 20 = 0.005 degrees a frame
        Assert.Equal(0.25f, player.Transform.Angles.Z, 0.01f);
        // Ends one above the 50 frames walked here.
        Assert.Equal(51, player.stepOffset);
        player.returnMe();
        Assert.Equal(0f, player.Transform.Angles.Z, 1e-3f);
    }

    [Fact]
    public void MouseLook_TurnsTheBodyAboutTheVertical_AndTiltsOnlyTheCamera()
    {
        var (game, player, cam, _) = Start();
        game.Input.SetMouseButton(1, true);
        // 2 x sensitivity 5 = 10 degrees, and -1 x 5 on the other axis gives 5 down, as a positive
        // X angle tilts down. A single frame runs before the axes go back to 0, because a further
        // frame would turn the view again.
        game.Input.SetAxis("Mouse X", 2f);   // 10 degrees right
        game.Input.SetAxis("Mouse Y", -1f);  // 5 degrees down
        game.Frames(1);
        game.Input.SetAxis("Mouse X", 0f);
        game.Input.SetAxis("Mouse Y", 0f);
        Assert.Equal(10f, player.Transform.Angles.Y, 0.01f);
        Assert.Equal(0f, player.Transform.Angles.X, 0.01f);
        Assert.Equal(5f, cam.Transform.LocalAngles.X, 0.01f);
        Assert.Equal(0f, cam.Transform.LocalAngles.Y, 0.01f);
        game.Input.SetMouseButton(1, false);
        game.Input.SetAxis("Mouse X", 3f);
        game.Frames(1);
        Assert.Equal(10f, player.Transform.Angles.Y, 0.01f); // no turning without the right button
    }

    [Fact]
    public void NegativeGamepadLook_TiltsTheViewDown_AtTwiceTheMouseRate()
    {
        var (game, _, cam, _) = Start();
        game.Input.SetAxis("Mouse YT", -0.5f);
        game.Frames(2);
        Assert.Equal(10f, cam.Transform.LocalAngles.X, 0.01f); // 0.5 x 5 x 2 per frame, not scaled by frame time
    }

    /// <summary>A joystick at the bottom left of the screen: centre (200, 520), 200 units across.</summary>
    private static void Stick(Scene s)
    {
        var canvas = s.CreateObject("UiRoot");
        canvas.AddComponent<UiRoot>();
        var o = s.CreateObject("Stick", canvas);
        var rect = o.AddComponent<UiRect>();
        // Anchored to the bottom left corner with y running down, so 200 right and 200 up on a
        // screen 720 high gives the centre (200, 520). Half the size, 100 units, is the way from
        // the centre to the edge.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Position = new Vector2(200, -200);
        rect.Size = new Vector2(200, 200);
        o.AddComponent<Joystick>();
    }

    [Fact]
    public void TouchPath_JoystickMovesTheGroundedPlayer_AndRightHalfDragsTurnTheView()
    {
        var (game, player, cam, probe) = Start(Stick);
        Assert.NotNull(player.moveStick);
        game.Input.SetAxis("Vertical", 0f);
        // The player is built 0.02 above the floor, so a move of 0.05 down brings the mover into
        // contact and the player counts as grounded before the stick is used.
        player.Object.Get<CharacterMover>()!.Move(new Vector3(0, -0.05f, 0)); // stands on the floor
        game.Input.TouchAt(0, new Vector2(200, 520));
        game.Frames(1);
        // The finger first lands on the stick's centre and is seen there for a frame; the move
        // from y 520 to 420 is then 100 units up, the full throw.
        game.Input.TouchAt(0, new Vector2(200, 420)); // stick pushed fully up: forward
        game.Seconds(0.5);
        Assert.Equal(2.5f, player.Transform.Position.Z, 0.15f);
        Assert.Equal(["moveStart"], probe.calls);

        // a drag on the left half does not turn; on the right half it does
        game.Input.TouchAt(1, new Vector2(300, 300));
        game.Frames(1);
        game.Input.TouchAt(1, new Vector2(400, 300));
        game.Frames(1);
        Assert.Equal(0f, player.Transform.Angles.Y, 0.01f);
        // The side is judged by where the finger is now and not by where it went down, and the
        // whole jump from 400 to 900 counts: 500 x 0.1 = 50 degrees.
        game.Input.TouchAt(1, new Vector2(900, 300)); // now in the right half: 500 px at 0.1
        game.Frames(1);
        Assert.Equal(50f, player.Transform.Angles.Y, 0.01f);
        game.Input.TouchAt(1, new Vector2(900, 250)); // dragged up 50 px: the view tilts up 5 degrees
        game.Frames(1);
        Assert.Equal(355f, cam.Transform.LocalAngles.X, 0.01f);

        // the joystick released while a finger stays down: moveEnd from the touch path
        game.Input.TouchUp(0);
        game.Frames(2);
        Assert.Equal(["moveStart", "moveEnd"], probe.calls);
    }

    [Fact]
    public void StopMovesThenResume_FireMoveEnd_AndStopFreezesEverything()
    {
        var (game, player, cam, probe) = Start();
        player.stopMoves();
        Assert.Equal(["moveEnd"], probe.calls);
        game.Input.SetAxis("Vertical", 1f);
        game.Frames(10);
        Assert.Equal(0f, player.Transform.Position.Z, 1e-3f);
        player.resume();
        game.Frames(10);
        Assert.True(player.Transform.Position.Z > 0.5f);

        player.stopit();
        player.setZoom(true);
        // Forward is still held and a zoom has been asked for, so without the stop both the
        // position and the field of view would change.
        float z = player.Transform.Position.Z;
        game.Frames(10);
        Assert.Equal(z, player.Transform.Position.Z);
        Assert.Equal(60f, cam.FieldOfView);
    }

    [Fact]
    public void SetMouseSensitivity_SetsAllFour()
    {
        var (_, player, _, _) = Start();
        player.setMouseSensitivity(1f);
        Assert.Equal((1f, 1f, 1f, 1f), (player.sensitivityMouseX, player.sensitivityMouseY, player.sensitivityTouchX, player.sensitivityTouchY));
        // The setting is not passed on as it stands: 1 gives 1 but 0 gives 0.5, so the lowest
        // setting still turns the view.
        player.setMouseSensitivity(0f);
        Assert.Equal(0.5f, player.sensitivityTouchY);
    }

    [Fact]
    public void Dead_StopsStoresFirstZeroAndPlaysTheDeathState_ResumeGivesControlBack()
    {
        var (game, player, _, _) = Start();
        // Set to 1 beforehand, so the 0 read below must have been written by dead; a missing key
        // would read -1.
        game.Store.SetInt("First", 1);
        player.dead();
        Assert.True(player.stop);
        Assert.Equal(0, game.Store.GetInt("First", -1));
        var anim = player.Object.Get<Animator>()!;
        Assert.Equal("PlayerAni_Dead", anim.GetCurrentStateName(0));
        player.resume();
        game.Input.SetAxis("Vertical", 1f);
        game.Frames(5);
        Assert.True(player.Transform.Position.Z > 0.1f);
        Assert.Equal(0, game.Store.GetInt("First", -1));
    }

    [Fact]
    public void Putdown_AlternatesLoweredAndRaised_OnceTheViewHasLeftIdl()
    {
        var (game, player, _, _) = Start();
        var anim = player.Object.Get<Animator>()!;
        Assert.Equal("Idl", anim.GetCurrentStateName(2));
        player.putdown();
        Assert.Equal("PlayerAni_Down", anim.GetCurrentStateName(2));
        player.putdown();
        Assert.Equal("PlayerAni_Up", anim.GetCurrentStateName(2));
        player.putdown();
        Assert.Equal("PlayerAni_Up", anim.GetCurrentStateName(2));
        game.Frames(1);
    }

    [Fact]
    public void SetParent_CarriesThePlayerOnALift_AndResetParentLetsGo()
    {
        SceneObject lift = null!;
        var (game, player, _, _) = Start(s => { lift = s.CreateObject("Lift"); lift.Transform.Position = new Vector3(0, 0, 5); });
        // Keeps the world position, so z on the lift is 0 - 5 = -5. Raising the lift by 3 then
        // carries the player to 1.02 + 3 = 4.02, and letting go keeps that height.
        player.setParent(lift);
        Assert.Equal(new Vector3(0, 1.02f, -5), player.Transform.LocalPosition, new Near());
        lift.Transform.Position = new Vector3(0, 3, 5);
        Assert.Equal(4.02f, player.Transform.Position.Y, 1e-3f);
        player.resetParent();
        Assert.Null(player.Object.Parent);
        Assert.Equal(4.02f, player.Transform.Position.Y, 1e-3f);
        game.Frames(1);
    }

    [Fact]
    public void MissingCharacterMover_StopsTheFrameWithAClearError()
    {
        var (game, player, _, _) = Start();
        player.Object.Get<CharacterMover>()!.DestroyComponent();
        // The error comes when the next frame runs, not when the mover is removed.
        var e = Assert.Throws<InvalidOperationException>(() => game.Frames(1));
        Assert.Contains("needs a character mover", e.Message);
    }

    private sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
