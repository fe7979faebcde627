/*
 * Drives the game menu prefab in a small room and checks focus, page changes, pausing, leaving,
 * quitting and settings. Each test builds its own host through Start, sends named inputs through
 * Tap or calls the settings panel directly, then reads the scene, the store and the time scale. An
 * open menu holds the time scale at 0, so waiting after a press is measured in unscaled time. A
 * SavedValues passed to two hosts carries settings from one run to the next.
 */
using Lantern.Engine;

namespace Lantern.Kit.Tests;

/// <summary>The game's menu prefab in a small room, worked only by the named buttons and axes a keyboard or gamepad drives.</summary>
public class GameMenuPrefabTests
{
    /// <summary>
    /// The clock is the witness for pausing: its text goes up with each timer tick, so it stands
    /// still when the room's time does. The timer's target and the tests both find it by the name
    /// Clock, so these must change together. The ambient of 0.2 is the base for the brightness
    /// figures.
    /// </summary>
    private const string Room = """
        objects:
          - name: Atmosphere
            components: [{ type: Atmosphere, Ambient: [0.2, 0.2, 0.3, 1] }]
          - name: Floor
            position: [0, -0.1, 0]
            scale: [10, 0.2, 10]
            components: [{ type: BoxCollider }]
          - prefab: prefabs/player.prefab.yaml
          - name: Clock
            components:
              - { type: Text3D, Text: "00" }
              - type: TimerController
                autoStart: true
                timeout: -1
                onTimer:
                  - { target: Clock, call: "TimerController.textAdd", arg: { object: Clock, type: Text3D } }
          - prefab: prefabs/game_menu.prefab.yaml
        """;

    private static Game Start(SavedValues? store = null)
    {
        var game = ContentScenes.Start(Room, store);
        game.Frames(2);
        return game;
    }

    private static GUIController Menu(Game g) => g.ActiveScene.FindByName("Game Menu")!.Get<GUIController>()!;
    /// <summary>
    /// Gives the object's bare name, which is not unique: each settings row used here has a child
    /// called Slider, and Quit is on both the main and the confirm page. Tests add a check of the
    /// object or the page where that matters.
    /// </summary>
    private static string Focused(Game g) => g.ActiveScene.Ui.Focused?.Object.Name ?? "(none)";
    private static Slider SliderOf(Game g, string row) => g.ActiveScene.FindByPath($"Game Menu/Panel/Settings/{row}/Slider")!.Get<Slider>()!;

    /// <summary>
    /// Waits by stepping until unscaled time has moved on, since a wait on scaled time would make
    /// no progress while the menu holds the scale at 0.
    /// </summary>
    private static void Tap(Game g, string button, double thenWait = 0.15)
    {
        g.Tap(button);
        double end = g.Time.UnscaledTime + thenWait;
        while (g.Time.UnscaledTime < end) g.Step(KitHost.Dt);
    }

    [Fact]
    public void Cancel_OpensTheMenu_WhichPausesTheRoomOnceInView_AndClosesIt()
    {
        var g = Start();
        var clock = g.ActiveScene.FindByName("Clock")!.Get<Text3D>()!;
        // Ticks at 0, 1 and 2 seconds make three; the extra 0.05 keeps the reading clear of the
        // tick at 2.
        g.Seconds(2.05);
        Assert.Equal("03", clock.Text); // a tick at the start, then one a second

        Tap(g, "Cancel", 0.5);
        Assert.True(Menu(g).menuon);
        Assert.True(g.ActiveScene.FindByPath("Game Menu/Panel")!.ActiveInHierarchy);
        Assert.Equal(0f, g.Time.TimeScale);
        Assert.True(g.ActiveScene.FindByName("Player")!.Get<PlayerController>()!.stop);
        Assert.True(g.ActiveScene.FindByPath("Player/Main Camera")!.Get<Bloom>()!.Enabled); // the blur
        string stopped = clock.Text;
        for (int i = 0; i < 180; i++) g.Step(KitHost.Dt);
        Assert.Equal(stopped, clock.Text); // three seconds later the room's clock has not moved

        Tap(g, "Cancel", 0.5);
        Assert.False(Menu(g).menuon);
        Assert.Equal(1f, g.Time.TimeScale);
        Assert.False(g.ActiveScene.FindByPath("Game Menu/Panel")!.ActiveInHierarchy);
        g.Seconds(1.1);
        Assert.NotEqual(stopped, clock.Text);
    }

