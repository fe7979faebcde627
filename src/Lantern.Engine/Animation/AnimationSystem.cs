namespace Lantern.Engine;

/// <summary>
/// Advances the live animators of one scene: normal and unscaled ones once a frame (frame step 9),
/// physics ones with every physics step (step 4). An animator joins when it becomes live and leaves
/// when it stops being live; one that joins during a walk is first advanced by the next one.
/// </summary>
public sealed class AnimationSystem(Scene scene)
{
    private Animator?[] _items = new Animator?[8];
    private int _count;
    private int _holes;

    public Scene Scene { get; } = scene;

    /// <summary>Number of live animators.</summary>
    public int Count => _count - _holes;

    internal void Add(Animator a)
    {
        if (a.SystemIndex >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        a.SystemIndex = _count;
        _items[_count++] = a;
    }

    internal void Remove(Animator a)
    {
        int i = a.SystemIndex;
        if (i < 0 || i >= _count || _items[i] != a) return;
        _items[i] = null;
        a.SystemIndex = -1;
        _holes++;
    }

    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        Walk(scaledDelta, unscaledDelta, physics: false);
        Compact();
    }

    internal void AdvancePhysics(float dt)
    {
        Walk(dt, dt, physics: true);
        Compact();
    }

    /// <summary>
    /// Advances the animators of one clock. The try is outside the loop, which runs in a method of its
    /// own (a loop inside a try keeps its locals in memory); a failing animator is reported and the walk
    /// goes on after it.
    /// </summary>
    private void Walk(float scaledDelta, float unscaledDelta, bool physics)
    {
        int n = _count;
        for (int i = 0; i < n;)
        {
            try
            {
                i = WalkFrom(i, n, scaledDelta, unscaledDelta, physics);
            }
            catch (Exception e) when (!Scene.Game.Strict)
            {
                i = _walking;
                Scene.Game.Report(e, _items[i]!, "animation");
                i++;
            }
        }
    }

    // The index of the animator being advanced, for the report when it fails.
    private int _walking;

    private int WalkFrom(int i, int n, float scaledDelta, float unscaledDelta, bool physics)
    {
        var items = _items;
        for (; i < n; i++)
        {
            var a = items[i];
            if (a is null || (a.Clock == AnimatorClock.PhysicsStep) != physics || !a.IsAlive) continue;
            _walking = i;
            a.Advance(a.Clock == AnimatorClock.RealTime ? unscaledDelta : scaledDelta);
        }
        return n;
    }

    private void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var a = _items[r];
            if (a is null) continue;
            a.SystemIndex = w;
            _items[w++] = a;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
