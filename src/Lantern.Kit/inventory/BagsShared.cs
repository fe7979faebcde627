namespace Lantern.Kit;

/// <summary>The bag's values that belong to the run rather than to a scene.</summary>
public sealed class BagsShared
{
    /// <summary>True while a bag's view is open; false when the game starts.</summary>
    public bool BagsViewing;
}
