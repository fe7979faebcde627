using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// The game screen's UI hub. It loads the three saved settings (music and effects volume in
/// decibels, look sensitivity) into their sliders on start and applies them to the mixer and the
/// players; it shows and hides the in-game menu (freezing the players, blurring their view); and
/// every frame it turns the named buttons and axes of keyboard and gamepad into presses of the
/// on-screen controls (the bag button, the laser buttons, the bag's options and list, the menu's
/// items, the dialogue panel, the role button), with a short lock after each handled key.
/// </summary>
/// <remarks>
/// The bag group (<see cref="bagsForder"/>) is read by child position: child 0 carries the bag
/// button's <see cref="BoolClick"/>, direct children named "BagsBtn" come back when the menu hides,
/// child 2 is the item options group (its children 0 and 1 carry buttons), and somewhere below is the
/// list's <see cref="ScrollView"/>, whose content area holds the entry template (child 0) and the
/// entries. The host's scroll view is its own viewport, so the content area is its
/// <see cref="ScrollView.Content"/>. A group, button or child that a room does not have is skipped.
/// </remarks>
public sealed class GUIController : Behaviour
{
    private const float LongLock = 0.3f, ShortLock = 0.1f;

    /// <summary>The host's one mixer; scene files cannot name it, so a menu always drives the game's.</summary>
    public Mixer? audioMixer;
    public Slider? bgmSoundSolid;
    public Slider? effectSoundSolid;
    public Slider? mouseSolid;
    public Button? menuBtn;
    public Button? roleBtn;
    public SceneObject? moveStick;
    public SceneObject? toolViewOjb;
    public List<SoundSource> stopSounds = [];
    public SoundSource? clickSound;
    public SoundSource? closeSound;
    public List<SceneObject> mobileObjs = [];
    public SceneObject? laserForder;
    public SceneObject? bagsForder;
    public SceneObject? menuForder;
    public SceneObject? talkForder;
    internal bool menuon;
    internal bool keyrun = true;
    internal int keyindex;
    internal int bagindex;
    public List<SceneObject> itemGroup = [];
    public List<PlayerController> players = [];
    internal SceneObject? nowSelectItem;
    internal BoolClick? bagsBoolClick;

    /// <summary>Real time at which the current key lock ends while game time stands still.</summary>
    private double _lockEndsReal;

    protected override void OnAttached() => audioMixer ??= Game.Mixer;

    protected override void OnStarted()
    {
        if (players.Count == 0 && Scene.FindComponent<PlayerController>() is { } first) players.Add(first);
        // The sliders clamp to their own ranges: what is written back is what they hold.
        if (mouseSolid.Exists()) mouseSolid.Value = Store.GetFloat("MouseSensitivity", 50f);
        if (bgmSoundSolid.Exists()) bgmSoundSolid.Value = Store.GetFloat("BGMSound", 0f);
        if (effectSoundSolid.Exists()) effectSoundSolid.Value = Store.GetFloat("EffectSound", -1.3f);
        setMouseSensitivity();
        setAudio();
        if (moveStick.Exists() && moveStick.ActiveSelf)
            foreach (var o in mobileObjs) if (o.Exists()) o.SetActive(true);
        bagsBoolClick = bagsForder.Exists() ? bagsForder.FindBelow<BoolClick>() : null;
    }

    /// <summary>Applies the sensitivity slider to every player and saves it under "MouseSensitivity".</summary>
    public void setMouseSensitivity()
    {
        if (!mouseSolid.Exists()) return;
        float v = mouseSolid.Value;
        foreach (var p in players) if (p.Exists()) p.setMouseSensitivity(v);
        Store.SetFloat("MouseSensitivity", v);
    }

    /// <summary>Saves both volume sliders and sets the mixer's "Music" and "Effect" to them, in decibels.</summary>
    public void setAudio()
    {
        var mixer = audioMixer ?? Game.Mixer;
        if (bgmSoundSolid.Exists())
        {
            Store.SetFloat("BGMSound", bgmSoundSolid.Value);
            mixer.SetFloat("Music", bgmSoundSolid.Value);
        }
        if (effectSoundSolid.Exists())
        {
            Store.SetFloat("EffectSound", effectSoundSolid.Value);
            mixer.SetFloat("Effect", effectSoundSolid.Value);
        }
    }

