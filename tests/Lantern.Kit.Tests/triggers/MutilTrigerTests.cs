using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class MutilTrigerTests
{
    private static readonly Vector3 Away = new(0, 0, -20);

    /// <summary>
    /// A 2 x 2 x 2 scale pan at the origin with its lists wired to a probe, and small kinematic
    /// pieces named by the letters of <paramref name="pieces"/>, waiting away from it; the targets are
    /// the pieces named by <paramref name="targets"/>, in that order.
    /// </summary>
    internal static (Game Game, MutilTriger Pan, Probe Probe, Dictionary<char, SceneObject> Pieces) Scale(
        string pieces, string targets, bool order, bool freeInput, float delayCount = 0f)
    {
        MutilTriger pan = null!;
        Probe probe = null!;
        var made = new Dictionary<char, SceneObject>();
        var game = KitHost.Start(s =>
        {
            var o = s.CreateObject("Pan");
            var box = o.Add<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(2, 2, 2);
            probe = o.Add<Probe>();
            pan = o.Add<MutilTriger>();
            pan.order = order;
            pan.freeInput = freeInput;
            pan.delayCount = delayCount;
            pan.onMatch.AddWired(probe, "hit", "match");
            pan.onDelayMatch.AddWired(probe, "hit", "late");
            pan.onMatchFail.AddWired(probe, "hit", "fail");
            pan.onDelayMatchFail.AddWired(probe, "hit", "lateFail");
            for (int i = 0; i < pieces.Length; i++)
            {
                var p = s.CreateObject("Weight " + pieces[i]);
                p.Transform.Position = Away + new Vector3(3 * i, 0, 0);
                p.Add<SphereCollider>().Radius = 0.2f;
                p.Add<RigidBody>().IsKinematic = true;
                made[pieces[i]] = p;
            }
            foreach (char t in targets) pan.targetObjs.Add(made[t]);
        });
        game.Frames(2);
        return (game, pan, probe, made);
    }

    /// <summary>Puts each piece onto the pan in turn (one at a time, a few frames apart), or takes it off for a lower-case letter.</summary>
    internal static void Place(Game game, Dictionary<char, SceneObject> pieces, string moves)
    {
        foreach (char c in moves)
        {
            var p = pieces[char.ToUpperInvariant(c)];
            p.Transform.Position = char.IsUpper(c) ? new Vector3(0.3f * ((c - 'A') % 4) - 0.45f, 0, 0) : Away;
            game.Frames(3);
        }
    }

    private static string Inside(MutilTriger pan) => string.Concat(pan.targetedObjs.Select(o => o.Name[^1]));

    [Theory]
    // order, freeInput, pieces, targets, moves, lists fired, entered list after
    [InlineData(false, false, "ABX", "AB", "AXB", "match late", "AXB")]
    [InlineData(false, false, "ABXY", "AB", "AXBY", "match late match late", "AXBY")]      // every later arrival succeeds again
    [InlineData(false, false, "AB", "AB", "A", "", "A")]
    [InlineData(true, false, "AB", "AB", "AB", "match late", "AB")]
    [InlineData(true, false, "AB", "AB", "BA", "fail lateFail", "BA")]
    [InlineData(true, false, "ABXY", "AB", "XABY", "fail lateFail fail lateFail", "XABY")] // the stranger shifts the places; it keeps failing
    [InlineData(true, false, "ABX", "AB", "XABx", "fail lateFail", "AB")]                  // leaving does not re-run the comparison
    [InlineData(false, true, "ABX", "AB", "XA", "match late", "XA")]                        // any two pieces
    [InlineData(false, true, "XAB", "AB", "XAB", "match late", "XAB")]                      // a third arrival fires nothing
    [InlineData(true, true, "AB", "AB", "AB", "match late", "AB")]
    [InlineData(true, true, "AB", "AB", "BA", "fail lateFail", "")]                         // forgotten though still inside
    [InlineData(true, true, "AB", "AB", "BAbaAB", "fail lateFail match late", "AB")]        // off and on again, in order
    [InlineData(false, false, "XY", "", "XY", "match late match late", "XY")]               // no targets: every arrival succeeds
    [InlineData(true, true, "XY", "", "XY", "", "XY")]                                      // ...unless every object counts
    public void Arrivals_AreComparedWithTheTargets_ByTheRuleOfTheTwoSwitches(
        bool order, bool freeInput, string pieces, string targets, string moves, string fired, string inside)
    {
        var (game, pan, probe, made) = Scale(pieces, targets, order, freeInput);
        Place(game, made, moves);
        Assert.Equal(fired, string.Join(' ', probe.calls));
        Assert.Equal(inside, Inside(pan));
    }

    [Fact]
    public void TheDelayedList_ComesThroughTheDelayedCall_AfterTheImmediateOne()
    {
        var (game, _, probe, made) = Scale("AB", "AB", order: false, freeInput: false, delayCount: 0.5f);
        Place(game, made, "AB");
        Assert.Equal(["match"], probe.calls);
        game.Seconds(0.5);
        Assert.Equal(["match", "late"], probe.calls);
    }

    [Fact]
    public void AnObjectWithTwoColliders_CountsOnce_AndEitherLeavingRemovesIt()
    {
        var (game, pan, probe, made) = Scale("AX", "A", order: false, freeInput: true);
        var second = made['X'].Add<BoxCollider>();
        second.Size = new Vector3(0.2f);
        second.Center = new Vector3(0.8f, 0, 0);
        made['X'].Transform.Position = Vector3.Zero;                 // both colliders inside
        game.Frames(3);
        Assert.Equal("X", Inside(pan));
        Assert.Equal(["match", "late"], probe.calls);                // freeInput, N = 1: one object, not two
        made['X'].Transform.Position = new Vector3(0.5f, 0, 0);     // the sphere still in, the box out
        game.Frames(3);
        Assert.Equal("", Inside(pan));
        Assert.Equal(["match", "late"], probe.calls);
    }

    [Fact]
    public void RemoveTarget_ForgetsWithoutComparing_AndADestroyedPieceIsForgottenByItsLeave()
    {
        var (game, pan, probe, made) = Scale("ABC", "AB", order: true, freeInput: false);
        Place(game, made, "AC");
        pan.removeTarget(made['C']);
        pan.removeTarget(made['B']);                                  // not inside: nothing
        Assert.Equal("A", Inside(pan));
        Assert.Empty(probe.calls);
        made['A'].Destroy();
        game.Frames(2);
        Assert.Equal("", Inside(pan));
        Assert.Empty(probe.calls);
    }
}
