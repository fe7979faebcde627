namespace Lantern.Engine;

/// <summary>
/// Base of everything a scene can point at: scene objects and their components. A destroyed
/// object reads as none: <see cref="IsAlive"/> turns false the moment it is destroyed, even though
/// the host only takes it apart at the end of the frame.
/// </summary>
public abstract class EngineObject
{
    // One flag read, no virtual call: liveness is tested on every wired call and every tick.
    // Set through SetDead once the object exists, so that compiled event lists notice.
    internal bool Dead;

    internal void SetDead(bool dead)
    {
        if (Dead == dead) return;
        Dead = dead;
        WireChanges.Note();
    }

    /// <summary>False once the object (or, for a component, its scene object) has been destroyed.</summary>
    public bool IsAlive => !Dead;

    /// <summary>The object's path in its scene, for messages and traces.</summary>
    public abstract string Path { get; }

    public override string ToString() => Path;
}

/// <summary>Liveness tests that treat null and destroyed objects alike.</summary>
public static class Liveness
{
    /// <summary>True when <paramref name="o"/> is null or destroyed.</summary>
    public static bool IsNone([System.Diagnostics.CodeAnalysis.NotNullWhen(false)] this EngineObject? o) => o is null || !o.IsAlive;

    /// <summary>True when <paramref name="o"/> is set and not destroyed.</summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? o) => o is not null && o.IsAlive;
}
