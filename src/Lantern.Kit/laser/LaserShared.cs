namespace Lantern.Kit;

/// <summary>The laser receivers' values that belong to the run rather than to a scene.</summary>
public sealed class LaserShared
{
    /// <summary>Priority of the receiver that holds the aim; -1 when nobody does. -1 when the game starts.</summary>
    public int currentpriority = -1;
}