    [Fact]
    public void TheKeys_MoveThroughThePages_AndTheSlidersWhileThRoomIsPaused()
    {
        var g = Start();
        Tap(g, "Cancel", 0.5);
        Assert.Equal("Resume", Focused(g));
        Tap(g, "Down");
        Assert.Equal("Settings", Focused(g));
        Tap(g, "Submit");
        Assert.True(g.ActiveScene.FindByPath("Game Menu/Panel/Settings")!.ActiveInHierarchy);
        Assert.False(g.ActiveScene.FindByPath("Game Menu/Panel/Main")!.ActiveInHierarchy);
        Assert.Equal("Slider", Focused(g));
        Assert.Same(SliderOf(g, "Music").Object, Menu(g).nowSelectItem);

        // Down twice: the sensitivity slider; Left held for a quarter second lowers it, and it applies at once.
        Tap(g, "Down");
        Tap(g, "Down");
        Assert.Same(SliderOf(g, "Sensitivity").Object, Menu(g).nowSelectItem);
        var sens = SliderOf(g, "Sensitivity");
        Assert.Equal(10f, sens.Value); // the first run's 50, within the slider's 0 to 10
        g.Input.SetAxis("LeftRight", -1f);
        // Three steps with the axis at -1 take the value from 10 to 7. The axis must go back to 0,
        // or later steps would go on lowering it.
        for (int i = 0; i < 3; i++) g.Step(KitHost.Dt);
        g.Input.SetAxis("LeftRight", 0f);
        Assert.Equal(7f, sens.Value);
        Assert.Equal(7f, g.Store.GetFloat("MouseSensitivity", 0f));
        // The player's figure is not the slider's: 7 gives 4, which fits 0.5 + 7 / 2, as do the
        // pairs 0 to 0.5 and 1 to 1 in the test of setMouseSensitivity.
        Assert.Equal(4f, g.ActiveScene.FindByName("Player")!.Get<PlayerController>()!.sensitivityMouseX);

        Tap(g, "Cancel", 0.5);
        Tap(g, "Cancel", 0.5);
        Assert.True(g.ActiveScene.FindByPath("Game Menu/Panel/Main")!.ActiveInHierarchy); // opens on its first page again
        Assert.Equal("Resume", Focused(g));
    }

    [Fact]
    public void LeaveRoom_ReachesTheRoomsScreen_RunningAgain()
    {
        var g = Start();
        Tap(g, "Cancel", 0.5);
        // Focus starts on Resume, so three Downs land on the fourth entry; a button added above
        // Leave Room changes the count.
        Tap(g, "Down");
        Tap(g, "Down");
        Tap(g, "Down");
        Assert.Equal("Leave Room", Focused(g));
        Tap(g, "Submit");
        Assert.Equal("GameLevelsScene", g.Scenes.ActiveName);
        Assert.Equal(1f, g.Time.TimeScale);
    }

    [Fact]
    public void QuitToDesktop_AsksFirst()
    {
        var g = Start();
        Tap(g, "Cancel", 0.5);
        for (int i = 0; i < 4; i++) Tap(g, "Down");
        Assert.Equal("Quit", Focused(g));
        Tap(g, "Submit");
        Assert.False(g.QuitRequested);
        Assert.True(g.ActiveScene.FindByPath("Game Menu/Panel/Confirm")!.ActiveInHierarchy);
        Assert.Equal("Quit", Focused(g));
        Tap(g, "Down");
        Tap(g, "Submit"); // "Stay"
        Assert.True(g.ActiveScene.FindByPath("Game Menu/Panel/Main")!.ActiveInHierarchy);
        Assert.False(g.QuitRequested);
        // Back on the main page, four Downs reach Quit again. The first Submit opens the question
        // and the second presses the Quit that has the focus there.
        for (int i = 0; i < 4; i++) Tap(g, "Down");
        Tap(g, "Submit");
        Tap(g, "Submit");
        Assert.True(g.QuitRequested);
    }

