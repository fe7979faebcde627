namespace Lantern.Engine;

/// <summary>
/// A piece attached to a scene object: host components (camera, colliders, renderers, UI, ...) and
/// the kit's behaviours. Every component has an enabled flag; it counts as live while enabled on an
/// object that is active in the hierarchy.
/// </summary>
/// <remarks>
/// Settings are the public fields and the public read-write properties of the concrete type: scene
/// files set them by name and copying an object copies them. Everything else is run-time state that
/// starts fresh from the constructor.
/// </remarks>
public abstract class Component : EngineObject
{
    private SceneObject? _object;
    private bool _enabled = true;

    /// <summary>A component reads as none until it is attached.</summary>
    protected Component() => Dead = true;

    /// <summary>True while <see cref="OnSwitchedOn"/> has been called more recently than <see cref="OnSwitchedOff"/>.</summary>
    internal bool IsLiveNotified
    {
        get => _liveNotified;
        set
        {
            _liveNotified = value;
            if (this is Behaviour b) b.CanTick = value && b.Started && !Dead;
        }
    }

    private bool _liveNotified;
    internal bool Awoken { get; set; }

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform Transform => Object.Transform;
    public Scene Scene => Object.Scene;
    public Game Game => Object.Scene.Game;

    /// <summary>The name of the component's scene object.</summary>
    public string Name => Object.Name;

    public override string Path => (_object?.Path ?? "?") + ":" + GetType().Name;

    /// <summary>The component's own enabled flag ("switched on").</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _object?.Scene.RefreshLive(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive && Object.ActiveInHierarchy;

    /// <summary>Switches the component on or off (a wireable host operation).</summary>
    [Wireable]
    public void SetEnabled(bool value) => Enabled = value;

    /// <summary>Removes this component from its object at the end of the frame.</summary>
    public void DestroyComponent() => Scene.DestroyComponent(this);

    public T? Get<T>() where T : class => Object.Get<T>();
    public T? FindBelow<T>(bool includeInactive = false) where T : class => Object.FindBelow<T>(includeInactive);
    public T? FindAbove<T>() where T : class => Object.FindAbove<T>();

    /// <summary>Called once, when the component's object is first active in a live scene.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Called each time the component becomes live (enabled on an active object).</summary>
    protected internal virtual void OnSwitchedOn() { }

    /// <summary>Called each time the component stops being live, and before it is destroyed.</summary>
    protected internal virtual void OnSwitchedOff() { }

    /// <summary>Called once when the component or its object is taken apart at the end of a frame.</summary>
    protected internal virtual void OnRemoved() { }

    /// <summary>
    /// Called once for every component of a scene as it goes live, switched on or not, after the
    /// scene's first switch-ons: work a component would otherwise do the first time it is used in play
    /// (making its materials, binding its clips) is done here, while the scene loads.
    /// </summary>
    internal virtual void PrepareForPlay() { }

    /// <summary>Called on the copy after <see cref="SceneObject"/> copying has set its settings.</summary>
    protected internal virtual void OnCopied(Component original) { }

    /// <summary>
    /// What is wrong with the settings a scene file gave, found once the whole file is built (its
    /// children and references are there): the problems the component would otherwise meet while it
    /// runs. The loader, and so lint, refuses the file with each one at the component's place.
    /// </summary>
    protected internal virtual IEnumerable<string> SettingsProblems() => [];

    internal void AttachTo(SceneObject owner)
    {
        if (_object is not null) throw new InvalidOperationException($"{GetType().Name} is already attached to '{_object.Path}'");
        _object = owner;
        SetDead(owner.IsDestroyed);
        EventListOwnership.Adopt(this);
    }

    internal void MarkRemoved() => MarkDead();

    /// <summary>Reads as none from now on, and is no longer walked per frame.</summary>
    internal void MarkDead()
    {
        SetDead(true);
        if (this is Behaviour b) b.CanTick = false;
    }
}
