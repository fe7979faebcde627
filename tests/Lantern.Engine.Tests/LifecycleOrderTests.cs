using System.Numerics;

namespace Lantern.Engine.Tests;

/// <summary>The frame's order as docs/lifecycle.md gives it, pinned on one small real scene.</summary>
public class LifecycleOrderTests
{
    /// <summary>
    /// A ball (sphere, rigid body, shape) dropped onto a floor inside a trigger slab "Zone", seen by a
    /// camera with a pointer raycaster. On the ball: "off", a recorder that stays switched off, then
    /// "ball", a switched-on one, then an animator; on the zone: "zone" and an animator on the physics
    /// clock whose clip has an event at 0.
    /// </summary>
    [Fact]
    public void OneSceneThroughEveryCallback_RunsInTheFramesOrder()
    {
        var log = new List<string>();
        Recorder zone = null!, ball = null!, off = null!;
        Shape shape = null!;
        Animator ballAnimator = null!;
        Recorder Record(SceneObject o, string label)
        {
            var r = o.AddComponent<Recorder>();
            r.log = log;
            r.label = label;
            return r;
        }
        var game = TestHost.Start(s =>
        {
            var eye = s.CreateObject("Eye");
            eye.Transform.Position = new Vector3(0, 0.75f, -5); // level with the ball's upper half, above the slab
            eye.AddComponent<Camera>();
            eye.AddComponent<PhysicsPointerRaycaster>();

            var floor = s.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);

            var z = s.CreateObject("Zone");
            z.Transform.Position = new Vector3(0, 0.15f, 0);
            var slab = z.AddComponent<BoxCollider>();
            slab.IsTrigger = true;
            slab.Size = new Vector3(4, 0.3f, 4);
            zone = Record(z, "zone");
            var stepAnimator = z.AddComponent<Animator>();
            stepAnimator.Clock = AnimatorClock.PhysicsStep;
            stepAnimator.AddLayer("Base").AddState("Tick", new AnimationClip { Name = "tick" }.Event(0f, "clipEvent"));

            var b = s.CreateObject("Ball");
            b.Transform.Position = new Vector3(0, 0.501f, 0);
            b.AddComponent<SphereCollider>().Radius = 0.5f;
            b.AddComponent<RigidBody>();
            shape = b.AddComponent<Shape>();
            shape.Primitive = PrimitiveKind.Sphere;
            off = Record(b, "off");
            off.Enabled = false;
            ball = Record(b, "ball");
            ballAnimator = b.AddComponent<Animator>();
            var layer = ballAnimator.AddLayer("Base");
            layer.AddState("Idle");
            layer.AddState("Land", new AnimationClip { Name = "land", Length = 1f }.Event(0f, "clipEvent"));
        });

        ball.then["OnStarted"] = () =>
        {
            ball.RunRoutine(ball.Counting());
            off.RunRoutine(off.Counting());  // routines go on while their behaviour is switched off
            ball.CallLater("later", 0.01f);  // due at 0.03 s of game time
        };
        ball.then["OnContactBegan Floor"] = () =>
        {
            shape.Enabled = false;           // seen no more: hidden at this frame's visibility check
            ball.CallLater("later", 0f);     // due now: runs in this frame
            off.CallLater("later", 0f);      // delayed self-calls reach a switched-off behaviour
            ball.CallLater("later", 0.01f);  // due next frame, by which time its object is gone
            ballAnimator.Play("Land");       // its time-0 event fires at this frame's advance, on "off"
        };
        ball.then["OnHidden"] = () => ball.Object.Destroy();

        var frames = new List<(string Frame, string[] Log)>();
        void Frame(string name, float scale = 1f)
        {
            log.Clear();
            game.Time.TimeScale = scale;
            game.Step(0.02f);
            frames.Add((name, [.. log]));
        }
        frames.Add(("load", [.. log]));
        game.Input.SetMousePosition(new Vector2(640, 360)); // the middle of the view: the ball
        game.Input.SetMouseButton(0, true);
        Frame("1");
        Frame("2 (paused)", scale: 0f);
        game.Input.SetMouseButton(0, false);
        Frame("3");
        Frame("4");
        Frame("5");

        (string, string[])[] expected =
        [
            ("load", ["zone:OnAttached", "zone:OnSwitchedOn", "off:OnAttached", "ball:OnAttached", "ball:OnSwitchedOn"]),
            ("1",
            [
                "zone:OnStarted", "ball:OnStarted", "ball:routine 0", "off:routine 0",
                "zone:OnPhysicsStep", "ball:OnPhysicsStep", "zone:clip event",
                "zone:OnVolumeEntered Ball", "off:OnVolumeEntered Zone", "ball:OnVolumeEntered Zone",
                "zone:OnFrame", "ball:OnFrame",
                "ball:routine 1", "off:routine 1",
                "off:OnShown", "ball:OnShown",
            ]),
            ("2 (paused)", ["zone:OnFrame", "ball:OnFrame", "ball:routine 2", "off:routine 2"]),
            ("3",
            [
                "zone:OnPhysicsStep", "ball:OnPhysicsStep",
                "zone:OnVolumeStayed Ball", "off:OnVolumeStayed Zone", "ball:OnVolumeStayed Zone",
                "ball:OnClicked",
                "zone:OnFrame", "ball:OnFrame",
                "ball:later",
                "ball:routine 3", "off:routine 3",
            ]),
            // The third physics step: the ball, dropped from 1 mm, now touches the floor.
            ("4",
            [
                "zone:OnPhysicsStep", "ball:OnPhysicsStep",
                "zone:OnVolumeStayed Ball", "off:OnVolumeStayed Zone", "ball:OnVolumeStayed Zone",
                "off:OnContactBegan Floor", "ball:OnContactBegan Floor",
                "zone:OnFrame", "ball:OnFrame",
                "ball:later", "off:later",
                "ball:routine 4", "off:routine 4",
                "off:clip event",
                "off:OnHidden", "ball:OnHidden",
                "off:OnRemoved", "ball:OnSwitchedOff", "ball:OnRemoved",
            ]),
            ("5", ["zone:OnPhysicsStep", "zone:OnVolumeLeft Ball", "zone:OnFrame"]),
        ];
        Assert.Equal(expected.Length, frames.Count);
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal($"{expected[i].Item1}:\n{string.Join("\n", expected[i].Item2)}", $"{frames[i].Frame}:\n{string.Join("\n", frames[i].Log)}");
        Assert.Equal(0, game.ActiveScene.Delayed.Count); // the call due after the destroy was dropped
        Assert.Equal(0, game.ActiveScene.Routines.Count);
    }
}
