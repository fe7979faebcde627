/*
 * Checks group operations that reach their members two ways: by a tag search and through an
 * explicit object list. Group builds the scene anew for each test, and the tests call one batch
 * operation and read the members' active flags, lights or animators. One tagged lamp is hidden and
 * one listed object lacks a light and an animator, so skipping a member and stopping at one can be
 * told apart.
 */
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class BatchTests
{
    // Three lamps tagged "Lamp" (the second hidden), and two listed objects: a lamp and a bare post.
    private static (Game, Batch, SceneObject[] tagged, SceneObject[] listed) Group(string tag = "Lamp")
    {
        Batch b = null!;
        var tagged = new SceneObject[3];
        var listed = new SceneObject[2];
        var game = KitHost.Start(s =>
        {
            for (int i = 0; i < 3; i++)
            {
                tagged[i] = s.CreateObject("Lamp" + i);
                tagged[i].Tag = "Lamp";
                tagged[i].Add<Light>();
                Animators.Make(tagged[i]);
            }
            // The tag is set before hiding, so this lamp is left out of the tag search for being
            // inactive and not for lacking the tag.
            tagged[1].SetActive(false);
            listed[0] = s.CreateObject("Extra");
            listed[0].Add<Light>();
            Animators.Make(listed[0]);
            listed[1] = s.CreateObject("Post");
            b = s.CreateObject("Switch").Add<Batch>();
            b.tagname = tag;
            // The spread makes a separate list, so a test can insert into b.objs while its own
            // listed array keeps its indices.
            b.objs = [.. listed];
        });
        game.Frames(1);
        return (game, b, tagged, listed);
    }

    [Fact]
    public void SetActiveBatch_True_ShowsTheListedObjects_ButNotHiddenTaggedOnes()
    {
        var (_, b, tagged, listed) = Group();
        listed[0].SetActive(false);
        b.setActiveBatch(true);
        // Showing by tag cannot bring back a hidden lamp, because the search does not return it;
        // listed[0] comes back since objs holds a direct reference.
        Assert.False(tagged[1].ActiveSelf);
        Assert.True(listed[0].ActiveSelf);
    }

    [Fact]
    public void SetActiveBatch_False_HidesEveryActiveTaggedObject_AndASecondCallFindsNone()
    {
        var (game, b, tagged, listed) = Group();
        b.setActiveBatch(false);
        Assert.All(tagged, o => Assert.False(o.ActiveSelf));
        Assert.All(listed, o => Assert.False(o.ActiveSelf));
        Assert.Empty(game.Scenes.Active.FindAllTagged("Lamp"));
        // The tag search is now empty, and this call must get through that without throwing or
        // showing anything.
        b.setActiveBatch(false);
        Assert.All(tagged, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void EmptyTagname_ActsOnObjsAlone()
    {
        var (_, b, tagged, listed) = Group(tag: "");
        b.setActiveBatch(false);
        // The lamps still carry their tag, so one staying active proves that an empty tagname
        // skips the search.
        Assert.True(tagged[0].ActiveSelf);
        Assert.All(listed, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void SetLightBatch_SwitchesTheLightsOfMembersThatHaveOne()
    {
        var (_, b, tagged, listed) = Group();
        // The bare post is a member too. It has no light, and the call passes over it, unlike
        // setAnimation, which throws.
        b.setLightBatch(false);
        Assert.False(tagged[0].Get<Light>()!.Enabled);
        Assert.True(tagged[1].Get<Light>()!.Enabled); // hidden: not in the tag search
        Assert.False(tagged[2].Get<Light>()!.Enabled);
        Assert.False(listed[0].Get<Light>()!.Enabled);
        b.setLightBatch(true);
        Assert.True(listed[0].Get<Light>()!.Enabled);
    }

    [Fact]
    public void SetAnimation_PlaysOnEveryMember_AndStopsAtTheFirstWithoutAnAnimator()
    {
        var (_, b, tagged, listed) = Group();
        var e = Assert.Throws<InvalidOperationException>(() => b.setAnimation("Up"));
        // Tagged members are handled before objs, and the post is last in objs. The three visible
        // animators have therefore already been started when it throws, and they stay started.
        Assert.Contains("Post", e.Message);
        Assert.Equal("Up", tagged[0].Get<Animator>()!.GetCurrentStateName(1));
        Assert.Equal("Up", tagged[2].Get<Animator>()!.GetCurrentStateName(1));
        Assert.Equal("Up", listed[0].Get<Animator>()!.GetCurrentStateName(1));
    }

    [Fact]
    public void AMissingEntryOfObjs_StopsTheOperationThere()
    {
        var (_, b, _, listed) = Group(tag: "");
        // The null sits between the lamp and the post. The lamp is hidden before the exception and
        // is not restored, and the post is never reached.
        b.objs.Insert(1, null!);
        Assert.Throws<InvalidOperationException>(() => b.setActiveBatch(false));
        Assert.False(listed[0].ActiveSelf);
        Assert.True(listed[1].ActiveSelf);
    }
}