    /// <summary>Shows the menu: puts the bag button away, freezes the players and blurs their view, plays the show animation.</summary>
    public void showMenu()
    {
        if (bagsBoolClick.Exists())
        {
            bagsBoolClick.setCheck(true);
            bagsBoolClick.Object.SetActive(false);
        }
        if (clickSound.Exists()) clickSound.Play();
        foreach (var p in players)
        {
            if (!p.Exists()) continue;
            p.stopit();
            AnimatorOf(p.Object).Play("PlayerAni_CameraBlurOn");
        }
        AnimatorOf(Object).Play("GUIAni_ShowMenu");
        menuon = true;
        if (toolViewOjb.Exists()) toolViewOjb.SetActive(false);
    }

    /// <summary>Hides the menu: the bag button comes back, the players resume, game time and the stopped sounds run again.</summary>
    public void hideMenu()
    {
        if (bagsForder.Exists())
            foreach (var child in bagsForder.Children)
                if (child.Name == "BagsBtn") child.SetActive(true);
        if (closeSound.Exists()) closeSound.Play();
        foreach (var p in players)
        {
            if (!p.Exists()) continue;
            p.resume();
            AnimatorOf(p.Object).Play("PlayerAni_CameraBlurOff");
        }
        AnimatorOf(Object).Play("GUIAni_HideMenu");
        menuon = false;
        Time.TimeScale = 1f;
        foreach (var s in stopSounds) if (s.Exists()) s.Play();
        if (toolViewOjb.Exists()) toolViewOjb.SetActive(true);
    }

    /// <summary>Shows the menu button's object for 1, hides it for any other value.</summary>
    public void setMenuBtn(int value)
    {
        if (menuBtn.Exists()) menuBtn.Object.SetActive(value == 1);
    }

    public void changeRoleBtn(Button value) => roleBtn = value;

    /// <summary>Makes <paramref name="value"/> the bag group and finds its bag button's two-state click again.</summary>
    public void changeBagsForder(SceneObject value)
    {
        bagsForder = value;
        bagsBoolClick = value.Exists() ? value.FindBelow<BoolClick>() : null;
    }

    /// <summary>Leaves the room for the rooms screen "GameLevelsScene".</summary>
    public void toTitle()
    {
        // A room left from the paused menu would otherwise hand its stopped game time to the rooms
        // screen, which would then never run a delay, an animation or a physics step.
        Time.TimeScale = 1f;
        Game.Scenes.Load("GameLevelsScene");
    }

    /// <summary>Pauses the stopped sounds and stops game time (the menu's show animation calls it when it ends).</summary>
    private void timeStop()
    {
        foreach (var s in stopSounds) if (s.Exists()) s.Pause();
        Time.TimeScale = 0f;
    }

    private void intervalTime() => keyrun = true;

    private void Lock(float seconds)
    {
        keyrun = false;
        CallLater(nameof(intervalTime), seconds);
        _lockEndsReal = Time.UnscaledTime + seconds;
    }

    private bool Talking => talkForder.Exists() && talkForder.ActiveInHierarchy;

