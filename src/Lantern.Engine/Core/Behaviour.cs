using System.Collections;

namespace Lantern.Engine;

/// <summary>
/// Base of the kit's behaviours. The host calls, in the order of a frame:
/// <list type="number">
/// <item><see cref="Component.Awake"/> once, then <see cref="Component.OnEnable"/> whenever it becomes live;</item>
/// <item><see cref="Start"/> once, before its first step, while switched on and active;</item>
/// <item><see cref="FixedUpdate"/> before every physics step, then contacts after the step:
/// <see cref="OnTriggerEnter"/>, <see cref="OnTriggerStay"/>, <see cref="OnTriggerExit"/>, <see cref="OnCollisionEnter"/>;</item>
/// <item><see cref="OnPointerClick"/> when the pointer clicks the object (or a child that does not handle it);</item>
/// <item><see cref="Update"/> every frame;</item>
/// <item>delayed self-calls (<see cref="Invoke"/>) that came due, then routines (<see cref="StartRoutine"/>);</item>
/// <item><see cref="OnBecameVisible"/> / <see cref="OnBecameInvisible"/> after animation;</item>
/// <item><see cref="Component.OnDisable"/> and <see cref="Component.OnDestroy"/> when it is taken apart at the end of the frame.</item>
/// </list>
/// Start, FixedUpdate and Update run only while switched on and on an active object; a behaviour that
/// does not override Update or FixedUpdate is never walked for them. Contacts, clicks and visibility
/// may reach a switched-off behaviour: it tests <see cref="Component.Enabled"/> itself where it must.
/// Delayed self-calls run whether or not it is switched on, and never after its object is destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _started;

    internal bool Started
    {
        get => _started;
        set { _started = value; CanTick = value && IsLiveNotified && !Dead; }
    }

    /// <summary>Started and live: the one flag the per-frame walks test.</summary>
    internal bool CanTick;
    internal bool QueuedForStart { get; set; }

    public GameTime Time => Game.Time;
    public InputState Input => Game.Input;
    public SavedValues Store => Game.Store;
    public GameRandom Random => Game.Random;

    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>A pointer click (press and release over the object) reached this behaviour.</summary>
    protected internal virtual void OnPointerClick() { }

    protected internal virtual void OnBecameVisible() { }
    protected internal virtual void OnBecameInvisible() { }

    /// <summary>
    /// Runs this behaviour's own operation <paramref name="method"/> (public or private, no arguments)
    /// once after <paramref name="seconds"/> of game time. An unknown name throws here, at the call.
    /// </summary>
    public void Invoke(string method, float seconds)
    {
        var call = DelayedCallTable.Resolve(GetType(), method);
        Scene.Delayed.Schedule(this, call, method, seconds);
    }

    /// <summary>
    /// Starts a routine that resumes once a frame (after delayed calls) until it ends or this
    /// behaviour's object is destroyed. The first step runs at once, up to its first yield.
    /// </summary>
    public void StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);
}
