namespace Lantern.Engine;

/// <summary>
/// A short on-screen hint for an object ("A brass key. Click to pick it up."), shown by a
/// <see cref="HintDisplay"/> while the player looks at the object from within <see cref="Reach"/>.
/// The hint of the nearest ancestor counts for an object's children.
/// </summary>
public sealed class Hint : Component
{
    public string Value { get; set; } = "";

    /// <summary>Greatest distance from the main camera, in world units, at which the hint shows.</summary>
    public float Reach { get; set; } = 3f;

    /// <summary>Changes the hint text (a wireable host operation), for example once a door is open.</summary>
    [Wireable]
    public void SetHint(string value) => Value = value ?? "";
}

/// <summary>
/// Shows, in the <see cref="Text"/> on its own object, the <see cref="Hint"/> of what the main camera
/// looks at: a ray from the camera's centre that ignores triggers, the layers outside
/// <see cref="LayerMask"/> (by default everything but layer 12, where held items are carried) and the
/// layers the camera does not draw, so a hint clears once its object is out of the picture (the
/// examine view draws the held item alone). The displays of a scene share that ray: it is cast once a frame.
/// </summary>
public sealed class HintDisplay : Behaviour
{
    private Text? _label;

    public uint LayerMask { get; set; } = ~(1u << 12);

    /// <summary>A panel behind the text, shown only while there is a hint to read (optional).</summary>
    public Image? Backdrop { get; set; }

    /// <summary>
    /// While this object is active (a dialogue panel whose choices sit where the hint reads), no hint
    /// shows (optional).
    /// </summary>
    public SceneObject? HiddenWhile { get; set; }

    /// <summary>The hint being shown, or null.</summary>
    public Hint? Current { get; private set; }

    protected internal override void OnStarted() => _label = Object.Get<Text>();

    protected internal override void OnFrame()
    {
        Current = null;
        if (!(HiddenWhile.Exists() && HiddenWhile.ActiveInHierarchy)
            && Scene.MainView is { } cam
            && Scene.Physics.RaycastShared(cam.Transform.Position, cam.Transform.Forward, out var hit, 100f, LayerMask & cam.CullingMask, hitTriggers: false)
            && hit.Object.FindAbove<Hint>() is { } hint
            && hit.Distance <= hint.Reach)
        {
            Current = hint;
        }
        if (_label.Exists()) _label.Value = Current?.Value ?? "";
        if (Backdrop.Exists()) Backdrop.Enabled = Current is { Value.Length: > 0 };
    }
}
