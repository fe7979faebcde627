using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

/// <summary>The typical puzzle end to end: click the key on the table, walk into the door's volume holding it.</summary>
public class KeyAndDoorStoryTests
{
    [Fact]
    public void ClickedKey_IsCarriedIntoTheDoorVolume_UsedUp_AndTheDoorSaves()
    {
        var store = SavedValues.InMemory();
        PlayerController player = null!;
        GoodsController key = null!;
        DelayTriger door = null!;
        Probe probe = null!;
        var game = KitHost.Start(store, ("Hall", s =>
        {
            Rig.Floor(s);
            var table = s.CreateObject("Table");
            table.Transform.Position = new Vector3(0, 0.5f, 2);
            table.Add<BoxCollider>().Size = new Vector3(1, 1, 1);
            (player, _) = Rig.Player(s, new Vector3(0, 1.02f, 0));
            key = Rig.Item(s, "Key", new Vector3(0, 1.15f, 2));

            var d = s.CreateObject("DoorVolume");
            d.Transform.Position = new Vector3(0, 1, 8);
            var box = d.Add<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(3, 2, 1);
            probe = d.Add<Probe>();
            door = d.Add<DelayTriger>();
            door.goodsname = "Key";
            door.tagname = "Player";
            door.delayStart.AddWired(key, "use");
            door.delayStart.AddWired(probe, "hit", "open");
            var saver = d.Add<Saver>();
            saver.key = "hallDoor";
            door.delayEnd.AddWired(saver, "save", "open");
        }));
        game.Seconds(0.5);

        // The key lies on the table in front of the camera: a pointer click on it picks it up.
        var onKey = game.ActiveScene.MainView!.ToScreen(key.Transform.Position);
        game.Input.SetMousePosition(new Vector2(onKey.X, onKey.Y));
        game.Input.SetMouseButton(0, true);
        game.Step(KitHost.Dt);
        game.Input.SetMouseButton(0, false);
        game.Step(KitHost.Dt);
        Assert.True(key.geted);
        Assert.Same(key, HeldItem.Find(game.ActiveScene));

        // Walk sideways round the table, then forward into the door's volume.
        game.Input.SetAxis("Horizontal", 1f);
        game.Seconds(0.4);
        game.Input.SetAxis("Horizontal", 0f);
        game.Input.SetAxis("Vertical", 1f);
        game.Seconds(1.6);
        Assert.Equal(["open"], probe.calls);
        Assert.Same(player.Object, door.targetObj);
        Assert.True(key.Object.IsNone());           // used up by the door's start list
        Assert.Null(HeldItem.Find(game.ActiveScene));
        game.Seconds(1.1);
        Assert.Equal("open", store.GetString("hallDoor"));
    }
}
