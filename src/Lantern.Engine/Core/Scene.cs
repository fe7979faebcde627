namespace Lantern.Engine;

/// <summary>
/// One loaded scene: its root objects in file order, its per-frame and per-step lists, its delayed
/// calls and routines, its physics world and its UI. A scene is built while not yet live (objects
/// can be created and configured without any callback); <see cref="Activate"/> makes it live.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<Behaviour> _startQueue = [];
    // Room for what a frame destroys, so that the first destruction in play grows nothing.
    private readonly List<SceneObject> _destroyQueue = new(16);
    private readonly List<Component> _componentDestroyQueue = new(16);

    internal Scene(Game game, string name)
    {
        Game = game;
        Name = name;
        FrameTicks = new TickList(TickList.Kind.OnFrame);
        StepTicks = new TickList(TickList.Kind.OnPhysicsStep);
        Delayed = new DelayedCalls(this);
        Routines = new Routines(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Animation = new AnimationSystem(this);
        Navigation = new NavigationSystem();
        Visibility = new VisibilitySystem(this);
    }

    public Game Game { get; }

    /// <summary>The scene's name in the catalogue.</summary>
    public string Name { get; }

    /// <summary>True once the scene has been activated and until it is unloaded.</summary>
    public bool IsLive { get; private set; }

    public ListView<SceneObject> Roots => new(_roots);

    internal TickList FrameTicks { get; }
    internal TickList StepTicks { get; }
    internal DelayedCalls Delayed { get; }
    internal Routines Routines { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public AnimationSystem Animation { get; }
    public VisibilitySystem Visibility { get; }
    public NavigationSystem Navigation { get; }

    /// <summary>Creates an object, as a root or under <paramref name="parent"/> (local pose at the origin).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent is null) _roots.Add(o);
        else o.SetParent(parent, keepWorldPose: false);
        return o;
    }

    /// <summary>Copies <paramref name="original"/> and its subtree (see <see cref="ObjectCopier"/>).</summary>
    public SceneObject Clone(SceneObject original, SceneObject? parent = null, bool keepWorldPose = true)
        => ObjectCopier.Copy(original, this, parent, keepWorldPose);

    /// <summary>Every live object, depth-first: roots and children in order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var r in _roots)
            if (!r.IsDestroyed)
                foreach (var o in r.SelfAndDescendants())
                    if (!o.IsDestroyed) yield return o;
    }

    /// <summary>First active object with the tag, in scene order; null when none.</summary>
    public SceneObject? FindTagged(string tag) => FindFirst(static (o, t) => o.HasTag(t), tag);

    public List<SceneObject> FindAllTagged(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var r in _roots) CollectActive(r, list, tag);
        return list;
    }

    /// <summary>First active object with the name, in scene order; null when none.</summary>
    public SceneObject? FindByName(string name) => FindFirst(static (o, n) => o.Name == n, name);

    // Queries walk the tree recursively rather than through iterators, so a behaviour may look
    // something up every frame without allocating.
    private SceneObject? FindFirst(Func<SceneObject, string, bool> match, string key)
    {
        foreach (var r in _roots)
            if (FindFirst(r, match, key) is { } found) return found;
        return null;
    }

    private static SceneObject? FindFirst(SceneObject o, Func<SceneObject, string, bool> match, string key)
    {
        if (!o.ActiveInHierarchy) return null;
        if (match(o, key)) return o;
        foreach (var c in o.Children)
            if (FindFirst(c, match, key) is { } found) return found;
        return null;
    }

    private static void CollectActive(SceneObject o, List<SceneObject> list, string tag)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.HasTag(tag)) list.Add(o);
        foreach (var c in o.Children) CollectActive(c, list, tag);
    }

    /// <summary>An object by path from the scene root, such as "Player/Main Camera/Bags" (inactive ones too; see <see cref="ObjectPaths"/>).</summary>
    public SceneObject? FindByPath(string path) => ObjectPaths.Walk(_roots, path);

    /// <summary>First component of a kind on an active object, in scene order (switched-off ones count).</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var r in _roots)
            if (r.FindBelow<T>() is { } c) return c;
        return null;
    }

    public List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots) CollectComponents(r, list);
        return list;
    }

    /// <summary>Whether a live component of a kind on an active object matches (in scene order, stopping at the first); a static <paramref name="match"/> allocates nothing.</summary>
    public bool AnyComponent<T>(Func<T, bool> match) where T : class
    {
        foreach (var r in _roots)
            if (AnyComponent(r, match)) return true;
        return false;
    }

    private static void CollectComponents<T>(SceneObject o, List<T> into) where T : class
    {
        if (o.IsDestroyed) return;
        if (o.ActiveInHierarchy) foreach (var c in o.Components) if (c is T t && c.IsAlive) into.Add(t);
        foreach (var child in o.Children) CollectComponents(child, into);
    }

    private static bool AnyComponent<T>(SceneObject o, Func<T, bool> match) where T : class
    {
        if (!o.ActiveInHierarchy) return false;
        foreach (var c in o.Components) if (c is T t && c.IsAlive && match(t)) return true;
        foreach (var child in o.Children) if (AnyComponent(child, match)) return true;
        return false;
    }

    /// <summary>The first enabled camera tagged "MainView" on an active object, or null.</summary>
    public Camera? MainView
    {
        get
        {
            foreach (var cam in _cameras)
                if (cam.IsActiveAndEnabled && cam.Object.HasTag("MainView")) return cam;
            return null;
        }
    }

    private readonly List<Camera> _cameras = [];
    private readonly List<UiRoot> _uiRoots = [];

    /// <summary>The scene's cameras in the order they were added, live or not (drawing and pointer rays walk these).</summary>
    public ListView<Camera> Cameras => new(_cameras);

    /// <summary>The scene's UI roots in the order they were added (layout and drawing walk these, not the whole scene).</summary>
    public ListView<UiRoot> UiRoots => new(_uiRoots);

    /// <summary>While above 0, new components and activation changes wake nothing (copying in progress).</summary>
    internal int SuppressWake { get; set; }

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    // ---- lifecycle ------------------------------------------------------------------------------

    /// <summary>Makes a built scene live: awakes and enables what is active, queues starts, in scene order.</summary>
    internal void Activate()
    {
        if (IsLive) return;
        IsLive = true;
        foreach (var r in _roots.ToList()) Wake(r);
        foreach (var o in AllObjects())
            foreach (var c in o.Components)
                if (c.IsAlive)
                {
                    c.PrepareForPlay();
                    Ui.PrepareTexts(c);
                }
    }

    /// <summary>Attaches and switches on, in scene order, what is active in a subtree built while waking was held back.</summary>
    internal void Wake(SceneObject root)
    {
        if (!IsLive || SuppressWake > 0) return;
        var objects = RentObjects(root);
        var components = RentComponents();
        foreach (var o in objects)
        {
            foreach (var c in o.Components) components.Add(c);
            foreach (var c in components)
                if (c.IsAlive) WakeIfLive(c);
            components.Clear();
        }
        Return(objects, components);
    }

    // Snapshots of a subtree and of one object's components for walks whose callbacks may create,
    // move or destroy objects; kept for reuse (such walks nest), so switching objects on and off
    // allocates nothing once they have grown.
    private readonly Stack<List<SceneObject>> _spareObjects = new();
    private readonly Stack<List<Component>> _spareComponents = new();

    /// <summary>A list of <paramref name="root"/> and its descendants, depth-first; give it back with <see cref="Return"/>.</summary>
    internal List<SceneObject> RentObjects(SceneObject root)
    {
        var list = RentObjects();
        Collect(root, list);
        return list;

        static void Collect(SceneObject o, List<SceneObject> into)
        {
            into.Add(o);
            foreach (var c in o.Children) Collect(c, into);
        }
    }

    private List<SceneObject> RentObjects() => _spareObjects.Count > 0 ? _spareObjects.Pop() : [];

    private List<Component> RentComponents() => _spareComponents.Count > 0 ? _spareComponents.Pop() : [];

    internal void Return(List<SceneObject> objects, List<Component>? components = null)
    {
        objects.Clear();
        _spareObjects.Push(objects);
        if (components is null) return;
        components.Clear();
        _spareComponents.Push(components);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is Camera cam) _cameras.Add(cam);
        if (c is UiRoot root) _uiRoots.Add(root);
        if (c is Behaviour b) { FrameTicks.Register(b); StepTicks.Register(b); Visibility.Watch(b); }
        if (IsLive && SuppressWake == 0) WakeIfLive(c);
    }

    internal void OnHierarchyActiveChanged(SceneObject root, bool nowActive)
    {
        if (!IsLive || SuppressWake > 0) return;
        // Snapshot: callbacks may create, move or destroy objects below.
        var objects = RentObjects(root);
        var components = RentComponents();
        foreach (var o in objects)
        {
            if (o.IsDestroyed) continue;
            foreach (var c in o.Components) components.Add(c);
            foreach (var c in components)
            {
                if (!c.IsAlive) continue;
                if (nowActive) WakeIfLive(c); else RefreshLive(c);
            }
            components.Clear();
        }
        Return(objects, components);
    }

    private void WakeIfLive(Component c)
    {
        if (!c.Object.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            EventListOwnership.Adopt(c); // lists set by a loader or a copy after attaching

            Game.Guard(c, "OnAttached", static x => x.OnAttached());
        }
        RefreshLive(c);
    }

    /// <summary>Brings the component's OnSwitchedOn / OnSwitchedOff state in line with its flags.</summary>
    internal void RefreshLive(Component c)
    {
        if (!IsLive || SuppressWake > 0) return;
        bool live = c.IsActiveAndEnabled;
        if (live && !c.Awoken) { WakeIfLive(c); return; }
        if (live == c.IsLiveNotified) return;
        c.IsLiveNotified = live;
        if (live)
        {
            Game.Guard(c, "OnSwitchedOn", static x => x.OnSwitchedOn());
            if (c is Behaviour b && !b.Started && !b.QueuedForStart) { b.QueuedForStart = true; _startQueue.Add(b); }
        }
        else
        {
            Game.Guard(c, "OnSwitchedOff", static x => x.OnSwitchedOff());
            Game.ReportRepeats(c, forget: false);
        }
    }

    /// <summary>Frame step 3: start every queued behaviour that is switched on and active.</summary>
    internal void RunStarts()
    {
        // Starts may create objects whose behaviours join the queue: walk until it is empty.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            b.QueuedForStart = false;
            if (b.Started || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            Game.Guard(b, "OnStarted", static x => ((Behaviour)x).OnStarted());
        }
        _startQueue.Clear();
    }

    // ---- destruction ----------------------------------------------------------------------------

    internal void Destroy(SceneObject o)
    {
        if (o.IsDestroyed) return;
        bool wasActive = o.ActiveInHierarchy;
        o.MarkDestroyed();
        _destroyQueue.Add(o);
        if (wasActive) Physics.OnDestroyed(o);
    }

    internal void DestroyComponent(Component c)
    {
        if (!c.IsAlive) return;
        c.MarkDead(); // reads as none at once; taken apart at the end of the frame
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Frame step 11: take apart what was destroyed during the frame.</summary>
    internal void FlushDestroyed()
    {
        for (int i = 0; i < _componentDestroyQueue.Count; i++)
        {
            var c = _componentDestroyQueue[i];
            if (c.Object.IsDestroyed) continue; // its object's teardown below handles it
            TearDown(c);
            c.Object.DetachComponent(c);
        }
        _componentDestroyQueue.Clear();

        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            TearDownTree(o);
            if (o.Parent is { } p) p.RemoveChildForTeardown(o); else _roots.Remove(o);
        }
        _destroyQueue.Clear();
    }

    private void TearDownTree(SceneObject o)
    {
        var children = RentObjects();
        foreach (var child in o.Children) children.Add(child);
        foreach (var child in children) TearDownTree(child);
        var components = RentComponents();
        foreach (var c in o.Components) components.Add(c);
        foreach (var c in components) TearDown(c);
        Return(children, components);
        Game.ReportRepeats(o, forget: true);
    }

    private void TearDown(Component c)
    {
        if (c.IsLiveNotified)
        {
            c.IsLiveNotified = false;
            Game.Guard(c, "OnSwitchedOff", static x => x.OnSwitchedOff());
        }
        if (c.Awoken) Game.Guard(c, "OnRemoved", static x => x.OnRemoved());
        Game.ReportRepeats(c, forget: true);
        c.MarkRemoved();
        if (c is Camera cam) _cameras.Remove(cam);
        if (c is UiRoot root) _uiRoots.Remove(root);
        if (c is Behaviour b) { FrameTicks.Unregister(b); StepTicks.Unregister(b); }
        Physics.OnComponentRemoved(c);
    }

    /// <summary>Unloads the whole scene (single-mode load): everything is destroyed and taken apart now.</summary>
    internal void Unload()
    {
        foreach (var r in _roots.ToList()) Destroy(r);
        FlushDestroyed();
        IsLive = false;
        Physics.Dispose();
    }
}
