using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// A trigger volume for puzzles of several pieces: it keeps the distinct objects inside in the order
/// they came in, and after each new arrival compares them with <see cref="targetObjs"/>. When the
/// comparison is complete it fires <see cref="onMatch"/> (and <see cref="onDelayMatch"/> after
/// <see cref="delayCount"/>); with <see cref="order"/> on, pieces in the wrong order fire
/// <see cref="onMatchFail"/> and <see cref="onDelayMatchFail"/> instead. With <see cref="freeInput"/>
/// on, every object inside counts, and a failed attempt forgets them all so the player can try again.
/// </summary>
public sealed class MutilTriger : Behaviour
{
    public float delayCount;
    public List<SceneObject> targetObjs = [];
    internal List<SceneObject> targetedObjs = [];
    public EventList onMatch = new();
    public EventList onDelayMatch = new();
    public EventList onMatchFail = new();
    public EventList onDelayMatchFail = new();
    public bool order;
    public bool freeInput;

    // Room for every target and a few other objects inside, so that the first arrivals in play grow nothing.
    protected override void OnStarted() => targetedObjs.EnsureCapacity(targetObjs.Count + 4);

    protected override void OnVolumeEntered(Collider other)
    {
        var o = other.Object;
        if (targetedObjs.Contains(o)) return;
        targetedObjs.Add(o);

        int wanted = targetObjs.Count;
        int n = freeInput ? targetedObjs.Count : TargetsInside();
        if (n != wanted) return;

        if (order)
        {
            int k = 0;
            for (int i = 0; i < wanted; i++)
                if (i < targetedObjs.Count && ReferenceEquals(targetObjs[i], targetedObjs[i])) k++;
            if (k != n)
            {
                if (freeInput) targetedObjs.Clear();
                CallLater(nameof(delayFailSuccess), delayCount);
                onMatchFail.Invoke();
                return;
            }
        }
        CallLater(nameof(delaySuccess), delayCount);
        onMatch.Invoke();
    }

    protected override void OnVolumeLeft(Collider other) => removeTarget(other.Object);

    /// <summary>Forgets <paramref name="obj"/> if it is counted as inside; fires nothing and compares nothing.</summary>
    public void removeTarget(SceneObject obj) => targetedObjs.Remove(obj);

    // Pairs of (object inside, target entry) that are the same object: with distinct targets, the
    // number of targets inside.
    private int TargetsInside()
    {
        int n = 0;
        foreach (var inside in targetedObjs)
            foreach (var target in targetObjs)
                if (ReferenceEquals(inside, target)) n++;
        return n;
    }

    private void delaySuccess() => onDelayMatch.Invoke();

    private void delayFailSuccess() => onDelayMatchFail.Invoke();
}
