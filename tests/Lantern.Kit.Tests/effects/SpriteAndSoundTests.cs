/*
 * Covers the components that change a sign's picture with its sound, play one source out of a
 * group, and silence an object's children. Sign and Radio build the scenes for SpriteMagic and
 * SoundController and run one frame; the Audios test builds its own. setSprite counts from 0,
 * whereas playSound counts from 1.
 */
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class SpriteAndSoundTests
{
    /// <summary>
    /// Three pictures against two sounds by default, so the last picture has no sound to go with
    /// it.
    /// </summary>
    private static (Game, SpriteMagic, Sprite, SoundSource) Sign(int sounds = 2)
    {
        SpriteMagic m = null!;
        Sprite r = null!;
        SoundSource a = null!;
        var game = KitHost.Start(s =>
        {
            var o = s.CreateObject("Sign");
            r = o.Add<Sprite>();
            a = o.Add<SoundSource>();
            m = o.Add<SpriteMagic>();
            m.sprites = ["textures/a.png", "textures/b.png", "textures/c.png"];
            m.sounds = [.. new[] { "sounds/a.wav", "sounds/b.wav" }.Take(sounds)];
        });
        game.Frames(1);
        return (game, m, r, a);
    }

    [Fact]
    public void SetSprite_ShowsItAndPlaysTheMatchingClip_OrNoneWhenTheSoundsRunOut()
    {
        var (_, m, r, a) = Sign();
        m.setSprite(1);
        Assert.Equal("textures/b.png", r.Picture);
        Assert.Equal(("sounds/b.wav", 1), (a.Clip, a.PlayCount));
        m.setSprite(2);
        Assert.Equal("textures/c.png", r.Picture);
        // Index 2 has no clip, so nothing new was played and the count stays at 1.
        Assert.Equal(1, a.PlayCount);
    }

    [Fact]
    public void NextSprite_OnTheLast_ShowsTheFirst()
    {
        var (_, m, r, _) = Sign();
        m.setSprite(2);
        // From index 2 the next would be 3, which is past the end, so it wraps to 0.
        m.nextSprite();
        Assert.Equal("textures/a.png", r.Picture);
        Assert.Equal(0, m.count);
    }

    [Fact]
    public void RandomSprite_DrawsEveryIndexOfTheList()
    {
        var (_, m, r, _) = Sign();
        var seen = new HashSet<string>();
        // If the three pictures are equally likely, the chance that 60 draws miss one is below one
        // in a billion.
        for (int i = 0; i < 60; i++) { m.randomSprite(); seen.Add(r.Picture); }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void ABadIndex_PlaysTheSoundFirst_ThenStops()
    {
        var (_, m, r, a) = Sign();
        // One picture but still two sounds: index 1 is good for the sound and bad for the picture,
        // which shows the order of the two steps.
        m.sprites = ["textures/a.png"];
        Assert.Throws<ArgumentOutOfRangeException>(() => m.setSprite(1));
        Assert.Equal(("sounds/b.wav", 1), (a.Clip, a.PlayCount));
        Assert.Equal("", r.Picture);
    }

    private static (Game, SoundController, List<SoundSource>) Radio()
    {
        SoundController c = null!;
        var list = new List<SoundSource>();
        var game = KitHost.Start(s =>
        {
            c = s.CreateObject("Radio").Add<SoundController>();
            for (int i = 0; i < 3; i++) list.Add(s.CreateObject("Track" + i).Add<SoundSource>());
            c.audios = [.. list];
        });
        game.Frames(1);
        return (game, c, list);
    }

    [Fact]
    public void PlaySound_StopsTheGroup_AndPlaysTheOneCountedFrom1()
    {
        var (_, c, list) = Radio();
        list[0].Play();
        list[2].Play();
        c.playSound(2);
        Assert.Equal([false, true, false], list.Select(a => a.IsPlaying));
    }

    [Fact]
    public void PlaySound0_StopsEverything_AndPlaysNothing()
    {
        var (_, c, list) = Radio();
        foreach (var a in list) a.Play();
        // 0 is one below the first number; the group is stopped before the lookup throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.playSound(0));
        Assert.All(list, a => Assert.False(a.IsPlaying));
    }

    [Fact]
    public void StopAll_StopsTheDirectChildren_AndLeavesAGrandchildPlaying()
    {
        Audios c = null!;
        SoundSource own = null!, child = null!, grandchild = null!;
        var game = KitHost.Start(s =>
        {
            var o = s.CreateObject("Speakers");
            own = o.Add<SoundSource>();
            c = o.Add<Audios>();
            var kid = s.CreateObject("Left", o);
            child = kid.Add<SoundSource>();
            grandchild = s.CreateObject("Tweeter", kid).Add<SoundSource>();
            // A child with no SoundSource, which stopAll has to pass over.
            s.CreateObject("Bare", o);
        });
        game.Frames(1);
        own.Play(); child.Play(); grandchild.Play();
        c.stopAll();
        Assert.False(child.IsPlaying);
        Assert.True(grandchild.IsPlaying);
        // This source sits on the same object as Audios, not on a child.
        Assert.True(own.IsPlaying);
    }
}
