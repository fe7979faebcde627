using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// A trigger volume of level scripting. A collider that passes the filters (tag, name, a saved
/// value, the held item) fires <see cref="delayStart"/> on entering and <see cref="delayEnd"/>
/// <see cref="delayCount"/> seconds later, and the same for leaving with the exit pair; each side
/// ignores contacts while its pair runs. It remembers what set it off in <see cref="targetObj"/>,
/// and separately fires <see cref="distancedIn"/> / <see cref="distancedOut"/> when
/// <see cref="distanceObj"/> comes within or goes beyond <see cref="distance"/>.
/// </summary>
public sealed class DelayTriger : Behaviour
{
    public float delayCount = 1f;
    public EventList delayStart = new();
    public EventList delayEnd = new();
    public EventList delayExitStart = new();
    public EventList delayExitEnd = new();
    public string names = "";
    public string tagname = "";
    public string goodsname = "";
    public string saverkey = "";
    public string savervalue = "";
    public SceneObject? distanceObj;
    public float distance;
    internal bool distanced;
    internal bool distancenable = true;
    public EventList distancedIn = new();
    public EventList distancedOut = new();
    internal bool triger = true;
    internal bool trigerexit = true;
    public SceneObject? targetObj;

    protected override void OnVolumeEntered(Collider other)
    {
        if (!Enabled || !triger) return;
        if (!Passes(other.Object)) return;
        targetObj = other.Object;
        delayStart.Invoke();
        triger = false;
        CallLater(nameof(delaySuccess), delayCount);
    }

    protected override void OnVolumeLeft(Collider other)
    {
        if (!Enabled || !trigerexit) return;
        if (!Passes(other.Object)) return;
        delayExitStart.Invoke();
        trigerexit = false;
        CallLater(nameof(delayExitSuccess), delayCount);
    }

    protected override void OnFrame()
    {
        if (!distancenable || distanceObj.IsNone()) return;
        float d = System.Numerics.Vector3.Distance(distanceObj.Transform.Position, Transform.Position);
        if (distanced)
        {
            if (d > distance)
            {
                distancedOut.Invoke();
                distanced = false;
                distancenable = false;
                CallLater(nameof(distancedDelay), 1f);
            }
        }
        else if (d <= distance)
        {
            distancedIn.Invoke();
            distanced = true;
            distancenable = false;
            CallLater(nameof(distancedDelay), 1f);
        }
    }

    /// <summary>Destroys the object that last set off the enter side; nothing when none is held.</summary>
    public void destoryTarget()
    {
        if (targetObj.Exists()) targetObj.Destroy();
    }

    /// <summary>Destroys <paramref name="obj"/>; nothing when it is none.</summary>
    public void destoryTarget(SceneObject obj)
    {
        if (obj.Exists()) obj.Destroy();
    }

    /// <summary>Writes <paramref name="value"/> as one line to the log.</summary>
    public void debug(string value) => Game.Log(value ?? "");

    private bool Passes(SceneObject other)
    {
        if (tagname.Length > 0 && !other.HasTag(tagname)) return false;
        if (names.Length > 0 && !string.Equals(other.Name, names, StringComparison.Ordinal)) return false;
        if (saverkey.Length > 0 && !string.Equals(Store.GetString(saverkey, ""), savervalue, StringComparison.Ordinal)) return false;
        if (goodsname.Length > 0 && !HeldItem.IsNamed(Scene, goodsname)) return false;
        return true;
    }

    private void delaySuccess()
    {
        delayEnd.Invoke();
        triger = true;
    }

    private void delayExitSuccess()
    {
        delayExitEnd.Invoke();
        trigerexit = true;
    }

    private void distancedDelay() => distancenable = true;
}
