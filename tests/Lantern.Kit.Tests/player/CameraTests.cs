/*
 * Checks the camera components in scenes built by hand: the assist camera that takes over the
 * view, the depth and layer control of an overlay camera, and the shake, billboard and walking
 * effects. Each group sets up its objects in the callback given to KitHost.Start, runs the frames
 * the component needs and compares the results. Frame counts matter, since the assist and the
 * billboard act when a frame runs and not at the moment something is changed.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class AssistCameraTests
{
    /// <summary>
    /// Dot is null when the room is built without one, in spite of its type. Own is the camera on
    /// the assist's own object; switching it on is what starts the assist.
    /// </summary>
    private sealed record Room(Game Game, AssistCamera Assist, Camera Main, PhysicsPointerRaycaster MainRay, Camera Other, PhysicsPointerRaycaster OtherRay, Image Dot, Camera Own);

    private static Room Build(bool withDot = true)
    {
        Room room = null!;
        var game = KitHost.Start(s =>
        {
            var main = Camera(s, "Main Camera", "MainView", out var mainRay);
            var other = Camera(s, "Map Camera", "Other", out var otherRay);
            Image dot = null!;
            if (withDot)
            {
                var dotObj = s.CreateObject("Dot");
                dotObj.Tag = "Dot";
                dotObj.Add<UiRect>();
                dot = dotObj.Add<Image>();
            }
            var window = s.CreateObject("Window Camera");
            var own = window.Add<Camera>();
            own.Enabled = false;
            var assist = window.Add<AssistCamera>();
            // Other cameras are listed by hand. The main one is left unset here, and the assist
            // finds it when it starts.
            assist.otherCameras.Add(other.Object);
            // The callback runs before KitHost.Start has returned the game, so the record is made
            // with a null Game and copied with the real one afterwards.
            room = new Room(null!, assist, main, mainRay, other, otherRay, dot, own);
        });
        game.Frames(1);
        return room with { Game = game };

        static Camera Camera(Scene s, string name, string tag, out PhysicsPointerRaycaster ray)
        {
            var o = s.CreateObject(name);
            o.Tag = tag;
            ray = o.Add<PhysicsPointerRaycaster>();
            return o.Add<Camera>();
        }
    }

    [Fact]
    public void Start_TakesTheMainCameraWhenNoneIsSet()
    {
        var r = Build();
        Assert.Same(r.Main.Object, r.Assist.mainCameraObj);
    }

    [Fact]
    public void SwitchingItsCameraOn_TakesTheViewAtTheNextFrame_AndOffHandsItBackAtTheFrameAfter()
    {
        var r = Build();
        r.Own.Enabled = true;
        r.Game.Frames(1);
        Assert.True(r.Assist.showed);
        Assert.False(r.Main.Enabled);
        Assert.False(r.MainRay.Enabled);
        Assert.False(r.Other.Enabled);
        Assert.False(r.OtherRay.Enabled);
        Assert.False(r.Dot.Enabled);
        // The scene has no main view now: the main camera is off, and the window's camera is not
        // given its tag.
        Assert.Null(r.Game.ActiveScene.MainView);

        r.Own.Enabled = false;
        r.Game.Frames(1);
        Assert.False(r.Assist.showed);
        Assert.True(r.Main.Enabled && r.MainRay.Enabled && r.Other.Enabled && r.OtherRay.Enabled && r.Dot.Enabled);
        Assert.Same(r.Main, r.Game.ActiveScene.MainView);
    }

    [Fact]
    public void MainCameraSwitchedOnAgainDuringTheAssist_IsSwitchedOffByANewTakeover()
    {
        var r = Build();
        r.Own.Enabled = true;
        r.Game.Frames(1);
        // Acts as other code giving the view back too early: the assist is still on, so the next
        // frame has to switch the camera and the dot off once more.
        r.Main.Enabled = true;
        r.Dot.Enabled = true;
        r.Game.Frames(1);
        Assert.False(r.Main.Enabled);
        Assert.False(r.Dot.Enabled);
        Assert.True(r.Assist.showed);
    }

    [Fact]
    public void MainCameraSwitchedOffByOtherMeans_OutsideTheAssist_ChangesNothing()
    {
        var r = Build();
        r.Main.Enabled = false;
        // With its own camera off, the assist must not take this for its own work: it neither
        // restores the main camera nor switches the others off.
        r.Game.Frames(3);
        Assert.False(r.Assist.showed);
        Assert.False(r.Main.Enabled);
        Assert.True(r.Other.Enabled && r.OtherRay.Enabled && r.MainRay.Enabled && r.Dot.Enabled);
    }

    [Fact]
    public void WithoutADot_TheTakeoverSkipsThatStep()
    {
        var r = Build(withDot: false);
        r.Own.Enabled = true;
        r.Game.Frames(1);
        Assert.False(r.Main.Enabled);
        Assert.True(r.Assist.showed);
    }

    [Fact]
    public void DuringTheAssist_ABillBoardStandsStill()
    {
        var r = Build();
        var sign = r.Game.ActiveScene.CreateObject("Sign").Add<BillBoard>();
        r.Main.Transform.Angles = new Vector3(0, 90, 0);
        r.Game.Frames(1);
        Assert.Equal(90f, sign.Transform.Angles.Y, 0.01f);
        r.Own.Enabled = true;
        r.Game.Frames(1);
        // The main camera turns while it is off, so there is no main view to follow and the
        // billboard keeps the 90 degrees it copied last.
        r.Main.Transform.Angles = new Vector3(0, 30, 0);
        r.Game.Frames(2);
        Assert.Equal(90f, sign.Transform.Angles.Y, 0.01f);
    }
}

public class AssistCameraPlayerTests
{
    [Fact]
    public void DuringTheAssist_ThePlayerNeitherTurnsNorWalks_AndAfterItBothWorkAgain()
    {
        PlayerController player = null!;
        Camera main = null!, view = null!;
        var game = KitHost.Start(s =>
        {
            Rig.Floor(s);
            (player, main) = Rig.Player(s, new Vector3(0, 1.02f, 0));
            var o = s.CreateObject("Window View");
            view = o.Add<Camera>();
            view.Enabled = false;
            o.Add<AssistCamera>();
        });
        game.Frames(5);
        view.Enabled = true;
        game.Frames(1);
        Assert.False(main.Enabled);
        var start = player.Transform.Position;
        game.Input.SetAxis("Vertical", 1f);
        game.Input.SetMouseButton(1, true);
        game.Input.SetAxis("Mouse X", 2f);
        game.Frames(30);
        Assert.Equal(start.Z, player.Transform.Position.Z, 0.001f);
        Assert.Equal(0f, player.Transform.Angles.Y, 0.001f);

        view.Enabled = false;
        // Forward and the right button stay held from before. The mouse is let go so that the
        // player walks straight along z and the distance can be read from that one axis.
        game.Input.SetAxis("Mouse X", 0f);
        game.Frames(30);
        Assert.True(main.Enabled);
        Assert.True(player.Transform.Position.Z > start.Z + 1f, "walks again once the view is back");
        game.Input.SetAxis("Mouse X", 2f);
        game.Frames(1);
        Assert.Equal(10f, player.Transform.Angles.Y, 0.01f); // and turns: 2 x sensitivity 5
    }
}

public class CameraControllerTests
{
    private static (Game Game, CameraController Controller, Camera Main, Camera A, Camera B) Build()
    {
        CameraController controller = null!;
        Camera main = null!, a = null!, b = null!;
        var game = KitHost.Start(s =>
        {
            var mainObj = s.CreateObject("Main Camera");
            mainObj.Tag = "MainView";
            main = mainObj.Add<Camera>();
            // The starting depths differ from the 0 and 1 that showing and hiding write, so a
            // depth left alone can be told from one that was set.
            main.Depth = 0.5f;
            a = s.CreateObject("A").Add<Camera>();
            b = s.CreateObject("B").Add<Camera>();
            a.Depth = b.Depth = -1f;
            var own = s.CreateObject("Overlay Camera");
            own.Add<Camera>();
            controller = own.Add<CameraController>();
        });
        game.Frames(1);
        return (game, controller, main, a, b);
    }

    [Fact]
    public void showCamera_DrawsItOverTheMainCamera_AndHideCameraSendsOnlyTheLastShownBack()
    {
        var (_, c, main, a, b) = Build();
        c.showCamera(a);
        Assert.Equal(0f, main.Depth);
        Assert.Equal(1f, a.Depth);
        // Just the last shown camera is remembered. Showing a sets main to 0 and a to 1, showing b
        // sets b to 1, and hiding sets main to 1 and b to 0, which leaves a at 1.
        c.showCamera(b);
        c.hideCamera();
        Assert.Equal(1f, main.Depth);
        Assert.Equal(0f, b.Depth);
        Assert.Equal(1f, a.Depth); // the first one stays in front
    }

    [Fact]
    public void hideCamera_BeforeAnyShow_OnlyRaisesTheMainCamera()
    {
        var (_, c, main, a, b) = Build();
        c.hideCamera();
        Assert.Equal(1f, main.Depth);
        Assert.Equal(-1f, a.Depth);
        Assert.Equal(-1f, b.Depth);
    }

    [Fact]
    public void WithNoMainCamera_TheMainCamerasPartIsSkipped()
    {
        var (_, c, main, a, _) = Build();
        // Switching the camera off takes it out of the main view lookup, so its depth keeps the
        // starting 0.5 while a still goes to 1 and then to 0.
        main.Enabled = false;
        c.showCamera(a);
        c.hideCamera();
        Assert.Equal(0.5f, main.Depth);
        Assert.Equal(0f, a.Depth);
    }

    /// <summary>
    /// A mask holds one bit per layer: Default is layer 0, so 1 &lt;&lt; 0 = 1, and Bags is layer
    /// 12, so 1 &lt;&lt; 12 = 4096. A name that is no layer still gives a mask with one bit, the
    /// top one, and not an empty mask or an error.
    /// </summary>
    [Theory]
    [InlineData("Default", 1u)]
    [InlineData("Bags", 1u << 12)]
    [InlineData("No Such Layer", 1u << 31)]
    [InlineData("", 1u << 31)]
    public void setCullingMask_DrawsThatOneLayer_AndAnUnknownNameGivesLayer31(string name, uint mask)
    {
        var (_, c, _, _, _) = Build();
        c.setCullingMask(name);
        Assert.Equal(mask, c.Get<Camera>()!.CullingMask);
    }

    [Fact]
    public void setCullingMask_WithoutACameraOnItsObject_SaysWhatIsMissing()
    {
        var (game, _, _, _, _) = Build();
        var bare = game.ActiveScene.CreateObject("Bare").Add<CameraController>();
        var e = Assert.Throws<InvalidOperationException>(() => bare.setCullingMask("Bags"));
        Assert.Contains("Bare", e.Message, StringComparison.Ordinal);
        Assert.Contains("Camera", e.Message, StringComparison.Ordinal);
    }
}

public class CameraEffectTests
{
    [Fact]
    public void Shake_StaysWithin02OfItsRestingPlace_AndLeavesItsLastOffsetWhenSwitchedOff()
    {
        ShakeCameraController shake = null!;
        var game = KitHost.Start(s =>
        {
            var o = s.CreateObject("Camera");
            o.Transform.LocalPosition = new Vector3(1, 2, 3);
            shake = o.Add<ShakeCameraController>();
        });
        var rest = new Vector3(1, 2, 3);
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 200; i++)
        {
            game.Frames(1);
            // Measured from the resting place and not from the last frame, so the bound also shows
            // that offsets do not add up over the 200 frames.
            var offset = shake.Transform.LocalPosition - rest;
            Assert.True(offset.Length() < 0.2f, $"frame {i}: offset {offset} is 0.2 or longer");
            Assert.Equal(shake.deltaPos.X, offset.X, 1e-4f);
            seen.Add(offset);
        }
        Assert.True(seen.Count > 190, "the offset changes every frame");
        shake.Enabled = false;
        // Switching off does not restore the resting place, so code that ends a shake and wants
        // the camera back there has to move it itself.
        var last = shake.Transform.LocalPosition;
        game.Frames(3);
        Assert.Equal(last, shake.Transform.LocalPosition);
        Assert.NotEqual(rest, last);
    }

    [Fact]
    public void BillBoard_TurnsLikeTheMainCamera_AndStandsStillWithoutOne()
    {
        Camera cam = null!;
        BillBoard sign = null!;
        var game = KitHost.Start(s =>
        {
            var c = s.CreateObject("Main Camera");
            c.Tag = "MainView";
            cam = c.Add<Camera>();
            var parent = s.CreateObject("Wall");
            // The turned parent makes local and world angles differ by 45 degrees, so writing the
            // camera's rotation into the sign's local rotation would fail this test.
            parent.Transform.Angles = new Vector3(0, 45, 0);
            sign = s.CreateObject("Sign", parent).Add<BillBoard>();
        });
        cam.Transform.Angles = new Vector3(10, 120, 0);
        game.Frames(1);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.99999 allows about half a degree.
        Assert.True(Quaternion.Dot(cam.Transform.Rotation, sign.Transform.Rotation) > 0.99999f);
        cam.Enabled = false;
        cam.Transform.Angles = new Vector3(0, 0, 0);
        game.Frames(1);
        Assert.Equal(120f, sign.Transform.Angles.Y, 0.01f);
    }

    [Fact]
    public void Walk_MovesAFixedStepPerFrameAlongItsOwnAxes_6UnitsASecondAt60Frames()
    {
        Walk walk = null!;
        var game = KitHost.Start(s =>
        {
            var o = s.CreateObject("Cart");
            o.Transform.Angles = new Vector3(0, 90, 0); // its own z is the world's x
            walk = o.Add<Walk>();
            walk.forward = new Vector3(0, 0, 0.1f);
        });
        game.Frames(1); // the start frame steps too
        var from = walk.Transform.Position;
        // 60 steps of 0.1 make 6, and the ten slower frames below add 1 to make 7. Were the step
        // scaled by time, those ten would cover a full second and add 6.
        game.Frames(60, 1f / 60f);
        Assert.Equal(6f, walk.Transform.Position.X - from.X, 0.001f);
        Assert.Equal(0f, walk.Transform.Position.Z - from.Z, 0.001f);
        game.Frames(10, 1f / 10f); // slower frames, same step each
        Assert.Equal(7f, walk.Transform.Position.X - from.X, 0.001f);
    }
}
