/*
 * Tests small scene helpers: three that react when the player enters a trigger volume, one that
 * sets its object's active flag at start, and one that rotates its object over time. The trigger
 * tests share Volume, which builds the volume and a distant walker, and Walk, which moves the
 * walker and runs frames so the overlap is noticed. They run two frames before the first walk, so
 * that the scene has started with the walker outside.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class SceneUtilityTests
{
    /// <summary>A trigger volume 2 units wide at the origin, and a walker (a kinematic box) far away from it.</summary>
    private static SceneObject Volume(Scene s, out SceneObject walker, string walkerTag = "Player")
    {
        var v = s.CreateObject("Volume");
        v.Add<BoxCollider>().Size = new Vector3(2, 2, 2);
        v.Get<BoxCollider>()!.IsTrigger = true;
        walker = s.CreateObject("Walker");
        walker.Tag = walkerTag;
        walker.Transform.Position = new Vector3(10, 0, 0);
        walker.Add<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        walker.Add<RigidBody>().IsKinematic = true;
        return v;
    }

    /// <summary>
    /// The walker is placed rather than pushed, as its body is kinematic; the frames afterwards let
    /// physics report the entry or exit.
    /// </summary>
    private static void Walk(Game game, SceneObject walker, Vector3 to)
    {
        walker.Transform.Position = to;
        game.Frames(3);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Other", false)]
    public void SetActiveOnTriggerEnter_ShowsTheListOnce_ForThePlayerOnly(string tag, bool acts)
    {
        SceneObject walker = null!, door = null!, volume = null!;
        var game = KitHost.Start(s =>
        {
            volume = Volume(s, out walker, tag);
            door = s.CreateObject("Door");
            door.SetActive(false);
            volume.Add<setActiveOnTriggerEnter>().objectsToSet = [door];
        });
        game.Frames(2);
        Walk(game, walker, Vector3.Zero);
        Assert.Equal(acts, door.ActiveSelf);
        // Acting also removes the volume, and that is why the walk out and back in below cannot
        // open the door again.
        Assert.Equal(acts, volume.IsNone());
        if (!acts) return;
        door.SetActive(false);
        Walk(game, walker, new Vector3(10, 0, 0));
        Walk(game, walker, Vector3.Zero);
        Assert.False(door.ActiveSelf);
    }

    [Fact]
    public void SetParentOnTriggerEnter_WithNoNewParent_MovesTheObjectToTheTopWithoutAJump()
    {
        SceneObject walker = null!, crate = null!, lift = null!;
        var game = KitHost.Start(s =>
        {
            var v = Volume(s, out walker);
            lift = s.CreateObject("Lift");
            lift.Transform.Position = new Vector3(0, 3, 0);
            lift.Transform.Rotate(new Vector3(0, 45, 0));
            lift.Transform.LocalScale = new Vector3(2, 2, 2);
            crate = s.CreateObject("Crate", lift);
            // One unit along a parent that is scaled by 2 and turned 45 degrees puts the crate 2
            // units from the lift, so keeping only the local values would visibly move it.
            crate.Transform.LocalPosition = new Vector3(1, 0, 0);
            var p = v.Add<setParentOnTriggerEnter>();
            p.parentObject = crate;
            // Keeps the volume alive after it acts, which the last assertion checks.
            p.selfDestroy = false;
        });
        game.Frames(2);
        var (pos, rot, scale) = (crate.Transform.Position, crate.Transform.Rotation, crate.Transform.WorldScale);
        Walk(game, walker, Vector3.Zero);
        Assert.Null(crate.Parent);
        Assert.Contains(crate, game.Scenes.Active.Roots);
        Assert.True(Vector3.Distance(pos, crate.Transform.Position) < 1e-4f);
        // q and -q are the same rotation, so the sign of the dot product is dropped.
        Assert.True(Math.Abs(Quaternion.Dot(rot, crate.Transform.Rotation)) > 0.99999f);
        Assert.True(Vector3.Distance(scale, crate.Transform.WorldScale) < 1e-4f);
        Assert.True(game.Scenes.Active.FindByName("Volume").Exists());
    }

    [Fact]
    public void ToggleFloorLights_SwapsTheFloorsOnEveryEntry()
    {
        SceneObject walker = null!, lit = null!, dark = null!;
        var game = KitHost.Start(s =>
        {
            var v = Volume(s, out walker);
            lit = s.CreateObject("LitFloor");
            lit.SetActive(false);
            dark = s.CreateObject("DarkFloor");
            var t = v.Add<toggleFloorLights>();
            t.floorToActivate = lit;
            t.floorToDeactivate = dark;
        });
        game.Frames(2);
        // The second entry finds the floors already set and must leave them so: the component sets
        // fixed states and does not flip them back.
        for (int i = 0; i < 2; i++)
        {
            Walk(game, walker, Vector3.Zero);
            Assert.True(lit.ActiveSelf);
            Assert.False(dark.ActiveSelf);
            Walk(game, walker, new Vector3(10, 0, 0));
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void SetActiveOnAwake_SetsItsOwnFlagOnStart(bool active, bool expected)
    {
        SceneObject o = null!;
        var game = KitHost.Start(s => { o = s.CreateObject("Hint"); o.Add<setActiveOnAwake>().active = active; });
        game.Frames(1);
        Assert.Equal(expected, o.ActiveSelf);
    }

    [Fact]
    public void VormRotate_TurnsAQuarterTurnPerSecondOfGameTime_AndStopsWhenPaused()
    {
        vorm_rotate r = null!;
        var game = KitHost.Start(s => { r = s.CreateObject("Lamp").Add<vorm_rotate>(); r.rotate_y = 90f; });
        // A frame of zero length gets the start over with without turning the lamp; then 50 frames
        // of 0.02 seconds make 1 second, times 90 degrees.
        game.Frames(1, 0f);
        game.Frames(50, 0.02f);
        Assert.Equal(90f, r.Transform.LocalAngles.Y, 0.01f);
        game.Time.TimeScale = 0f;
        game.Frames(50, 0.02f);
        Assert.Equal(90f, r.Transform.LocalAngles.Y, 0.01f);
    }
}
