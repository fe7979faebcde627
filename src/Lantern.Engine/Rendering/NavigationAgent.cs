using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// Walks its object towards a destination in world space. Steering is a straight line on the
/// horizontal plane at <see cref="Speed"/> world units per second of game time (the height stays as
/// it is); the agent stops within <see cref="StoppingDistance"/> of the destination. It walks while
/// it is live (switched on, on an active object), once per frame after the per-frame work.
/// </summary>
public sealed class NavigationAgent : Component
{
    /// <summary>Walking speed in world units per second, 0 and up.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"Speed of the navigation agent on '{Object.Path}' must be 0 or more");
    }

    private float _speed = 3.5f;

    /// <summary>Distance from the destination at which the agent counts as arrived, 0 and up.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>The point the agent walks to; none until a destination is set.</summary>
    public Vector3? Destination { get; private set; }

    /// <summary>True when a destination is set and the agent is farther from it than <see cref="StoppingDistance"/>.</summary>
    public bool IsWalking => Destination is { } d && Remaining(d).Length() > StoppingDistance;

    /// <summary>Sets the point to walk to, in world space.</summary>
    public void SetDestination(Vector3 destination) => Destination = destination;

    /// <summary>Forgets the destination; the agent stands where it is.</summary>
    public void ResetPath() => Destination = null;

    private Vector3 Remaining(Vector3 d)
    {
        var p = Transform.Position;
        return new Vector3(d.X - p.X, 0f, d.Z - p.Z);
    }

    /// <summary>Moves the agent by one frame of <paramref name="dt"/> seconds.</summary>
    internal void Advance(float dt)
    {
        if (Destination is not { } d || dt <= 0f) return;
        var rest = Remaining(d);
        float dist = rest.Length();
        if (dist <= StoppingDistance) return;
        float step = Math.Min(_speed * dt, dist - StoppingDistance);
        Transform.Position += rest / dist * step;
    }

    protected internal override void OnSwitchedOn() => Scene.Navigation.Add(this);
    protected internal override void OnSwitchedOff() => Scene.Navigation.Remove(this);
}

/// <summary>The live navigation agents of a scene, walked once a frame in the order they became live.</summary>
public sealed class NavigationSystem
{
    private readonly List<NavigationAgent> _agents = [];

    public ListView<NavigationAgent> Agents => new(_agents);

    internal void Add(NavigationAgent a) { if (!_agents.Contains(a)) _agents.Add(a); }
    internal void Remove(NavigationAgent a) => _agents.Remove(a);

    /// <summary>Moves every live agent by <paramref name="dt"/> seconds of game time.</summary>
    internal void Advance(float dt)
    {
        for (int i = 0; i < _agents.Count; i++) _agents[i].Advance(dt);
    }
}
