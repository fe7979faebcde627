using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>Sets the wind and the gusts that blow on the cloth of its object.</summary>
public sealed class ClothController : Behaviour
{
    /// <summary>Sets the z part of the cloth's constant (wind-like) acceleration.</summary>
    public void setExternalZ(float value)
    {
        var cloth = Cloth();
        var a = cloth.ExternalAcceleration;
        cloth.ExternalAcceleration = a with { Z = value };
    }

    /// <summary>Sets the z part of the cloth's random (gust) acceleration.</summary>
    public void setRandomZ(float value)
    {
        var cloth = Cloth();
        var a = cloth.RandomAcceleration;
        cloth.RandomAcceleration = a with { Z = value };
    }

    private Lantern.Engine.Cloth Cloth() => Get<Lantern.Engine.Cloth>()
        ?? throw new InvalidOperationException($"the ClothController on '{Object.Path}' has no cloth on its object");
}
