/*
 * Plays the player's animations on a scene written as text and checks what they do to the camera
 * and its Bloom. Room supplies the player, its four animator layers and the camera; the test then
 * goes through lowering and raising the view, blur and death in that order. Each step triggers a
 * state, waits, then reads the animated value and, in most cases, the state name.
 */
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class PlayerAnimatorSceneFileTests
{
    /// <summary>
    /// Layer order matters, because the test asks for states by layer number: 0 Base, 1 View, 2
    /// Stance, 3 Death. A state with Next moves on by itself; one without it holds until something
    /// else is played.
    /// </summary>
    private const string Room = """
        objects:
          - name: Floor
            position: [0, -0.1, 0]
            scale: [10, 0.2, 10]
            components: [{ type: BoxCollider }]
          - name: Player
            tag: Player
            position: [0, 1.02, 0]
            components:
              - type: CharacterMover
              - type: Animator
                Layers:
                  - Name: Base
                    States:
                      - { Name: Alive }
                  - Name: View
                    States:
                      - { Name: Clear }
                      - { Name: PlayerAni_CameraBlurOn, Clip: animations/camera_blur_on.anim.yaml }
                      - { Name: PlayerAni_CameraBlurOff, Clip: animations/camera_blur_off.anim.yaml, Next: Clear }
                  - Name: Stance
                    States:
                      - { Name: Idl }
                      - { Name: PlayerAni_Down, Clip: animations/player_down.anim.yaml }
                      - { Name: PlayerAni_Up, Clip: animations/player_up.anim.yaml, Next: Idl }
                  - Name: Death
                    States:
                      - { Name: Living }
                      - { Name: PlayerAni_Dead, Clip: animations/player_dead.anim.yaml }
              - type: PlayerController
            children:
              - name: Main Camera
                tag: MainView
                position: [0, 0.6, 0]
                components: [{ type: Camera }, { type: Bloom, Enabled: false }]
        """;

    [Fact]
    public void ThePlayersAnimator_LowersAndRaisesTheView_BlursAndFalls()
    {
        var game = ContentScenes.Start(Room);
        game.Frames(2);
        var scene = game.ActiveScene;
        var player = scene.FindByName("Player")!;
        var controller = player.Get<PlayerController>()!;
        var animator = player.Get<Animator>()!;
        var cam = player.Find("Main Camera")!;

        controller.putdown();
        game.Seconds(0.5);
        Assert.Equal("PlayerAni_Down", animator.GetCurrentStateName(2));
        Assert.Equal(0.1f, cam.Transform.LocalPosition.Y, 3);
        // The same call raises the view again: putdown switches between down and up, so the camera
        // goes from 0.1 back to 0.6.
        controller.putdown();
        game.Seconds(0.5);
        Assert.Equal("Idl", animator.GetCurrentStateName(2)); // raised, and back at rest
        Assert.Equal(0.6f, cam.Transform.LocalPosition.Y, 3);

        animator.Play("PlayerAni_CameraBlurOn");
        game.Seconds(0.4);
        Assert.True(cam.Get<Bloom>()!.Enabled);
        Assert.Equal(1.5f, cam.Get<Bloom>()!.Intensity, 3);
        // Blur on has no Next and would stay; blur off leads to Clear, which is why layer 1 ends
        // there.
        animator.Play("PlayerAni_CameraBlurOff");
        game.Seconds(0.4);
        Assert.False(cam.Get<Bloom>()!.Enabled);
        Assert.Equal("Clear", animator.GetCurrentStateName(1));

        controller.dead();
        game.Seconds(1.1);
        Assert.Equal("PlayerAni_Dead", animator.GetCurrentStateName(3));
        // This is 1.3 below the standing height of 0.6, compared to two decimals.
        Assert.Equal(-0.7f, cam.Transform.LocalPosition.Y, 2);
    }
}
