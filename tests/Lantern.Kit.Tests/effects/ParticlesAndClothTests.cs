/*
 * Checks how ParticlesController switches between groups of emitters and how ClothController
 * changes the wind on a Cloth. Both particle tests start from Dust, which runs half a second so
 * that particles are already in the air, then call playParticles with a number counted from 1. The
 * cloth tests build their own small scene and run one frame before calling the setters.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class ParticlesAndClothTests
{
    /// <summary>
    /// Two listed emitters, plus Sparks as a child of the second and left out of the list, so a
    /// test can tell whether a stop or start reaches children.
    /// </summary>
    private static (Game, ParticlesController, List<ParticleEmitter>, ParticleEmitter) Dust()
    {
        ParticlesController c = null!;
        var list = new List<ParticleEmitter>();
        ParticleEmitter sparks = null!;
        var game = KitHost.Start(s =>
        {
            c = s.CreateObject("Cellar").Add<ParticlesController>();
            for (int i = 0; i < 2; i++)
            {
                var e = s.CreateObject("Dust" + i).Add<ParticleEmitter>();
                e.Rate = 50f;
                e.Lifetime = 1f;
                list.Add(e);
            }
            sparks = s.CreateObject("Sparks", list[1].Object).Add<ParticleEmitter>();
            c.particles = [.. list];
        });
        game.Seconds(0.5);
        return (game, c, list, sparks);
    }

    [Fact]
    public void PlayParticles1_StopsTheGroupWithItsChildren_AndStartsTheFirst_LiveParticlesFadeOut()
    {
        var (game, c, list, sparks) = Dust();
        int before = list[1].ParticleCount;
        Assert.True(before > 0);
        c.playParticles(1);
        Assert.True(list[0].IsEmitting);
        Assert.False(list[1].IsEmitting);
        Assert.False(sparks.IsEmitting);
        Assert.True(list[1].ParticleCount > 0); // not cleared
        // Longer than the 1 second Lifetime, so whatever was alive at the stop has expired, while
        // the first emitter keeps making new particles.
        game.Seconds(1.2);
        Assert.Equal(0, list[1].ParticleCount);
        Assert.True(list[0].ParticleCount > 0);
    }

    [Fact]
    public void PlayParticles_OutsideTheList_StopsEverything_AndStartsNothing()
    {
        var (_, c, list, sparks) = Dust();
        // The stop comes before the index is used, so a number past the end still silences the
        // group before it throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.playParticles(3));
        Assert.All(list, e => Assert.False(e.IsEmitting));
        Assert.False(sparks.IsEmitting);
        // 2 means list[1], and starting it starts its child as well.
        c.playParticles(2);
        Assert.True(sparks.IsEmitting);
    }

    [Fact]
    public void ClothController_SetsTheZOfTheWind_AndOfTheGusts()
    {
        ClothController c = null!;
        Cloth cloth = null!;
        var game = KitHost.Start(s =>
        {
            var o = s.CreateObject("Curtain");
            cloth = o.Add<Cloth>();
            cloth.ExternalAcceleration = new Vector3(1, 2, 3);
            cloth.RandomAcceleration = new Vector3(4, 5, 6);
            c = o.Add<ClothController>();
        });
        game.Frames(1);
        c.setExternalZ(9);
        Assert.Equal(new Vector3(1, 2, 9), cloth.ExternalAcceleration);
        c.setRandomZ(-2);
        Assert.Equal(new Vector3(4, 5, -2), cloth.RandomAcceleration);
        Assert.Equal(new Vector3(1, 2, 9), cloth.ExternalAcceleration);
    }

    [Fact]
    public void ClothController_WithoutACloth_Throws()
    {
        ClothController c = null!;
        KitHost.Start(s => c = s.CreateObject("Bare").Add<ClothController>()).Frames(1);
        Assert.Throws<InvalidOperationException>(() => c.setExternalZ(1));
    }
}
