using System.Collections;

namespace Lantern.Engine;

/// <summary>
/// Base of the kit's behaviours. The host calls, in the order of a frame (docs/lifecycle.md has the
/// whole frame):
/// <list type="number">
/// <item><see cref="Component.OnAttached"/> once, then <see cref="Component.OnSwitchedOn"/> whenever it becomes live;</item>
/// <item><see cref="OnStarted"/> once, before its first frame, while switched on and active;</item>
/// <item><see cref="OnPhysicsStep"/> before every physics step, then contacts after the step:
/// <see cref="OnVolumeEntered"/>, <see cref="OnVolumeStayed"/>, <see cref="OnVolumeLeft"/>, <see cref="OnContactBegan"/>;</item>
/// <item><see cref="OnClicked"/> when the pointer clicks the object (or a child that does not handle it);</item>
/// <item><see cref="OnFrame"/> every frame;</item>
/// <item>delayed self-calls (<see cref="CallLater"/>) that came due, then routines (<see cref="RunRoutine"/>);</item>
/// <item>animation events, as the animators advance;</item>
/// <item><see cref="OnShown"/> / <see cref="OnHidden"/> after animation;</item>
/// <item><see cref="Component.OnSwitchedOff"/> and <see cref="Component.OnRemoved"/> when it is taken apart at the end of the frame.</item>
/// </list>
/// OnStarted, OnPhysicsStep and OnFrame run only while switched on and on an active object; a behaviour
/// that does not override OnFrame or OnPhysicsStep is never walked for them. Clicks reach only a
/// switched-on behaviour; contacts, visibility and animation events reach a switched-off one too: it
/// tests <see cref="Component.Enabled"/> itself where it must. Delayed self-calls and routines run
/// whether or not it is switched on, and never after its object is destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _started;

    internal bool Started
    {
        get => _started;
        set { _started = value; CanTick = value && IsLiveNotified && !Dead; }
    }

    private bool _canTick;

    /// <summary>Started and live: the behaviour is walked for its per-frame and per-step work only while this is set.</summary>
    internal bool CanTick
    {
        get => _canTick;
        set
        {
            if (_canTick == value) return;
            _canTick = value;
            if (FrameSlot < 0 && StepSlot < 0) return;
            var scene = Object.Scene;
            scene.FrameTicks.Refresh(this);
            scene.StepTicks.Refresh(this);
        }
    }

    /// <summary>The behaviour's place in its scene's per-frame and per-step lists (-1 while not in one).</summary>
    internal int FrameSlot = -1, StepSlot = -1;
    internal bool QueuedForStart { get; set; }

    public GameTime Time => Game.Time;
    public InputState Input => Game.Input;
    public SavedValues Store => Game.Store;
    public GameRandom Random => Game.Random;

    protected internal virtual void OnStarted() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnVolumeEntered(Collider other) { }
    protected internal virtual void OnVolumeStayed(Collider other) { }
    protected internal virtual void OnVolumeLeft(Collider other) { }
    protected internal virtual void OnContactBegan(Collision collision) { }

    /// <summary>A pointer click (press and release over the object) reached this behaviour.</summary>
    protected internal virtual void OnClicked() { }

    protected internal virtual void OnShown() { }
    protected internal virtual void OnHidden() { }

    /// <summary>
    /// Runs this behaviour's own operation <paramref name="method"/> (public or private, no arguments)
    /// once after <paramref name="seconds"/> of game time. An unknown name throws here, at the call.
    /// </summary>
    public void CallLater(string method, float seconds)
    {
        var call = DelayedCallTable.Resolve(GetType(), method);
        Scene.Delayed.Schedule(this, call, method, seconds);
    }

    /// <summary>
    /// Starts a routine that resumes once a frame (after delayed calls) until it ends or this
    /// behaviour's object is destroyed. The first step runs at once, up to its first yield.
    /// </summary>
    public void RunRoutine(IEnumerator routine) => Scene.Routines.Run(this, routine);
}