    protected override void OnFrame()
    {
        // The lock ends through a delayed call on game time, which stands still while the menu has
        // paused the room: then it ends on real time instead, or no key would ever work the menu.
        if (!keyrun && Time.TimeScale == 0f && Time.UnscaledTime >= _lockEndsReal - 1e-6) keyrun = true;
        if (!keyrun) return;
        var input = Input;

        // 1. The dialogue goes on.
        if (input.Released("Opt") && Talking && talkForder!.FindBelow<Button>() is { } talkButton)
            talkButton.onClick.Invoke();

        // 2. The bag key.
        if (input.Released("Bags") && !Talking)
        {
            Lock(LongLock);
            if (bagsForder.Exists() && bagsForder.Children.Count > 0 && bagsForder.Children[0].Get<BoolClick>() is { clickable: true } bag)
                bag.clickRun();
        }

        // 3. The laser key: tested again, since step 1 may have closed the dialogue.
        if (input.Released("Opt") && !Talking)
        {
            Lock(LongLock);
            if (laserForder.Exists())
                foreach (var button in laserForder.FindAllBelow<Button>())
                    if (button.Object.ActiveSelf) button.onClick.Invoke();
        }

        // 4. The bag's list and its item options.
        if (BagList() is var (view, content) && content.Children.Count >= 2) RouteBagList(input, view, content);

        // 5. The menu's items.
        if (menuon) RouteMenu(input);

        // 6. The role key.
        if (input.Released("ChangeRole") && !Talking && roleBtn.Exists() && roleBtn.Object.Get<BoolClick>() is { Enabled: true } role)
            role.clickRun();

        // 7. The menu key.
        if (input.Released("Cancel") && !Talking)
        {
            Lock(ShortLock);
            if (menuon) hideMenu(); else showMenu();
        }
    }

    private (ScrollView View, SceneObject Content)? BagList()
    {
        if (!bagsForder.Exists() || bagsForder.FindBelow<ScrollView>() is not { } view || !view.Content.Exists()) return null;
        return (view, view.Content.Object);
    }

    private void RouteBagList(InputState input, ScrollView view, SceneObject content)
    {
        float leftRight = input.Axis("LeftRight"), upDown = input.Axis("UpDown");
        if (bagsForder!.Children.Count > 2 && bagsForder.Children[2] is { ActiveInHierarchy: true } options)
        {
            if (leftRight == 1f)
            {
                Lock(LongLock);
                PressChild(options, 0);
            }
            if (leftRight == -1f)
            {
                Lock(LongLock);
                PressChild(options, 1);
            }
        }
        if (input.Released("Down") || upDown == -1f)
        {
            Lock(ShortLock);
            bagindex++;
            if (bagindex >= content.Children.Count) bagindex = 1;
            PressEntry(view, content);
        }
        if (input.Released("Up") || upDown == 1f)
        {
            Lock(ShortLock);
            bagindex--;
            if (bagindex <= 0) bagindex = content.Children.Count - 1;
            PressEntry(view, content);
        }
    }

    private static void PressChild(SceneObject parent, int index)
    {
        if (parent.Children.Count > index && parent.Children[index].Get<Button>() is { } button) button.onClick.Invoke();
    }

    private void PressEntry(ScrollView view, SceneObject content)
    {
        int count = content.Children.Count;
        PressChild(content, bagindex);
        view.VerticalNormalizedPosition = 1f - bagindex / (float)(count - 1);
    }

    private void RouteMenu(InputState input)
    {
        float leftRight = input.Axis("LeftRight"), upDown = input.Axis("UpDown");
        if (nowSelectItem.Exists() && nowSelectItem.Get<Slider>() is { } slider && leftRight != 0f)
            slider.SetValue(slider.Value + leftRight);
        if (input.Released("Down") || upDown == -1f)
        {
            keyindex++;
            Lock(ShortLock);
            WrapKeyIndex();
        }
        if (input.Released("Up") || upDown == 1f)
        {
            keyindex--;
            Lock(ShortLock);
            WrapKeyIndex();
        }
        if (keyrun || itemGroup.Count == 0) return;
        var item = itemGroup[keyindex];
        if (!item.Exists()) return;
        if (item.Get<Button>() is { } button) button.Focus();
        if (item.Get<Slider>() is { } itemSlider) itemSlider.Focus();
        nowSelectItem = item;
        if (clickSound.Exists()) clickSound.Play();
    }

    private void WrapKeyIndex()
    {
        if (keyindex < 0) keyindex = itemGroup.Count - 1;
        else if (keyindex >= itemGroup.Count) keyindex = 0;
    }

    private Animator AnimatorOf(SceneObject o) => o.Get<Animator>()
        ?? throw new InvalidOperationException($"the menu on '{Object.Path}' plays its states on an animator, and '{o.Path}' has none");
}
