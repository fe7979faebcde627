/*
 * Checks that DeviceInput.Apply allocates nothing on the calling thread over sixty calls in a
 * hidden window, that it reads through the map it was given, and that no button counts as held
 * when no device is touched.
 */
using System.Numerics;
using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Desktop.Tests;

/// <summary>Reading the devices once a frame, in a hidden window of this process on the virtual screen.</summary>
[Collection("window")]
public sealed class DeviceInputTests
{
    [WindowFact]
    public void ReadingTheDevicesThroughTheGamesInputMap_EveryFrame_AllocatesNothing()
    {
        using (VirtualScreen.HiddenWindow(320, 180, "device input test"))
        {
            var map = InputMap.Load(Path.Combine(ContentFolder.Find(), "input.yaml"));
            var game = new Game(new GameOptions { Catalog = new SceneCatalog().Add("T", s => s.CreateObject("Nothing")), Strict = true });
            game.Scenes.LoadNow("T");
            var devices = new DeviceInput(map);
            game.AddInputFeed(devices);
            // Warms up first, with the feed attached, so that allocations made only on first use
            // stay out of the measurement.
            for (int i = 0; i < 3; i++) game.Step(1f / 60f);

            long before = GC.GetAllocatedBytesForCurrentThread();
            // Apply is called by itself, since a whole Step would also count what the rest of the
            // frame allocates.
            for (int i = 0; i < 60; i++) devices.Apply(game);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(0, allocated);
            Assert.Same(map, game.ProcessValue<InputBindings>().Map); // the devices were read through the game's map
            Assert.All(map.ButtonNames, name => Assert.False(game.Input.Held(name), $"{name} is held with no device touched"));
        }
    }
}
