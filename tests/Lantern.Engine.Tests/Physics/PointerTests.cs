/*
 * Checks how a press and release of the pointer becomes a click on a behaviour in the scene. Each
 * test builds its scene inside TestHost.Start, with a camera that carries a raycaster and box
 * colliders for it to hit, then sets game.Input and steps the game so that the input is read.
 * ClickCounter records what arrives, which lets a test assert who was passed over as well as who
 * was clicked.
 */
using System.Numerics;

namespace Lantern.Engine.Tests.Physics;

/// <summary>Counts the pointer clicks that reach it.</summary>
internal sealed class ClickCounter : Behaviour
{
    public int clicks;
    protected internal override void OnClicked() => clicks++;
}

public class PointerTests
{
    /// <summary>
    /// Half of 1280 by 720: in a view of that size the ray runs straight along the camera's forward
    /// axis and meets targets placed at x = 0, y = 0.
    /// </summary>
    private static readonly Vector2 Middle = new(640, 360);

    /// <summary>A camera at the origin looking along +z, with a pointer raycaster.</summary>
    private static Camera Eye(Scene s, string name = "Eye", float depth = 0)
    {
        var o = s.CreateObject(name);
        var cam = o.AddComponent<Camera>();
        cam.Depth = depth;
        o.AddComponent<PhysicsPointerRaycaster>();
        return cam;
    }

    /// <summary>
    /// The collider is what the ray hits; the caller adds a ClickCounter, either here or on an
    /// ancestor.
    /// </summary>
    private static SceneObject Target(Scene s, string name, float z, SceneObject? parent = null)
    {
        var o = s.CreateObject(name, parent);
        o.Transform.Position = new Vector3(0, 0, z);
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>
    /// Press and release each get a step of their own, so the game sees the button down in one
    /// frame and up in the next.
    /// </summary>
    private static void Click(Game game, Vector2 at)
    {
        game.Input.SetMousePosition(at);
        game.Input.SetMouseButton(0, true);
        game.Step(1f / 60);
        game.Input.SetMouseButton(0, false);
        game.Step(1f / 60);
    }

    [Fact]
    public void Click_ReachesTheNearestHit_NotTheOneBehind()
    {
        ClickCounter near = null!, far = null!;
        var game = TestHost.Start(s =>
        {
            Eye(s);
            near = Target(s, "Near", 4).AddComponent<ClickCounter>();
            far = Target(s, "Far", 8).AddComponent<ClickCounter>();
        });
        Click(game, Middle);
        Assert.Equal((1, 0), (near.clicks, far.clicks));
        Click(game, new Vector2(10, 10)); // a corner of the view: nothing there
        Assert.Equal((1, 0), (near.clicks, far.clicks));
    }

    [Fact]
    public void Click_BubblesToTheNearestAncestorThatHandlesIt_AndSkipsSwitchedOffOnes()
    {
        ClickCounter door = null!, off = null!;
        var game = TestHost.Start(s =>
        {
            Eye(s);
            var house = s.CreateObject("House");
            door = house.AddComponent<ClickCounter>();
            var frame = s.CreateObject("Frame", house);
            off = frame.AddComponent<ClickCounter>();
            off.Enabled = false;
            // The handle has a collider but no counter, so the click climbs to Frame, whose
            // counter is disabled, and on to House, which counts it.
            Target(s, "Handle", 5, frame);
        });
        Click(game, Middle);
        Assert.Equal((1, 0), (door.clicks, off.clicks));
    }

    [Fact]
    public void PressOnOneObjectAndReleaseOnAnother_IsNoClick()
    {
        ClickCounter a = null!, b = null!;
        var game = TestHost.Start(s =>
        {
            Eye(s);
            a = Target(s, "A", 5).AddComponent<ClickCounter>();
            var bo = Target(s, "B", 5);
            bo.Transform.Position = new Vector3(3, 0, 5);
            b = bo.AddComponent<ClickCounter>();
        });
        var cam = game.ActiveScene.FindByName("Eye")!.Get<Camera>()!;
        // For a box one unit deep centred at z = 5, the near face is at 4.5, so the projected
        // point lies over B.
        var overB = cam.ToScreen(new Vector3(3, 0, 4.5f));
        game.Input.SetMousePosition(Middle);
        game.Input.SetMouseButton(0, true);
        game.Step(1f / 60);
        // The move and the release go into the same step: the press was seen over A, the release
        // is seen over B.
        game.Input.SetMousePosition(new Vector2(overB.X, overB.Y));
        game.Input.SetMouseButton(0, false);
        game.Step(1f / 60);
        Assert.Equal((0, 0), (a.clicks, b.clicks));
        // A whole click at the same spot does reach B, so the zeros above did not come from a
        // wrong screen position.
        Click(game, new Vector2(overB.X, overB.Y));
        Assert.Equal((0, 1), (a.clicks, b.clicks));
    }

    [Fact]
    public void HighestDepthCamera_IsAskedFirst_AndARaycasterSwitchedOffIsSkipped()
    {
        ClickCounter front = null!, side = null!;
        Camera top = null!;
        var game = TestHost.Start(s =>
        {
            Eye(s, "Low", depth: 0);
            top = Eye(s, "High", depth: 5);
            // Through the middle of the view this camera meets Side at (5, 0, 0), while Low meets
            // Front at (0, 0, 5). The counter that rises therefore tells which camera was asked.
            top.Transform.Rotation = MathX.Euler(0, 90, 0); // looks along +x
            front = Target(s, "Front", 5).AddComponent<ClickCounter>();
            var so = Target(s, "Side", 0);
            so.Transform.Position = new Vector3(5, 0, 0);
            side = so.AddComponent<ClickCounter>();
        });
        Click(game, Middle);
        Assert.Equal((0, 1), (front.clicks, side.clicks));
        // The camera itself stays enabled with its greater depth; without its raycaster the same
        // click goes through Low to Front.
        top.Get<PhysicsPointerRaycaster>()!.Enabled = false;
        Click(game, Middle);
        Assert.Equal((1, 1), (front.clicks, side.clicks));
    }

    [Fact]
    public void Tap_ClicksLikeTheMouse()
    {
        ClickCounter target = null!;
        var game = TestHost.Start(s =>
        {
            Eye(s);
            target = Target(s, "Note", 3).AddComponent<ClickCounter>();
        });
        // The same down-then-up over two steps as in Click, with no mouse button set.
        game.Input.TouchAt(0, Middle);
        game.Step(1f / 60);
        game.Input.TouchUp(0);
        game.Step(1f / 60);
        Assert.Equal(1, target.clicks);
    }

    [Fact]
    public void UiElementUnderThePointer_TakesTheClickBeforeTheWorld()
    {
        ClickCounter target = null!;
        Button button = null!;
        var game = TestHost.Start(s =>
        {
            Eye(s);
            target = Target(s, "Note", 3).AddComponent<ClickCounter>();
            var canvas = s.CreateObject("UiRoot");
            canvas.AddComponent<UiRoot>();
            var b = s.CreateObject("Button", canvas);
            // The rectangle covers the middle of the view, with Note straight behind it, so both
            // are candidates for the click.
            b.AddComponent<UiRect>().Size = new Vector2(200, 200);
            button = b.AddComponent<Button>();
        });
        game.Step(1f / 60); // layout
        Click(game, Middle);
        Assert.Equal(0, target.clicks);
        // Shows that the click went to the button and was not simply lost.
        Assert.Equal(1, button.onClick.InvokeCount);
    }
}
