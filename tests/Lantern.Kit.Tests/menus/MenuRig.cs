/*
 * Builds a whole menu screen in code and hands back its objects for tests to press, push and
 * inspect. Start declares the objects as locals, its nested Build fills them while the host sets
 * up the room, and the rig is made from them after the first frame. The button actions and the rig
 * share one dictionary, so Pressed shows counts as they change. Tap, Push and the waits then drive
 * the running game.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Kit.Tests;

/// <summary>
/// A game screen built the way a room's content builds it: a player, the menu object (animator and
/// <see cref="GUIController"/>) with three settings sliders and a menu of two buttons around a slider,
/// a bag group laid out by child position (bag button, list, item options), a dialogue panel, a laser
/// group and a role button. Every button counts its presses.
/// </summary>
internal sealed class MenuRig
{
    public required Game Game { get; init; }
    public required GUIController Menu { get; init; }
    public required PlayerController Player { get; init; }
    public required Slider Music { get; init; }
    public required Slider Effects { get; init; }
    public required Slider Sensitivity { get; init; }
    public required List<SceneObject> Items { get; init; }
    public required SceneObject BagGroup { get; init; }
    public required BoolClick BagClick { get; init; }
    public required ScrollView BagList { get; init; }
    public required SceneObject BagContent { get; init; }
    public required SceneObject Options { get; init; }
    public required SceneObject Dialogue { get; init; }
    public required SceneObject LaserGroup { get; init; }
    public required BoolClick RoleClick { get; init; }
    public required SoundSource Click { get; init; }
    public required SoundSource Close { get; init; }
    public required SoundSource Music1 { get; init; }
    public required SceneObject ToolView { get; init; }
    public required Dictionary<string, int> Presses { get; init; }

    /// <summary>
    /// Follows the game to whatever scene is active, while the object properties keep pointing into
    /// the room that was built. After the room is left the two no longer match.
    /// </summary>
    public Scene Scene => Game.ActiveScene;
    public Animator MenuAnimator => Menu.Object.Get<Animator>()!;
    public Animator PlayerAnimator => Player.Object.Get<Animator>()!;
    /// <summary>
    /// Counts are kept by object name, and a name not yet pressed gives 0. The BoolClick events add
    /// the keys "bag open", "bag closed" and "role".
    /// </summary>
    public int Pressed(string name) => Presses.GetValueOrDefault(name);

    /// <summary>Builds the screen with <paramref name="entries"/> bag entries beside the template, and starts it.</summary>
    public static MenuRig Start(int entries = 3, SavedValues? store = null, Action<GUIController>? configure = null, bool withPlayers = false, float showPause = float.NaN)
    {
        var presses = new Dictionary<string, int>();
        // Filled in by Build, which has to run before the rig is made below; until then they are
        // null in spite of their types.
        GUIController menu = null!;
        PlayerController player = null!;
        Slider music = null!, effects = null!, sensitivity = null!;
        var items = new List<SceneObject>();
        SceneObject bagGroup = null!, content = null!, options = null!, dialogue = null!, laser = null!, toolView = null!;
        BoolClick bagClick = null!, roleClick = null!;
        ScrollView list = null!;
        SoundSource click = null!, close = null!, music1 = null!;

        void Build(Scene s)
        {
            Rig.Floor(s);
            (player, _) = Rig.Player(s, new Vector3(0, 1.02f, 0));
            var canvas = s.CreateObject("Canvas");
            canvas.Add<UiRoot>();

            // Makes a 200 by 40 button whose presses are counted under its name, so two buttons
            // with one name would share a count. Callers use the returned button to reach its
            // object, to switch it off or to add a BoolClick.
            Button CountedButton(string name, SceneObject parent, Vector2 at)
            {
                var o = s.CreateObject(name, parent);
                var r = o.Add<UiRect>();
                r.Position = at;
                r.Size = new Vector2(200, 40);
                var b = o.Add<Button>();
                b.onClick.AddAction(() => presses[name] = presses.GetValueOrDefault(name) + 1);
                return b;
            }
            Slider MakeSlider(string name, SceneObject parent, float min, float max, Vector2 at)
            {
                var o = s.CreateObject(name, parent);
                var r = o.Add<UiRect>();
                r.Position = at;
                r.Size = new Vector2(300, 30);
                var sl = o.Add<Slider>();
                sl.MinValue = min;
                sl.MaxValue = max;
                return sl;
            }

            var gui = s.CreateObject("GUI", canvas);
            var anim = gui.Add<Animator>();
            var layer = anim.AddLayer("Base");
            layer.AddState("Hidden");
            // NaN means no pause event: the clip is 0.25 s long and has nothing in it. A number
            // sets both the clip's length and the event's time, so 0.5 makes a half-second clip
            // that fires timeStop at its very end. IsNaN is needed because NaN equals nothing,
            // itself included.
            var show = new AnimationClip { Name = "show", Length = float.IsNaN(showPause) ? 0.25f : showPause };
            if (!float.IsNaN(showPause)) show.Event(showPause, "timeStop");
            layer.AddState("GUIAni_ShowMenu", show);
            layer.AddState("GUIAni_HideMenu");
            layer.Default = "Hidden";
            // On real time the animator keeps playing while the time scale is 0.
            anim.Clock = AnimatorClock.RealTime;
            var panel = s.CreateObject("Panel", gui);
            items.Add(CountedButton("Resume", panel, new Vector2(0, -100)).Object);
            music = MakeSlider("Music", panel, -80f, 0f, new Vector2(0, -50));
            items.Add(music.Object);
            effects = MakeSlider("Effects", panel, -80f, 0f, new Vector2(0, 0));
            items.Add(effects.Object);
            // Stands on the panel and becomes the menu's mouseSolid, yet is not added to items, so
            // that list runs Resume, Music, Effects, Leave from top to bottom.
            sensitivity = MakeSlider("Sensitivity", panel, 0f, 1f, new Vector2(0, 50));
            items.Add(CountedButton("Leave", panel, new Vector2(0, 100)).Object);

            bagGroup = s.CreateObject("Bag UI", canvas);
            var bagBtn = CountedButton("BagsBtn", bagGroup, new Vector2(-400, 200));
            bagClick = bagBtn.Object.Add<BoolClick>();
            // Opening is counted from precClickBoolTrue and closing from clickBoolFalse, which are
            // different kinds of event; a press of the button is also counted under BagsBtn.
            bagClick.precClickBoolTrue.AddAction(() => presses["bag open"] = presses.GetValueOrDefault("bag open") + 1);
            bagClick.clickBoolFalse.AddAction(() => presses["bag closed"] = presses.GetValueOrDefault("bag closed") + 1);
            var listObj = s.CreateObject("Bag List", bagGroup);
            listObj.Add<UiRect>().Size = new Vector2(300, 100);
            list = listObj.Add<ScrollView>();
            content = s.CreateObject("Content", listObj);
            list.Content = content.Add<UiRect>();
            var template = CountedButton("Template", content, Vector2.Zero).Object;
            // Switched off, so it is the content's first child without being shown. The entries
            // start at 1, with Entry1 at -44 and Entry2 at -88, which leaves 4 units between
            // buttons 40 high. With entries at 0 just the template remains.
            template.SetActive(false);
            for (int i = 1; i <= entries; i++) CountedButton("Entry" + i, content, new Vector2(0, -44 * i));
            options = s.CreateObject("Item Options", bagGroup);
            CountedButton("Use", options, new Vector2(300, 0));
            CountedButton("Put Back", options, new Vector2(300, 50));
            options.SetActive(false);

            dialogue = s.CreateObject("Dialogue", canvas);
            CountedButton("Go On", dialogue, new Vector2(0, 300));
            dialogue.SetActive(false);

            laser = s.CreateObject("Laser UI", canvas);
            CountedButton("Fire A", laser, new Vector2(400, 0));
            // Inactive between two active neighbours, so a walk through the laser buttons has a
            // gap to step over between A and C.
            CountedButton("Fire B", laser, new Vector2(400, 50)).Object.SetActive(false);
            CountedButton("Fire C", laser, new Vector2(400, 100));

            var role = CountedButton("Role", canvas, new Vector2(400, 300));
            roleClick = role.Object.Add<BoolClick>();
            // Both BoolClick outcomes count under "role", a separate key from "Role", the button's
            // own count, because the dictionary tells upper from lower case.
            roleClick.precClickBoolTrue.AddAction(() => presses["role"] = presses.GetValueOrDefault("role") + 1);
            roleClick.precClickBoolFalse.AddAction(() => presses["role"] = presses.GetValueOrDefault("role") + 1);

            var sounds = s.CreateObject("Sounds");
            click = s.CreateObject("Click", sounds).Add<SoundSource>();
            close = s.CreateObject("Close", sounds).Add<SoundSource>();
            music1 = s.CreateObject("Music", sounds).Add<SoundSource>();
            toolView = s.CreateObject("Tool View", canvas);

            menu = gui.Add<GUIController>();
            menu.bgmSoundSolid = music;
            menu.effectSoundSolid = effects;
            menu.mouseSolid = sensitivity;
            menu.roleBtn = role;
            menu.toolViewOjb = toolView;
            menu.stopSounds = [music1];
            menu.clickSound = click;
            menu.closeSound = close;
            menu.laserForder = laser;
            menu.bagsForder = bagGroup;
            menu.talkForder = dialogue;
            menu.itemGroup = items;
            if (withPlayers) menu.players = [player];
            // Runs last, so a test can replace anything set above before the first frame.
            configure?.Invoke(menu);
        }

        // GameLevelsScene holds a single object, enough for leaving the room to have a scene to
        // arrive in.
        var game = KitHost.Start(store, ("Room", Build), ("GameLevelsScene", s => s.CreateObject("Rooms")));
        game.Frames(1);
        return new MenuRig
        {
            Game = game, Menu = menu, Player = player, Music = music, Effects = effects, Sensitivity = sensitivity, Items = items,
            BagGroup = bagGroup, BagClick = bagClick, BagList = list, BagContent = content, Options = options, Dialogue = dialogue,
            LaserGroup = laser, RoleClick = roleClick, Click = click, Close = close, Music1 = music1, ToolView = toolView, Presses = presses,
        };
    }

    /// <summary>Presses a named button in one frame and releases it in the next (the routing acts on the release).</summary>
    public void Tap(string button) => Game.Tap(button);

    /// <summary>Holds an axis at <paramref name="value"/> for one frame, then lets it go.</summary>
    public void Push(string axis, float value)
    {
        // One step sees the value. The 0 is set without a further step, so the game notices the
        // release in the next frame that runs.
        Game.Input.SetAxis(axis, value);
        Game.Step(KitHost.Dt);
        Game.Input.SetAxis(axis, 0f);
    }

    /// <summary>Lets the key lock run out (0.3 s is the longest).</summary>
    public void Wait(double seconds = 0.35) => Game.Seconds(seconds);

    /// <summary>Steps frames of <paramref name="seconds"/> of real time, whatever the time scale.</summary>
    public void WaitReal(double seconds)
    {
        // Taking off 1e-9 absorbs rounding in the summed frame times: without it, a clock a hair
        // short of the end would cost one more frame.
        double end = Game.Time.UnscaledTime + seconds - 1e-9;
        while (Game.Time.UnscaledTime < end) Game.Step(KitHost.Dt);
    }
}
