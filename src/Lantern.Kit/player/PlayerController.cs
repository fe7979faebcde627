using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// First-person walking and looking for the player object (which carries a character mover and an
/// animator, with the main camera as a child). Each frame it eases the field of view toward the
/// zoomed or normal value, then follows the fingers (an on-screen joystick moves, drags on the right
/// half of the screen turn the view) or, with no finger down, the named axes, the mouse while its
/// right button is held and the gamepad's look axes. The body turns about the vertical only and
/// rolls gently while walking; the camera tilts. Wired lists stop, resume, speed up, zoom, lower the
/// view and kill the player.
/// </summary>
[Needs(typeof(CharacterMover))]
public sealed class PlayerController : Behaviour
{
    public float gravity;
    internal float moveSpeed = 5f;
    internal float sensitivityMouseX = 5f;
    internal float sensitivityMouseY = 5f;
    internal float sensitivityTouchX = 0.1f;
    internal float sensitivityTouchY = 0.1f;
    public EventList moveStart = new();
    public EventList moveEnd = new();
    public bool stop;
    public bool stopMove;
    internal bool moveing;
    internal Joystick? moveStick;
    internal Vector3 moveDirection;
    internal bool zooming;
    internal int stepOffset = 1;
    internal float setpDirect = 1f;
    public SceneObject? syncRotation;
    public Vector3 syncRotationDefault;

    protected override void OnStarted()
    {
        moveStick = Scene.FindComponent<Joystick>();
        if (syncRotation.Exists()) syncRotationDefault = syncRotation.Transform.LocalAngles;
    }

    protected override void OnFrame()
    {
        if (stop) return;
        ZoomStep();
        if (Input.TouchCount > 0) TouchPath();
        else MousePath();
    }

    private void ZoomStep()
    {
        if (Scene.MainView is not { } cam) return;
        // Two degrees a frame, not scaled by frame time.
        if (zooming) { if (cam.FieldOfView > 35f) cam.FieldOfView -= 2f; }
        else if (cam.FieldOfView < 60f) cam.FieldOfView += 2f;
    }

    private void MovementTest(float a, float b)
    {
        if (a != 0f || b != 0f)
        {
            if (!moveing) { moveStart.Invoke(); moveing = true; }
        }
        else if (moveing) { moveEnd.Invoke(); moveing = false; }
    }

