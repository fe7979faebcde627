/*
 * Checks GUIController through its visible effects: saved settings, mixer levels, menu state, key
 * routing and pausing. Most tests build a fresh rig with MenuRig.Start, drive it by calling the
 * menu's operations or by simulated keys and axes, then read press counts, focus, sound play
 * counts and time scale. The flag keyrun runs through the routing and pause tests: it is false
 * while a key lock holds, so a test must let the lock run out before it expects another locked key
 * to work.
 */
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class GUIControllerStartTests
{
    /// <summary>
    /// A null means that the key is not stored at all. In the last row -3 rises to 0, 20 falls to 0
    /// and -200 rises to -80, so both ends of the clamping are covered.
    /// </summary>
    public static TheoryData<float?, float?, float?, float, float, float> Saved => new()
    {
        // stored sensitivity, music, effects -> what the sliders hold (and what is written back)
        { null, null, null, 1f, 0f, -1.3f },       // first run: 50 clamps to the slider's top, 1
        { 0.4f, -12f, -30f, 0.4f, -12f, -30f },
        { -3f, 20f, -200f, 0f, 0f, -80f },         // every value within its slider's range
    };

    [Theory]
    [MemberData(nameof(Saved))]
    public void Start_LoadsTheSettingsIntoTheSliders_AppliesThem_AndWritesThemBack(float? sens, float? bgm, float? effect, float sensOut, float bgmOut, float effectOut)
    {
        var store = SavedValues.InMemory();
        if (sens is { } s) store.SetFloat("MouseSensitivity", s);
        if (bgm is { } b) store.SetFloat("BGMSound", b);
        if (effect is { } e) store.SetFloat("EffectSound", e);

        var rig = MenuRig.Start(store: store);

        Assert.Equal((sensOut, bgmOut, effectOut), (rig.Sensitivity.Value, rig.Music.Value, rig.Effects.Value));
        // NaN is the fallback, so a key that was never written back cannot match the expected
        // number.
        Assert.Equal(sensOut, store.GetFloat("MouseSensitivity", float.NaN));
        Assert.Equal(bgmOut, store.GetFloat("BGMSound", float.NaN));
        Assert.Equal(effectOut, store.GetFloat("EffectSound", float.NaN));
        Assert.True(rig.Game.Mixer.TryGetFloat("Music", out var musicDb));
        Assert.True(rig.Game.Mixer.TryGetFloat("Effect", out var effectDb));
        Assert.Equal((bgmOut, effectOut), (musicDb, effectDb));
        // The slider's 0 to 1 maps onto 0.5 to 1 for the player: a stored 0.4 gives 0.7, and the
        // clamped 0 gives 0.5.
        Assert.Equal(sensOut * 0.5f + 0.5f, rig.Player.sensitivityMouseX);
        Assert.Equal(sensOut * 0.5f + 0.5f, rig.Player.sensitivityTouchY);
    }

    [Fact]
    public void Start_WithNoPlayersGiven_TakesTheFirstController_AndKeepsAGivenList()
    {
        var found = MenuRig.Start();
        Assert.Equal([found.Player], found.Menu.players);

        // Declared outside the callback because the assertions need the controller that is created
        // inside it.
        PlayerController? other = null;
        var given = MenuRig.Start(configure: m =>
        {
            other = m.Object.Scene.CreateObject("Other").AddComponent<PlayerController>();
            other.stop = true;
            m.players = [other];
        });
        Assert.Equal([other!], given.Menu.players);
        // The slider formula yields only 0.5 to 1, so a 5 here shows that no setting was applied
        // to this player.
        Assert.Equal(5f, given.Player.sensitivityMouseX); // the scene's first player was left alone
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Start_ShowsTheMobileObjects_OnlyWhenTheJoystickIsActive(bool stickActive, bool shown)
    {
        // Assigned inside the configure callback, which has run by the time Start returns.
        SceneObject mobile = null!;
        MenuRig.Start(configure: m =>
        {
            var stick = m.Object.Scene.CreateObject("Stick");
            stick.SetActive(stickActive);
            mobile = m.Object.Scene.CreateObject("Touch Buttons");
            // Hidden beforehand, so the true case passes only if the menu itself switches the
            // object on.
            mobile.SetActive(false);
            m.moveStick = stick;
            m.mobileObjs = [mobile];
        });
        Assert.Equal(shown, mobile.ActiveSelf);
    }

    [Fact]
    public void SettingsOperations_ApplyAndSaveTheSlidersAsTheyAreNow()
    {
        var rig = MenuRig.Start();
        rig.Music.Value = -20f;
        rig.Effects.Value = -6f;
        rig.Sensitivity.Value = 0.2f;
        // Starting the menu has already written 0 for the music. Reading 0 rather than -20 shows
        // that moving a slider saves nothing, and the fallback of 99 rules out a missing key.
        Assert.Equal(0f, rig.Game.Store.GetFloat("BGMSound", 99f)); // nothing happens until the operations run

        rig.Menu.setAudio();
        rig.Menu.setMouseSensitivity();

        Assert.Equal(-20f, rig.Game.Store.GetFloat("BGMSound", 99f));
        Assert.Equal(-6f, rig.Game.Store.GetFloat("EffectSound", 99f));
        Assert.Equal(0.2f, rig.Game.Store.GetFloat("MouseSensitivity", 99f));
        rig.Game.Mixer.TryGetFloat("Music", out var db);
        Assert.Equal(-20f, db);
        // 0.2 * 0.5 + 0.5 = 0.6.
        Assert.Equal(0.6f, rig.Player.sensitivityMouseY, 5);
        // Gain is the linear factor for a decibel level: 10^(-20/20) = 0.1.
        Assert.Equal(0.1f, rig.Game.Mixer.Gain("Music"), 5);
    }

    /// <summary>
    /// The room text gives the menu one slider and no mixer, so this also covers a menu whose other
    /// references are left unset.
    /// </summary>
    [Fact]
    public void ASceneFileThatPlacesTheMenu_Loads_AndDrivesTheHostsMixer()
    {
        var game = ContentScenes.Start("""
            objects:
              - name: Canvas
                components: [{ type: UiRoot }]
                children:
                  - name: Music
                    components: [{ type: UiRect }, { type: Slider, MinValue: -40, MaxValue: 0 }]
              - name: Menu
                components:
                  - type: Animator
                  - type: GUIController
                    bgmSoundSolid: { object: "Canvas/Music", type: Slider }
            """);
        // One frame is run before the menu is inspected, so that its start-up work has been done.
        game.Frames(1);
        var menu = game.ActiveScene.FindByName("Menu")!.Get<GUIController>()!;
        Assert.Same(game.Mixer, menu.audioMixer);
        // -40 is the bottom of the range given in the room text, so the value is kept as it is.
        game.ActiveScene.FindByPath("Canvas/Music")!.Get<Slider>()!.Value = -40f;
        menu.setAudio();
        Assert.Equal(0.01f, game.Mixer.Gain("Music"), 4); // -40 dB is a hundredth
    }
}

public class GUIControllerMenuTests
{
    [Fact]
    public void ShowMenu_PutsTheBagButtonAway_FreezesAndBlursThePlayers_AndHideMenuUndoesIt()
    {
        var rig = MenuRig.Start();
        rig.Menu.showMenu();

        Assert.Equal(1, rig.Pressed("bag closed")); // setCheck(true) fires the list that leads into true
        Assert.False(rig.BagClick.Object.ActiveSelf);
        Assert.Equal(1, rig.Click.PlayCount);
        Assert.True(rig.Player.stop);
        Assert.Equal("PlayerAni_CameraBlurOn", rig.PlayerAnimator.GetCurrentStateName(0));
        Assert.Equal("GUIAni_ShowMenu", rig.MenuAnimator.GetCurrentStateName(0));
        Assert.True(rig.Menu.menuon);
        Assert.False(rig.ToolView.ActiveSelf);
        Assert.Equal(1f, rig.Game.Time.TimeScale); // showing does not pause by itself

        // Set by hand in place of the pause that the show animation can trigger, so that hideMenu
        // has a stopped clock to restore.
        rig.Game.Time.TimeScale = 0f;
        rig.Menu.hideMenu();

        Assert.True(rig.BagClick.Object.ActiveSelf); // named "BagsBtn": it comes back
        Assert.Equal(1, rig.Close.PlayCount);
        Assert.False(rig.Player.stop);
        Assert.Equal("PlayerAni_CameraBlurOff", rig.PlayerAnimator.GetCurrentStateName(0));
        Assert.Equal("GUIAni_HideMenu", rig.MenuAnimator.GetCurrentStateName(0));
        Assert.False(rig.Menu.menuon);
        Assert.Equal(1f, rig.Game.Time.TimeScale);
        // The music was never started in this test, so hideMenu itself must have set it playing.
        Assert.True(rig.Music1.IsPlaying);
        Assert.True(rig.ToolView.ActiveSelf);
    }

    [Fact]
    public void HideMenu_BringsBackOnlyDirectChildrenNamedBagsBtn()
    {
        var rig = MenuRig.Start();
        var list = rig.BagList.Object;
        // Hidden before the menu opens. It would be visible at the end if hideMenu switched on
        // more than the child named BagsBtn.
        list.SetActive(false);
        rig.Menu.showMenu();
        rig.Menu.hideMenu();
        Assert.True(rig.BagClick.Object.ActiveSelf);
        Assert.False(list.ActiveSelf);
    }

    /// <summary>
    /// Neither operation checks whether the menu is already in the wanted state, so each repeated
    /// call plays its sound and fires its lists again. Callers that need a single run have to check
    /// menuon themselves.
    /// </summary>
    [Fact]
    public void ShowAndHide_CalledTwice_ReplayTheirSteps()
    {
        var rig = MenuRig.Start();
        rig.Menu.showMenu();
        rig.Menu.showMenu();
        Assert.Equal(2, rig.Click.PlayCount);
        Assert.Equal(2, rig.Pressed("bag closed"));
        rig.Menu.hideMenu();
        rig.Menu.hideMenu();
        Assert.Equal(2, rig.Close.PlayCount);
        Assert.Equal(2, rig.Music1.PlayCount);
    }

    [Fact]
    public void TimeStop_RunFromTheShowAnimationsEvent_PausesTheSoundsAndGameTime()
    {
        // showPause places the pause event 0.25 s into the show animation. The first wait ends at
        // 0.2 s, before the event, and the second at 0.3 s, after it.
        var rig = MenuRig.Start(showPause: 0.25f);
        rig.Music1.Play();
        rig.Menu.showMenu();
        rig.WaitReal(0.2);
        Assert.Equal(1f, rig.Game.Time.TimeScale);
        rig.WaitReal(0.1);
        Assert.Equal(0f, rig.Game.Time.TimeScale);
        Assert.Equal(SoundState.Paused, rig.Music1.State);

        // With the time scale at 0, thirty frames add nothing to game time, so exact equality
        // holds.
        double before = rig.Game.Time.Time;
        rig.Game.Frames(30);
        Assert.Equal(before, rig.Game.Time.Time);

        rig.Menu.hideMenu();
        Assert.Equal(1f, rig.Game.Time.TimeScale);
        Assert.True(rig.Music1.IsPlaying);
    }

    /// <summary>
    /// Only the value 1 shows the button; 0, larger and negative values all hide it.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void SetMenuBtn_ShowsTheMenuButtonOnlyForOne(int value, bool shown)
    {
        Button menuButton = null!;
        var rig = MenuRig.Start(configure: m =>
        {
            var o = m.Object.Scene.CreateObject("Menu Button");
            menuButton = o.AddComponent<Button>();
            // Starts in the opposite state, so every case needs setMenuBtn to make a change.
            o.SetActive(!shown);
            m.menuBtn = menuButton;
        });
        rig.Menu.setMenuBtn(value);
        Assert.Equal(shown, menuButton.Object.ActiveSelf);
    }

    [Fact]
    public void ChangeBagsForder_LooksUpTheBagButtonAgain_AndChangeRoleBtnSwapsTheRoleButton()
    {
        var rig = MenuRig.Start();
        var s = rig.Scene;
        var group = s.CreateObject("Other Bag");
        // The name matters: the new group is searched for a child called BagsBtn, just as hideMenu
        // brings back the child of that name.
        var first = s.CreateObject("BagsBtn", group);
        var other = first.AddComponent<BoolClick>();
        rig.Menu.changeBagsForder(group);
        rig.Menu.showMenu();
        Assert.False(first.ActiveSelf);
        // The former bag button stays visible because the menu now acts on the new group's button
        // instead.
        Assert.True(rig.BagClick.Object.ActiveSelf);

        var role = s.CreateObject("Role 2");
        role.AddComponent<Button>();
        int runs = 0;
        // The key runs the toggle that sits on the same object as the Button, so the count is
        // taken from the BoolClick list and not from onClick.
        role.AddComponent<BoolClick>().precClickBoolTrue.AddAction(() => runs++);
        rig.Menu.changeRoleBtn(role.Get<Button>()!);
        rig.Tap("ChangeRole");
        Assert.Equal(1, runs);
        Assert.Equal(0, rig.Pressed("role"));
    }

    [Fact]
    public void ToTitle_LoadsTheRoomsScreen_AndAPausedRoomDoesNotLeaveItsTimeStopped()
    {
        var rig = MenuRig.Start();
        rig.Menu.showMenu();
        // Stands for a paused room, whose stopped clock would otherwise carry over into the next
        // scene.
        rig.Game.Time.TimeScale = 0f;
        rig.Menu.toTitle();
        // The new scene is checked only after a frame has run.
        rig.Game.Frames(1);
        Assert.Equal("GameLevelsScene", rig.Game.Scenes.ActiveName);
        Assert.Equal(1f, rig.Game.Time.TimeScale);
        double t = rig.Game.Time.Time;
        rig.Game.Frames(3);
        Assert.True(rig.Game.Time.Time > t);
    }
}

public class GUIControllerRoutingTests
{
    /// <summary>
    /// An open dialogue takes the Opt key for itself and blocks the bag, role and cancel keys. Its
    /// own press takes no lock, which is why a second tap works at once and keyrun is still true at
    /// the end.
    /// </summary>
    [Fact]
    public void Opt_InADialogue_PressesItsFirstButton_AndTheOtherKeysRestWhileItIsOpen()
    {
        var rig = MenuRig.Start();
        rig.Dialogue.SetActive(true);

        rig.Tap("Opt");
        Assert.Equal(1, rig.Pressed("Go On"));
        Assert.Equal(0, rig.Pressed("Fire A"));
        rig.Tap("Opt"); // no lock after the dialogue's key
        Assert.Equal(2, rig.Pressed("Go On"));

        rig.Tap("Bags");
        rig.Tap("ChangeRole");
        rig.Tap("Cancel");
        Assert.Equal(0, rig.Pressed("bag open"));
        Assert.Equal(0, rig.Pressed("role"));
        Assert.False(rig.Menu.menuon);
        Assert.True(rig.Menu.keyrun);
    }

    [Fact]
    public void Opt_ThatClosesTheDialogue_AlsoFiresTheLaserButtonsInTheSameFrame()
    {
        var rig = MenuRig.Start();
        rig.Dialogue.SetActive(true);
        // Closing the dialogue from inside its own button press means it is already inactive when
        // the same key handling reaches the laser buttons.
        rig.Dialogue.Children[0].Get<Button>()!.onClick.AddAction(() => rig.Dialogue.SetActive(false));

        rig.Tap("Opt");

        Assert.Equal(1, rig.Pressed("Go On"));
        Assert.Equal(1, rig.Pressed("Fire A"));
        Assert.Equal(0, rig.Pressed("Fire B")); // its object is inactive
        Assert.Equal(1, rig.Pressed("Fire C"));
        // The laser branch takes the lock, unlike the dialogue's branch, so a false keyrun also
        // shows that both branches ran.
        Assert.False(rig.Menu.keyrun);
    }

    [Fact]
    public void LaserKey_PressesTheActiveButtonsInHierarchyOrder_ThenLocksForThreeTenths()
    {
        var rig = MenuRig.Start();
        var order = new List<string>();
        // Inactive buttons get a recorder too, so a press on the hidden Fire B would show up in
        // the list.
        foreach (var b in rig.LaserGroup.FindAllBelow<Button>(includeInactive: true)) b.onClick.AddAction(() => order.Add(b.Object.Name));

        rig.Tap("Opt");
        Assert.Equal(["Fire A", "Fire C"], order);
        // 0.2 s is short of the 0.3 s lock, so the next tap must be ignored.
        rig.Game.Seconds(0.2);
        rig.Tap("Opt");
        Assert.Equal(2, order.Count); // still locked
        rig.Wait();
        rig.Tap("Opt");
        Assert.Equal(4, order.Count);
    }

    [Fact]
    public void BagKey_RunsTheBagButtonsToggle_WhenItIsClickable_AndLocksEitherWay()
    {
        var rig = MenuRig.Start();
        rig.Tap("Bags");
        Assert.Equal(1, rig.Pressed("bag open"));
        Assert.False(rig.Menu.keyrun);
        rig.Wait();

        // An unclickable toggle is not run, yet the key still takes the lock: the press count
        // stays at 1 while keyrun turns false again.
        rig.BagClick.clickable = false;
        rig.Tap("Bags");
        Assert.Equal(1, rig.Pressed("bag open"));
        Assert.False(rig.Menu.keyrun);
    }

    /// <summary>
    /// Child 0 of the list is the template, so real entries start at 1 and the index wraps between
    /// 1 and the last one. With three entries there are four children, and entry 1 scrolls to 1 -
    /// 1/3. From the initial index 0, Up goes straight to entry 3 at position 0. With a single
    /// entry each key presses it again, at 1 - 1/1 = 0.
    /// </summary>
    public static TheoryData<int, string, int[], float[]> ListMoves => new()
    {
        // entries beside the template, keys, the entry pressed after each key, the scroll position after it
        { 3, "DDDD", [1, 2, 3, 1], [1 - 1 / 3f, 1 - 2 / 3f, 0f, 1 - 1 / 3f] },
        { 3, "U", [3], [0f] },
        { 3, "UU", [3, 2], [0f, 1 - 2 / 3f] },
        { 1, "DUD", [1, 1, 1], [0f, 0f, 0f] },
        { 2, "DDD", [1, 2, 1], [0.5f, 0f, 0.5f] },
    };

    [Theory]
    [MemberData(nameof(ListMoves))]
    public void DownAndUp_StepThroughTheBagList_Wrapping_AndScrollTo_OneMinusIndexOverCountLessOne(int entries, string keys, int[] pressed, float[] scroll)
    {
        var rig = MenuRig.Start(entries);
        var presses = new List<int>();
        // Starts at 1 to leave out the template.
        for (int i = 1; i < rig.BagContent.Children.Count; i++)
        {
            // A lambda captures the loop variable itself, so without this copy every handler would
            // report the final value of i.
            int index = i;
            rig.BagContent.Children[i].Get<Button>()!.onClick.AddAction(() => presses.Add(index));
        }
        var positions = new List<float>();
        foreach (var k in keys)
        {
            rig.Tap(k == 'D' ? "Down" : "Up");
            positions.Add(rig.BagList.VerticalNormalizedPosition);
            // Outlasts the 0.1 s lock of the list keys, so the next key in the string is accepted.
            rig.Game.Seconds(0.12);
        }
        Assert.Equal(pressed, presses);
        Assert.Equal(scroll, positions.ToArray(), (a, b) => MathF.Abs(a - b) < 1e-5f);
    }

    [Fact]
    public void TheBagList_NeedsOneEntryBesideTheTemplate_BeforeItsKeysDoAnything()
    {
        // Only the template is in the list. Both the key and the stick are then ignored, and they
        // take no lock either.
        var rig = MenuRig.Start(entries: 0);
        rig.Tap("Down");
        rig.Push("UpDown", 1f);
        Assert.Equal(0, rig.Menu.bagindex);
        Assert.True(rig.Menu.keyrun);
        Assert.Equal(0, rig.Pressed("Template"));
    }

    [Fact]
    public void TheStickAtItsEnds_StepsTheListOncePerTenth_AndPartWayNever()
    {
        // Twenty entries leave room for the 8 to 10 steps expected below, so the index cannot wrap
        // and hide a wrong count.
        var rig = MenuRig.Start(entries: 20);
        // Just short of the end: a list step needs the full -1 or 1, and a whole second at -0.9
        // gives none.
        rig.Game.Input.SetAxis("UpDown", -0.9f);
        rig.Game.Seconds(1);
        Assert.Equal(0, rig.Menu.bagindex);
        rig.Game.Input.SetAxis("UpDown", -1f);
        rig.Game.Seconds(1.01);
        // At 60 frames a second the lock of 0.1 s lets a step through every seventh frame.
        Assert.InRange(rig.Menu.bagindex, 8, 10);
    }

    [Fact]
    public void LeftAndRight_PressTheItemOptions_OnlyWhileTheyAreShown()
    {
        var rig = MenuRig.Start();
        rig.Push("LeftRight", 1f);
        Assert.Equal(0, rig.Pressed("Use"));
        // With the options hidden the stick press is dropped before the lock is taken, so the next
        // push can follow at once.
        Assert.True(rig.Menu.keyrun);

        rig.Options.SetActive(true);
        rig.Push("LeftRight", 1f);
        Assert.Equal(1, rig.Pressed("Use"));
        rig.Wait();
        rig.Push("LeftRight", -1f);
        Assert.Equal(1, rig.Pressed("Put Back"));
        rig.Wait();
        // Part-way deflection presses neither option, so both counts stay where they were.
        rig.Push("LeftRight", 0.6f);
        Assert.Equal((1, 1), (rig.Pressed("Use"), rig.Pressed("Put Back")));
    }

    [Fact]
    public void Cancel_TogglesTheMenu_WithATenthsLock()
    {
        var rig = MenuRig.Start();
        rig.Tap("Cancel");
        Assert.True(rig.Menu.menuon);
        rig.Tap("Cancel");
        Assert.True(rig.Menu.menuon); // within the lock
        // The lock lasts a tenth of a second; 0.12 s leaves a small margin.
        rig.Game.Seconds(0.12);
        rig.Tap("Cancel");
        Assert.False(rig.Menu.menuon);
    }

    [Fact]
    public void MenuNavigation_WrapsBothWays_FocusesTheItem_AndPlaysTheClick()
    {
        var rig = MenuRig.Start();
        rig.Menu.showMenu();
        // Read after showMenu, which plays the same click sound itself, so that only the
        // navigation is counted.
        int clicks = rig.Click.PlayCount;
        var focused = new List<string>();
        // The selection starts at Resume, the first of four items. Up wraps to Leave, the last
        // one, and the first Down wraps back to Resume; five Downs pass through the whole menu and
        // onto Resume again.
        foreach (var k in "UDDDDD")
        {
            rig.Tap(k == 'D' ? "Down" : "Up");
            focused.Add(rig.Scene.Ui.Focused!.Object.Name);
            rig.Game.Seconds(0.12);
        }
        Assert.Equal(["Leave", "Resume", "Music", "Effects", "Leave", "Resume"], focused);
        Assert.Equal(clicks + 6, rig.Click.PlayCount);
    }

    [Fact]
    public void AKeyHandledAnywhere_WhileTheMenuIsShown_ReselectsTheCurrentItem()
    {
        var rig = MenuRig.Start();
        rig.Menu.showMenu();
        rig.Tap("Down");
        rig.Wait();
        // Clears the focus without touching the menu's own index, so that the only way back to
        // Music is for the menu to select its current item again.
        rig.Scene.Ui.SetFocus(null);
        int clicks = rig.Click.PlayCount;
        // The bag key has nothing to do with menu navigation, yet handling it still restores the
        // focus and plays one more click.
        rig.Tap("Bags");
        Assert.Equal("Music", rig.Scene.Ui.Focused?.Object.Name);
        Assert.Equal(clicks + 1, rig.Click.PlayCount);
    }

    [Fact]
    public void TheSelectedSlider_MovesByTheAxisValueEveryFrame_AsFarAsItsRange()
    {
        var rig = MenuRig.Start();
        rig.Menu.showMenu();
        rig.Tap("Down");
        Assert.Same(rig.Music.Object, rig.Menu.nowSelectItem);
        Assert.Equal(0f, rig.Music.Value);
        rig.Wait(); // the routing rests while the key lock holds

        rig.Game.Input.SetAxis("LeftRight", -0.5f);
        rig.Game.Frames(10);
        // Ten frames at -0.5 each give -5; a lock between steps would have let far fewer through.
        Assert.Equal(-5f, rig.Music.Value, 4); // no lock: every frame
        rig.Game.Input.SetAxis("LeftRight", -1f);
        // Two hundred steps of -1 would go far below the range, so the slider stops at its lower
        // end of -80.
        rig.Game.Frames(200);
        Assert.Equal(-80f, rig.Music.Value);
        rig.Game.Input.SetAxis("LeftRight", 0f);
    }

    [Fact]
    public void MenuKeys_DoNothing_WhileTheMenuIsHidden_AndAnEmptyMenuSelectsNothing()
    {
        // No bag entries and no menu items, so a Down key has neither a list nor a menu to move
        // through.
        var rig = MenuRig.Start(entries: 0, configure: m => m.itemGroup = []);
        rig.Tap("Down");
        Assert.Equal(0, rig.Menu.keyindex);
        rig.Menu.showMenu();
        rig.Tap("Down");
        Assert.Null(rig.Menu.nowSelectItem);
        // The key still counts as handled while the menu is shown, so it takes the lock even
        // though there is nothing to select.
        Assert.False(rig.Menu.keyrun);
    }

    /// <summary>
    /// The toggle must be switched on and the dialogue closed; either condition failing alone is
    /// enough to block the key.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, false, 0)]
    [InlineData(true, true, 0)]
    public void RoleKey_RunsTheRoleButtonsToggle_WhenItIsSwitchedOn_AndNoDialogueIsOpen(bool switchedOn, bool talking, int runs)
    {
        var rig = MenuRig.Start();
        rig.RoleClick.Enabled = switchedOn;
        rig.Dialogue.SetActive(talking);
        rig.Tap("ChangeRole");
        Assert.Equal(runs, rig.Pressed("role"));
        Assert.True(rig.Menu.keyrun); // no lock
    }
}

/// <summary>The menu while the room is paused (game time stopped).</summary>
public class GUIControllerPauseTests
{
    /// <summary>
    /// The pause event comes 0.05 s into the show animation, before the 0.1 s lock from Cancel has
    /// ended. Game time then stands still, so a lock counted only in game time would never end and
    /// the menu could not be used or closed.
    /// </summary>
    [Fact]
    public void WhileGameTimeIsStopped_TheKeyLockEndsOnRealTime_SoTheMenuStillWorks()
    {
        var rig = MenuRig.Start(showPause: 0.05f);
        rig.Tap("Cancel");
        rig.WaitReal(0.1);
        Assert.Equal(0f, rig.Game.Time.TimeScale);

        rig.Tap("Down");
        Assert.Equal("Music", rig.Scene.Ui.Focused?.Object.Name);
        // Follows the previous key at once, so it falls inside the new lock and the focus must not
        // move.
        rig.Tap("Down");
        Assert.Equal("Music", rig.Scene.Ui.Focused?.Object.Name); // the lock still holds for its tenth
        rig.WaitReal(0.1);
        rig.Tap("Down");
        Assert.Equal("Effects", rig.Scene.Ui.Focused?.Object.Name);

        rig.WaitReal(0.1);
        // Closing by key works during the pause as well, and it starts game time again.
        rig.Tap("Cancel");
        Assert.False(rig.Menu.menuon);
        Assert.Equal(1f, rig.Game.Time.TimeScale);
    }

    [Fact]
    public void WhileGameTimeRuns_TheLockEndsOnlyThroughTheDelayedCall()
    {
        // The counterpart of the paused case: while game time moves at all, even slowly, the bag
        // key's 0.3 s lock is measured in game time.
        var rig = MenuRig.Start();
        rig.Tap("Bags");
        Assert.False(rig.Menu.keyrun);
        rig.Game.Time.TimeScale = 0.5f; // slowed, not stopped: 0.3 s of game time is 0.6 s of real time
        // 0.45 s of real time is only 0.225 s of game time, so the lock holds, although a lock on
        // real time would have ended by now.
        rig.WaitReal(0.45);
        Assert.False(rig.Menu.keyrun);
        // The total is now 0.65 s of real time, or 0.325 s of game time, which is past the lock.
        rig.WaitReal(0.2);
        Assert.True(rig.Menu.keyrun);
    }
}
