using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// An object of a scene: a name, a tag, a layer (0-31), its own active flag, a parent and ordered
/// children, a transform and its components in the order they were added.
/// </summary>
/// <remarks>
/// Activating and deactivating take effect at once (components hear OnSwitchedOn / OnSwitchedOff). Destroying
/// marks the whole subtree destroyed at once, so every query and liveness test treats it as gone; the
/// host takes it apart at the end of the frame.
/// </remarks>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];

    /// <summary>How many of the components are behaviours (a contact report skips an object with none).</summary>
    internal int BehaviourCount { get; private set; }
    private string _name;
    private int _layer;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        _name = name;
        Transform = new Transform(this);
        CreationIndex = scene.Game.NextCreationIndex();
    }

    /// <summary>The scene the object lives in.</summary>
    public Scene Scene { get; internal set; }

    /// <summary>The host that runs the scene.</summary>
    public Game Game => Scene.Game;

    public string Name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value), "a scene object's name cannot be null");
    }

    /// <summary>The object's tag; empty when none was given (no tag).</summary>
    public string Tag { get; set; } = "";

    /// <summary>Layer index, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"layer of '{Path}' must be 0 to 31");
    }

    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public ListView<SceneObject> Children => new(_children);
    public ListView<Component> Components => new(_components);

    /// <summary>Order of creation within the process; breaks ties for run-time objects.</summary>
    internal long CreationIndex { get; }

    internal bool IsDestroyed => Dead;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active here and in every ancestor (and not destroyed); kept up to date on every change.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    private void RefreshActiveInHierarchy()
    {
        bool now = _activeSelf && !Dead && (Parent is null || Parent._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        foreach (var c in _children) c.RefreshActiveInHierarchy();
    }

    public override string Path => Parent is null ? _name : Parent.Path + "/" + _name;

    public bool HasTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Sets the object's own active flag; components below hear OnSwitchedOn / OnSwitchedOff at once.</summary>
    [Wireable]
    public void SetActive(bool value)
    {
        if (_activeSelf == value || Dead) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        RefreshActiveInHierarchy();
        if (wasActive != ActiveInHierarchy) Scene.OnHierarchyActiveChanged(this, !wasActive);
    }

    /// <summary>Destroys the object and its subtree at the end of the frame; it reads as none at once.</summary>
    [Wireable]
    public void Destroy() => Scene.Destroy(this);

    /// <summary>Makes room for <paramref name="count"/> children in all, so that objects moved under this one in play, up to that many, grow nothing.</summary>
    public void MakeRoomForChildren(int count) => _children.EnsureCapacity(count);

    /// <summary>Moves the object under <paramref name="parent"/> (null: a root), by default keeping its world pose.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        if (parent is not null)
        {
            if (parent.Scene != Scene) throw new InvalidOperationException($"cannot parent '{Path}' under '{parent.Path}': they are in different scenes");
            for (var p = parent; p is not null; p = p.Parent)
                if (p == this) throw new InvalidOperationException($"cannot parent '{Path}' under its own descendant '{parent.Path}'");
        }
        Vector3 pos = Transform.Position;
        Quaternion rot = Transform.Rotation;
        Vector3 scale = Transform.WorldScale;
        bool wasActive = ActiveInHierarchy;

        if (Parent is null) Scene.RemoveRoot(this); else Parent._children.Remove(this);
        Parent = parent;
        if (parent is null) Scene.AddRoot(this); else parent._children.Add(this);
        Transform.MarkWorldDirty();
        RefreshActiveInHierarchy();

        if (keepWorldPose)
        {
            var parentScale = parent?.Transform.WorldScale ?? Vector3.One;
            var local = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
            Transform.SetLocal(parent is null ? pos : parent.Transform.InverseTransformPoint(pos),
                parent is null ? rot : Quaternion.Inverse(parent.Transform.Rotation) * rot, local);
        }
        if (wasActive != ActiveInHierarchy) Scene.OnHierarchyActiveChanged(this, !wasActive);
        Scene.Physics.OnReparented(this);
        static float Div(float a, float b) => b == 0 ? a : a / b;
    }

    /// <summary>A child, or a deeper descendant by a path such as "Main Camera/Bags" (see <see cref="ObjectPaths"/>).</summary>
    public SceneObject? Find(string path) => ObjectPaths.Walk(_children, path);

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a component type that can be added to '{Path}'", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    private Component Attach(Component c)
    {
        if (Dead) throw new InvalidOperationException($"cannot add {c.GetType().Name} to '{Path}': the object is destroyed");
        c.AttachTo(this);
        _components.Add(c);
        if (c is Behaviour) BehaviourCount++;
        Scene.OnComponentAdded(c);
        return c;
    }

    internal void DetachComponent(Component c)
    {
        if (_components.Remove(c) && c is Behaviour) BehaviourCount--;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public Component? Get(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        return null;
    }

    public bool TryGet<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
        => (component = Get<T>()) is not null;

    public List<T> GetAll<T>() where T : class
    {
        var list = new List<T>();
        GetAll(list);
        return list;
    }

    /// <summary>Adds this object's live components of a kind to <paramref name="into"/> (a caller that asks often keeps one list).</summary>
    public void GetAll<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) into.Add(t);
    }

    /// <summary>First component of a kind on this object, then depth-first below it in child order.</summary>
    public T? FindBelow<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (Get<T>() is { } own) return own;
        foreach (var child in _children)
            if (!child.Dead && child.FindBelow<T>(includeInactive) is { } found) return found;
        return null;
    }

    public List<T> FindAllBelow<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>As <see cref="FindAllBelow{T}(bool)"/>, adding to <paramref name="into"/> (a caller that asks often keeps one list).</summary>
    public void FindAllBelow<T>(List<T> into, bool includeInactive = false) where T : class => CollectInChildren(into, includeInactive);

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (Dead || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var c in _components)
            if (c is T t && c.IsAlive) list.Add(t);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    /// <summary>First component of a kind on this object or the nearest ancestor that has one.</summary>
    public T? FindAbove<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
            if (o.Get<T>() is { } found) return found;
        return null;
    }

    /// <summary>This object and every descendant, depth-first in child order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    internal void MarkDestroyed()
    {
        if (Dead) return;
        SetDead(true);
        _activeInHierarchy = false;
        foreach (var c in _components) c.MarkDead();
        foreach (var c in _children) c.MarkDestroyed();
    }

    internal void RemoveChildForTeardown(SceneObject child) => _children.Remove(child);
}
