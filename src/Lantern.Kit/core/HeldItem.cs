using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// The item held in front of the camera, as trigger volumes and click targets see it: the first
/// <see cref="GoodsController"/> on an active object in the main camera's hierarchy (the camera's
/// own object first, then below it in child order). Nothing is held when there is no main camera or
/// no such item. The held item's name is the name of its scene object.
/// </summary>
public static class HeldItem
{
    /// <summary>The held item of <paramref name="scene"/>, or null when nothing is held.</summary>
    public static GoodsController? Find(Scene scene)
        => scene.MainView is { } cam ? cam.Object.FindBelow<GoodsController>() : null;

    /// <summary>True when an item is held and its scene object is named exactly <paramref name="name"/>.</summary>
    public static bool IsNamed(Scene scene, string name)
        => Find(scene) is { } held && string.Equals(held.Name, name, StringComparison.Ordinal);
}
