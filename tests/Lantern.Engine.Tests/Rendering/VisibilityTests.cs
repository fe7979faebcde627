using System.Numerics;

namespace Lantern.Engine.Tests;

/// <summary>Counts the visibility reports it hears, switched on or not.</summary>
internal sealed class Watcher : Behaviour
{
    public List<string> heard = [];
    protected internal override void OnShown() => heard.Add("visible");
    protected internal override void OnHidden() => heard.Add("invisible");
}

public class VisibilityTests
{
    /// <summary>A camera at the origin looking along +Z (60 degrees up and down, 16:9) and a unit cube with a watcher.</summary>
    private static (Game Game, Camera Camera, SceneObject Cube, Watcher Watcher) View(Vector3 at)
    {
        Camera cam = null!;
        SceneObject cube = null!;
        Watcher watcher = null!;
        var game = TestHost.Start(s =>
        {
            cam = s.CreateObject("Camera").AddComponent<Camera>();
            cube = s.CreateObject("Cube");
            cube.Transform.Position = at;
            cube.AddComponent<Shape>();
            watcher = cube.AddComponent<Watcher>();
        });
        game.Frames(1);
        return (game, cam, cube, watcher);
    }

    [Theory]
    [InlineData(0, 0, 5, true)]
    [InlineData(0, 0, -5, false)]          // behind
    [InlineData(0, 0, 600, false)]         // past the far plane
    [InlineData(0, 3.2f, 5, true)]         // its edge within the top of the view (tan 30 * 5 = 2.89)
    [InlineData(0, 4, 5, false)]
    [InlineData(5.8f, 0, 5, true)]         // wider across: 16:9 gives 5.13 to the side, and the cube reaches in
    [InlineData(7, 0, 5, false)]
    public void AnObjectInsideTheViewVolume_IsReportedVisibleOnItsFirstFrame(float x, float y, float z, bool visible)
    {
        var (_, _, cube, watcher) = View(new Vector3(x, y, z));
        Assert.Equal(visible ? ["visible"] : [], watcher.heard);
        Assert.Equal(visible, cube.Scene.Visibility.WasVisible(cube));
    }

    [Fact]
    public void EveryChange_IsReportedOnce_AndGoingOutOfSightByAnyWayReportsInvisible()
    {
        var (game, cam, cube, watcher) = View(new Vector3(0, 0, 5));
        game.Frames(3);
        Assert.Equal(["visible"], watcher.heard);
        cube.Transform.Position = new Vector3(0, 0, -5);
        game.Frames(2);
        cube.Transform.Position = new Vector3(0, 0, 5);
        game.Frames(1);
        Assert.Equal(["visible", "invisible", "visible"], watcher.heard);

        cube.Get<Shape>()!.Enabled = false;          // its renderer switched off
        game.Frames(1);
        cube.Get<Shape>()!.Enabled = true;
        game.Frames(1);
        cam.CullingMask = ~(1u << 12);
        cube.Layer = 12;                                             // on a layer the camera does not draw
        game.Frames(1);
        cube.Layer = 0;
        game.Frames(1);
        cam.Enabled = false;                                         // no camera left
        game.Frames(1);
        cam.Enabled = true;
        game.Frames(1);
        watcher.Enabled = false;                                     // reports reach a switched-off behaviour
        cube.SetActive(false);
        game.Frames(1);
        Assert.Equal(["visible", "invisible", "visible", "invisible", "visible", "invisible", "visible",
            "invisible", "visible", "invisible"], watcher.heard);
    }

    [Fact]
    public void ObjectsWithoutListeners_AreNotWatched_AndADestroyedOneIsDroppedWithoutAReport()
    {
        var (game, _, cube, watcher) = View(new Vector3(0, 0, 5));
        var plain = cube.Scene.CreateObject("Plain");
        plain.AddComponent<Shape>();
        game.Frames(1);
        Assert.True(cube.Scene.Visibility.IsVisible(plain));
        Assert.False(cube.Scene.Visibility.WasVisible(plain));       // seen, but nobody listens
        cube.Destroy();
        game.Frames(2);
        Assert.Equal(["visible"], watcher.heard);
    }
}
