using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

/// <summary>Pieces of a small first-person room, built the way level content builds them.</summary>
internal static class Rig
{
    /// <summary>A floor whose top is at y = 0, 40 by 40 units.</summary>
    public static SceneObject Floor(Scene s)
    {
        var floor = s.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Add<BoxCollider>().Size = new Vector3(40, 1, 40);
        return floor;
    }

    /// <summary>
    /// The player standing at <paramref name="at"/> (feet on y = at.Y - 1): a character mover, an
    /// animator with the controller's states, the controller, and the main camera 0.6 above the
    /// centre with bloom, a pointer raycaster and the hand anchor "Bags".
    /// </summary>
    public static (PlayerController Player, Camera Camera) Player(Scene s, Vector3 at)
    {
        var p = s.CreateObject("Player");
        p.Tag = "Player";
        p.Transform.Position = at;
        p.Add<CharacterMover>();
        var anim = p.Add<Animator>();
        var body = anim.AddLayer("Base");
        body.AddState("Idle");
        body.AddState("PlayerAni_Dead");
        body.AddState("PlayerAni_CameraBlurOn");
        body.AddState("PlayerAni_CameraBlurOff");
        body.Default = "Idle";
        anim.AddLayer("Hands").AddState("Idle");
        var view = anim.AddLayer("View");
        view.AddState("Idl");
        view.AddState("PlayerAni_Down");
        view.AddState("PlayerAni_Up");
        view.Default = "Idl";
        var pc = p.Add<PlayerController>();
        var camObj = s.CreateObject("Main Camera", p);
        camObj.Tag = "MainView";
        camObj.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        var cam = camObj.Add<Camera>();
        camObj.Add<Bloom>();
        camObj.Add<PhysicsPointerRaycaster>();
        s.CreateObject("Bags", camObj);
        return (pc, cam);
    }

    /// <summary>An item that can be picked up: a small box with a rigid body and a held-item behaviour.</summary>
    public static GoodsController Item(Scene s, string name, Vector3 at, float size = 0.3f)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = at;
        o.Add<BoxCollider>().Size = new Vector3(size);
        o.Add<RigidBody>();
        return o.Add<GoodsController>();
    }

    /// <summary>Taps the named button: down in one frame, up in the next.</summary>
    public static void Tap(this Game game, string button)
    {
        game.Input.SetButton(button, true);
        game.Step(KitHost.Dt);
        game.Input.SetButton(button, false);
        game.Step(KitHost.Dt);
    }
}