    private void TouchPath()
    {
        var mover = Mover();
        float dt = Time.DeltaTime;
        if (mover.IsGrounded && !stopMove && moveStick.Exists())
        {
            float h = moveStick.Horizontal, v = moveStick.Vertical;
            MovementTest(h, v);
            moveDirection = Transform.TransformDirection(new Vector3(h, 0f, v)) * moveSpeed;
        }
        if (!stopMove) moveDirection.Y -= gravity * dt;
        if (mover.Enabled && mover.IsGrounded) mover.Move(moveDirection * dt);

        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.Stage != TouchStage.Drag || !canRotation(touch)) continue;
            if (Scene.MainView is not { } cam) break;
            // Touch positions grow downwards; the turn is defined with up as positive.
            float dx = touch.Delta.X, dy = -touch.Delta.Y;
            float yaw = dx * sensitivityTouchX;
            float pitch = -(dy * sensitivityTouchY);
            if (syncRotation.Exists()) syncRotation.Transform.Rotate(new Vector3(yaw, pitch, 0f));
            Transform.Rotate(new Vector3(pitch, yaw, 0f));
            Transform.Angles = new Vector3(0f, Transform.Angles.Y, 0f);
            cam.Transform.Rotate(new Vector3(pitch, yaw, 0f));
            cam.Transform.LocalAngles = new Vector3(cam.Transform.LocalAngles.X, 0f, 0f);
            SwayStep();
            YawCap();
        }
    }

    private void MousePath()
    {
        if (Scene.MainView is not { } cam) return;
        var mover = Mover();
        var input = Input;
        float dt = Time.DeltaTime;
        var v = Vector3.Zero;
        if (!stopMove)
        {
            float h = input.Axis("Horizontal"), w = input.Axis("Vertical");
            MovementTest(h, w);
            v = Transform.TransformDirection(new Vector3(h, 0f, w)) * moveSpeed;
            v.Y -= gravity * dt;
        }
        if (mover.Enabled) mover.Move(v * dt);

        if (input.MouseHeld(1))
        {
            float yaw = input.Axis("Mouse X") * sensitivityMouseX;
            float pitch = -(input.Axis("Mouse Y") * sensitivityMouseY);
            Transform.Rotate(new Vector3(pitch, yaw, 0f));
            var e = Transform.Angles;
            Transform.Angles = new Vector3(0f, e.Y, e.Z);
            cam.Transform.Rotate(new Vector3(pitch, yaw, 0f));
            if (syncRotation.Exists())
                syncRotation.Transform.LocalAngles = new Vector3(
                    syncRotationDefault.X + cam.Transform.Angles.X,
                    Transform.Angles.Y + syncRotationDefault.Y,
                    syncRotationDefault.Z);
        }

        float xt = input.Axis("Mouse XT"), yt = input.Axis("Mouse YT");
        if (xt != 0f || yt != 0f)
        {
            float yaw = xt * sensitivityMouseX * 2f;
            float pitch = -(yt * sensitivityMouseY * 2f);
            Transform.Rotate(new Vector3(pitch, yaw, 0f));
            Transform.Angles = new Vector3(0f, Transform.Angles.Y, 0f);
            cam.Transform.Rotate(new Vector3(pitch, yaw, 0f));
        }
        cam.Transform.LocalAngles = new Vector3(cam.Transform.LocalAngles.X, 0f, 0f);
        SwayStep();
        YawCap();
    }

    private void SwayStep()
    {
        var e = Transform.Angles;
        float roll = e.Z;
        if (moveing)
        {
            if (stepOffset > 100) { stepOffset = 0; setpDirect = -setpDirect; }
            stepOffset++;
            roll += setpDirect * 0.02f * (moveSpeed / 20f);
        }
        Transform.Angles = new Vector3(e.X, e.Y, roll);
    }

    private void YawCap()
    {
        if (!syncRotation.Exists()) return;
        var q = Transform.Rotation;
        if (q.Y > 0.7f) Transform.Rotation = Quaternion.Normalize(new Quaternion(q.X, 0.7f, q.Z, q.W));
    }

    /// <summary>
    /// Whether a touch may turn the view: not while its position (origin bottom left) lies in the
    /// left half of the screen, which belongs to the joystick.
    /// </summary>
    public bool canRotation(Touch touch)
    {
        var screen = Input.ScreenSize;
        float x = touch.Position.X, y = screen.Y - touch.Position.Y;
        return !(x < 0.5f * screen.X && y < screen.Y);
    }

    /// <summary>Freezes the controller (no zoom, movement or looking).</summary>
    public void stopit() => stop = true;

    /// <summary>Gives control back: clears both stop flags and <see cref="syncRotation"/>, and finds the joystick again.</summary>
    public void resume()
    {
        stop = false;
        stopMove = false;
        syncRotation = null;
        moveStick = Scene.FindComponent<Joystick>();
    }

    /// <summary>Switches movement and the pull off (looking still works) and fires <see cref="moveEnd"/>.</summary>
    public void stopMoves()
    {
        stopMove = true;
        moveEnd.Invoke();
    }

    public void setGravitys(float value) => gravity = value;

    /// <summary>Sets the object that turns with the view; its base angles stay as they are.</summary>
    public void setSyncRotation(SceneObject value) => syncRotation = value;

    public void zoomAuto() => zooming = !zooming;

    public void setZoom(bool value) => zooming = value;

    /// <summary>Sets all four look sensitivities to value × 0.5 + 0.5.</summary>
    public void setMouseSensitivity(float value)
    {
        float s = value * 0.5f + 0.5f;
        sensitivityMouseX = sensitivityMouseY = sensitivityTouchX = sensitivityTouchY = s;
    }

    /// <summary>Switches between running (10) and walking (4).</summary>
    public void runwalk() => moveSpeed = moveSpeed < 10f ? 10f : 4f;

    public void run() => moveSpeed = 10f;

    public void walk() => moveSpeed = 4f;

    /// <summary>Levels the body's roll, keeping its other two world angles.</summary>
    public void returnMe()
    {
        var e = Transform.Angles;
        Transform.Angles = new Vector3(e.X, e.Y, 0f);
    }

    /// <summary>Lowers the view, or raises it again, on layer 2 of the player's animator.</summary>
    public void putdown()
    {
        var animator = Animator();
        if (animator.GetCurrentStateName(2) == "Idl") animator.Play("PlayerAni_Down", 2);
        else animator.Play("PlayerAni_Up", 2);
    }

    /// <summary>Makes the player a child of <paramref name="parentObj"/>, keeping its world pose.</summary>
    public void setParent(SceneObject parentObj) => Object.SetParent(parentObj, keepWorldPose: true);

    /// <summary>Puts the player back at the scene root, keeping its world pose.</summary>
    public void resetParent() => Object.SetParent(null, keepWorldPose: true);

    /// <summary>Stops the controller, stores 0 under "First" and plays the death state.</summary>
    public void dead()
    {
        stop = true;
        Store.SetInt("First", 0);
        Animator().Play("PlayerAni_Dead");
    }

    private CharacterMover Mover() => Get<CharacterMover>()
        ?? throw new InvalidOperationException($"the first-person controller on '{Object.Path}' needs a character mover on the same object");

    private Animator Animator() => Get<Animator>()
        ?? throw new InvalidOperationException($"the first-person controller on '{Object.Path}' needs an animator on the same object");
}
