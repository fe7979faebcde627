using System.Collections;

namespace Lantern.Engine;

/// <summary>
/// Multi-frame routines of one scene. Each resumes once a frame (frame step 8) until it ends or its
/// behaviour's object is destroyed. A yielded value is ignored: every yield waits one frame.
/// </summary>
internal sealed class Routines(Scene scene)
{
    private readonly List<(Behaviour Owner, IEnumerator Routine)> _running = [];

    public int Count => _running.Count;

    public void Run(Behaviour owner, IEnumerator routine)
    {
        if (Step(owner, routine)) _running.Add((owner, routine));
    }

    public void ResumeAll()
    {
        int n = _running.Count;
        for (int i = 0; i < n && i < _running.Count; i++)
        {
            var (owner, routine) = _running[i];
            if (!Step(owner, routine)) _running[i] = default;
        }
        _running.RemoveAll(static r => r.Routine is null);
    }

    private bool Step(Behaviour owner, IEnumerator routine)
    {
        if (!owner.IsAlive) return false;
        try { return routine.MoveNext(); }
        catch (Exception e) when (!scene.Game.Strict) { scene.Game.Report(e, owner, "routine"); return false; }
    }
}