    [Fact]
    public void TheSettings_TakeEffectAtOnce_AndComeBackAfterARestart()
    {
        var store = SavedValues.InMemory();
        var g = Start(store);
        var panel = g.ActiveScene.FindByName("Game Menu")!.Get<SettingsPanel>()!;
        SliderOf(g, "Music").SetValue(-20f);
        SliderOf(g, "Field Of View").SetValue(80f);
        SliderOf(g, "Brightness").SetValue(2f);
        panel.toggleInvertLook();
        panel.toggleMouseLook();
        panel.nextAntiAliasing();
        panel.nextBloomQuality();
        panel.nextWindowSize();
        panel.toggleFullscreen();

        Assert.True(g.Mixer.TryGetFloat("Music", out var db) && db == -20f);
        Assert.Equal(80f, g.ActiveScene.MainView!.FieldOfView);
        // The room's ambient red of 0.2 times brightness 2.
        Assert.Equal(0.4f, g.ActiveScene.FindComponent<Atmosphere>()!.Ambient.R, 4);
        Assert.Equal(0.32f, g.ActiveScene.FindComponent<Atmosphere>()!.FogColor.R, 4); // the fog lifts with it
        // Inversion sits in the input layer: the raw 0.5 set here reads back as -0.5, so the sign
        // is already turned when other code reads the axis.
        g.Input.SetAxis("Mouse Y", 0.5f);
        Assert.Equal(-0.5f, g.Input.Axis("Mouse Y"));
        Assert.Equal("Anti-aliasing: 4× multisample", g.ActiveScene.FindByPath("Game Menu/Panel/Settings/Anti Aliasing/Label")!.Get<Text>()!.Value);

        // The next run of the program: a new host on the same saved values.
        g.Frames(1);
        // The store is all that passes between the two hosts, so the settings seen below were read
        // from saved values.
        var again = Start(store);
        Assert.Equal(-20f, SliderOf(again, "Music").Value);
        Assert.True(again.Mixer.TryGetFloat("Music", out var db2) && db2 == -20f);
        Assert.Equal(80f, again.ActiveScene.MainView!.FieldOfView);
        Assert.Equal(0.4f, again.ActiveScene.FindComponent<Atmosphere>()!.Ambient.R, 4);
        again.Input.SetAxis("Mouse YT", 1f);
        Assert.Equal(-1f, again.Input.Axis("Mouse YT"));
        Assert.Equal(1, store.GetInt("MouseLook"));
        // The default of -1 tells a key never written from a stored 0, which is a real choice for
        // both anti-aliasing and bloom.
        Assert.Equal(4, store.GetInt("AntiAliasing", -1));
        Assert.Equal(0, store.GetInt("BloomQuality", -1));
        Assert.Equal("1600x900", store.GetString("WindowSize"));
        Assert.Equal(1, store.GetInt("Fullscreen"));
        Assert.Equal("Mouse look: always (crosshair clicks)", again.ActiveScene.FindByPath("Game Menu/Panel/Settings/Mouse Look/Label")!.Get<Text>()!.Value);
    }

    [Fact]
    public void TheChoiceButtons_StepThroughEveryChoice_AndComeRound()
    {
        var g = Start();
        var panel = g.ActiveScene.FindByName("Game Menu")!.Get<SettingsPanel>()!;
        var seen = new List<(int, int, string, string)>();
        var aaLabel = g.ActiveScene.FindByPath("Game Menu/Panel/Settings/Anti Aliasing/Label")!.Get<Text>()!;
        for (int i = 0; i < 5; i++)
        {
            // Recorded before stepping, so the first row is the untouched state and the fifth
            // shows the result of four steps. The defaults fill in for unset keys, so -1 in a row
            // means either unset or stored as -1.
            seen.Add((g.Store.GetInt("AntiAliasing", -1), g.Store.GetInt("BloomQuality", -1), g.Store.GetString("WindowSize", "1280x720"), aaLabel.Value));
            panel.nextAntiAliasing();
            panel.nextBloomQuality();
            panel.nextWindowSize();
        }
        // Unset anti-aliasing reads "automatic" (the program's choice by renderer) and the choices come round to it.
        Assert.Equal([
            (-1, -1, "1280x720", "Anti-aliasing: automatic"), (4, 0, "1600x900", "Anti-aliasing: 4× multisample"),
            (1, 2, "1920x1080", "Anti-aliasing: fast"), (0, 1, "960x540", "Anti-aliasing: off"), (-1, 0, "1280x720", "Anti-aliasing: automatic")], seen);
    }
}
