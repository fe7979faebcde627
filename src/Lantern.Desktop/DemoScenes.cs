/*
 * Registers builder methods with the scene catalogue by name, and each builder fills the Scene it
 * is handed with objects, lights, a camera and a canvas. The builders lean on small private
 * helpers that create an object, place it and set up its components. Title and levels share one
 * backdrop, which also brings their camera, so it is built before anything that looks that camera
 * up. Scenes reach one another only through catalogue names passed as strings to a
 * SceneController. The class holds no changing state; which rooms are open is read from the game's
 * saved values while the levels screen is being built.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Kit;
using EColor = Lantern.Engine.Color;

namespace Lantern.Desktop;

/// <summary>
/// The demo's first scenes built in code: the title screen, the levels screen and the entrance hall.
/// They stand in for scene files until the content has them; a scene the catalogue already knows is
/// never replaced.
/// </summary>
public static class DemoScenes
{
    /// <summary>
    /// Backing colour for the title menu, the room list and the entrance hall's hint strip; alpha
    /// 0.72 lets the 3D scene show through behind the text.
    /// </summary>
    public static readonly EColor Panel = new(0.05f, 0.07f, 0.1f, 0.72f);
    public static readonly EColor ButtonColor = new(0.13f, 0.16f, 0.22f, 0.92f);
    public static readonly EColor Warm = new(1f, 0.78f, 0.45f, 1f);

    /// <summary>Adds the demo scenes the catalogue does not have yet; the title comes first.</summary>
    public static SceneCatalog AddMissing(SceneCatalog catalog)
    {
        // Each name is checked before it is added, so a scene the catalogue got from content keeps
        // its own version. Only the method is handed over here; nothing is built by this call. The
        // names must match the strings the buttons below pass to loadScene.
        if (!catalog.Contains("Title")) catalog.Add("Title", BuildTitle);
        if (!catalog.Contains("GameLevelsScene")) catalog.Add("GameLevelsScene", BuildLevels);
        if (!catalog.Contains("EntranceHall")) catalog.Add("EntranceHall", BuildEntranceHall);
        // Set on every call, whatever first scene the catalogue had before; a headless run given
        // no scene starts from this value.
        catalog.FirstScene = "Title";
        return catalog;
    }

    // ---- building blocks ------------------------------------------------------------------------

    private static SceneObject Box(Scene s, string name, Vector3 pos, Vector3 size, EColor color, SceneObject? parent = null, PrimitiveKind kind = PrimitiveKind.Cube)
    {
        // The size goes into the object's own scale, so a box makes a poor parent: children would
        // be stretched with it. Groups such as Room, Table and Player are therefore plain objects
        // left at their default scale.
        var o = s.CreateObject(name, parent);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Primitive = kind;
        r.Color = color;
        return o;
    }

    /// <summary>
    /// Takes no parent, so positions are in scene space even for a lamp that seems to belong to a
    /// piece of furniture. The light is returned so that a caller can set what has no parameter
    /// here, as the moonlight does with its spot angle.
    /// </summary>
    private static Light Lamp(Scene s, string name, Vector3 pos, LightType type, EColor color, float intensity, float range, Vector3? euler = null)
    {
        var o = s.CreateObject(name);
        o.Transform.LocalPosition = pos;
        // Without angles the new object's rotation is left as it was created, which is enough for
        // a point light; the directional and spot lights pass theirs.
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        var l = o.AddComponent<Lantern.Engine.Light>();
        l.Type = type;
        l.Color = color;
        l.Intensity = intensity;
        l.Range = range;
        return l;
    }

    /// <summary>
    /// With a parent, position and angles are relative to it, so the camera follows that object;
    /// without one they are scene coordinates.
    /// </summary>
    private static Lantern.Engine.Camera MainCamera(Scene s, string name, Vector3 pos, Vector3 euler, SceneObject? parent = null)
    {
        var o = s.CreateObject(name, parent);
        o.Tag = "MainCamera";
        o.Transform.LocalPosition = pos;
        o.Transform.LocalEulerAngles = euler;
        var c = o.AddComponent<Lantern.Engine.Camera>();
        c.ClearColor = new EColor(0.09f, 0.12f, 0.19f, 1f);
        return c;
    }

    private static SceneObject UiObject(Scene s, string name, SceneObject parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = s.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        // Both anchors get the same point, given as a fraction of the parent, so the rectangle
        // does not stretch and its size comes from Size alone.
        r.AnchorMin = r.AnchorMax = anchor;
        r.Position = pos;
        r.Size = size;
        return o;
    }

    private static Text Label(Scene s, string name, SceneObject parent, string text, float size, Vector2? anchor = null, Vector2? pos = null, Vector2? box = null, TextAlign align = TextAlign.Center, EColor? color = null)
    {
        var o = s.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        // Two layouts: with an anchor the label is a fixed box at that point, by default 400 wide
        // and 1.6 times the font size high (size 30 gives 48). Without one it stretches over its
        // whole parent, and any pos or box passed is ignored.
        if (anchor is { } a) { r.AnchorMin = r.AnchorMax = a; r.Position = pos ?? Vector2.Zero; r.Size = box ?? new Vector2(400, size * 1.6f); }
        else { r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; r.Size = Vector2.Zero; }
        var t = o.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Align = align;
        t.Color = color ?? EColor.White;
        return t;
    }

    private static Button MenuButton(Scene s, string name, SceneObject parent, string text, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = UiObject(s, name, parent, anchor, pos, size);
        o.AddComponent<Image>().Color = ButtonColor;
        var b = o.AddComponent<Button>();
        // No anchor is passed, so the text fills the button and is centred in it. The text checks
        // look for a Text below the title's first button, so the label has to stay beneath the
        // button's object.
        Label(s, "Label", o, text, 30);
        return b;
    }

    /// <summary>
    /// Method and component share a name; between the angle brackets C# looks only for a type, so
    /// the component is meant there. Callers take the result's Object as the parent of their UI.
    /// </summary>
    private static Canvas Canvas(Scene s)
    {
        var o = s.CreateObject("Canvas");
        return o.AddComponent<Canvas>();
    }

    private static void Atmosphere(Scene s, EColor ambient, EColor fog, float density)
    {
        var a = s.CreateObject("Atmosphere").AddComponent<Atmosphere>();
        a.Ambient = ambient;
        a.FogColor = fog;
        a.FogDensity = density;
    }

    // ---- the lighthouse on its cliff, behind the title and levels screens ------------------------

    private static void Lighthouse(Scene s)
    {
        // Everything here is placed in scene space to suit the one camera at the end of the
        // method, so moving a part means checking the view from both screens that use it.
        Atmosphere(s, new EColor(0.2f, 0.24f, 0.34f), new EColor(0.11f, 0.15f, 0.24f), 0.035f);
        Box(s, "Sea", new Vector3(0, -0.6f, 20), new Vector3(12, 1, 12), new EColor(0.1f, 0.18f, 0.3f), kind: PrimitiveKind.Plane);
        Box(s, "Cliff", new Vector3(2.5f, -0.5f, 8), new Vector3(9, 1.2f, 7), new EColor(0.26f, 0.28f, 0.26f));
        Box(s, "Grass", new Vector3(2.5f, 0.12f, 8), new Vector3(8.6f, 0.06f, 6.6f), new EColor(0.22f, 0.34f, 0.24f));
        var tower = Box(s, "Tower", new Vector3(4, 2.1f, 9), new Vector3(1.4f, 2f, 1.4f), new EColor(0.9f, 0.88f, 0.84f), kind: PrimitiveKind.Cylinder);
        _ = tower;
        // Slightly wider than the tower (1.44 against 1.4), so the band's surface lies outside the
        // tower's instead of coinciding with it.
        Box(s, "Band", new Vector3(4, 2.6f, 9), new Vector3(1.44f, 0.25f, 1.44f), new EColor(0.7f, 0.16f, 0.14f), kind: PrimitiveKind.Cylinder);
        Box(s, "Gallery", new Vector3(4, 4.15f, 9), new Vector3(1.9f, 0.08f, 1.9f), new EColor(0.2f, 0.2f, 0.22f), kind: PrimitiveKind.Cylinder);
        var lamp = Box(s, "Lamp", new Vector3(4, 4.6f, 9), new Vector3(0.8f, 0.8f, 0.8f), new EColor(1f, 0.85f, 0.55f), kind: PrimitiveKind.Sphere);
        // Unlit, so the lamp keeps its full colour at night. It casts nothing itself: the glow on
        // its surroundings comes from the separate LampLight, set 0.8 nearer the camera.
        lamp.GetComponent<MeshRenderer>()!.Lit = false;
        Box(s, "Roof", new Vector3(4, 5.15f, 9), new Vector3(1.2f, 0.18f, 1.2f), new EColor(0.7f, 0.16f, 0.14f), kind: PrimitiveKind.Cylinder);
        Box(s, "House", new Vector3(1.6f, 0.95f, 8.6f), new Vector3(2.6f, 1.6f, 2f), new EColor(0.78f, 0.74f, 0.66f));
        Box(s, "HouseRoof", new Vector3(1.6f, 1.95f, 8.6f), new Vector3(2.9f, 0.4f, 2.3f), new EColor(0.32f, 0.22f, 0.2f));
        // The house is 2 deep around z 8.6, so its front face is at 7.6; a pane 0.02 thick at 7.59
        // spans 7.58 to 7.60 and sits just on that face.
        var window = Box(s, "HouseWindow", new Vector3(1.2f, 1.0f, 7.59f), new Vector3(0.45f, 0.45f, 0.02f), new EColor(1f, 0.8f, 0.45f));
        window.GetComponent<MeshRenderer>()!.Lit = false;
        Lamp(s, "Moon", Vector3.Zero, LightType.Directional, new EColor(0.55f, 0.65f, 0.9f), 0.55f, 100, new Vector3(35, -30, 0));
        Lamp(s, "LampLight", new Vector3(4, 4.6f, 8.2f), LightType.Point, Warm, 2.2f, 9f);
        Lamp(s, "WindowLight", new Vector3(1.2f, 1.1f, 7.2f), LightType.Point, Warm, 1.2f, 3.5f);
        MainCamera(s, "Main Camera", new Vector3(0.6f, 1.5f, 1.6f), new Vector3(-8, -4, 0));
    }

    // ---- the scenes ------------------------------------------------------------------------------

    /// <summary>The title screen: the game's name, the start prompt on the first button, levels and quit.</summary>
    public static void BuildTitle(Scene s)
    {
        Lighthouse(s);
        var canvas = Canvas(s).Object;
        Label(s, "Title", canvas, "The Keeper's House", 72, new Vector2(0.5f, 0.16f), Vector2.Zero, new Vector2(1100, 110), color: new EColor(1f, 0.93f, 0.8f));
        Label(s, "Subtitle", canvas, "a lighthouse, a key, and the keeper's last night", 26, new Vector2(0.5f, 0.26f), Vector2.Zero, new Vector2(1000, 40), color: new EColor(0.75f, 0.82f, 0.92f));
        var panel = UiObject(s, "Menu", canvas, new Vector2(0.27f, 0.62f), Vector2.Zero, new Vector2(460, 330));
        panel.AddComponent<Image>().Color = Panel;
        var start = MenuButton(s, "Start", panel, "点击开始游戏", new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(380, 70));
        var levels = MenuButton(s, "Levels", panel, "Rooms", new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(380, 64));
        var quit = MenuButton(s, "Quit", panel, "Quit", new Vector2(0.5f, 0f), new Vector2(0, 245), new Vector2(380, 64));
        Label(s, "Hint", canvas, "Click, or press Enter / A, to start  ·  arrows or d-pad move the focus", 22, new Vector2(0.5f, 0.94f), Vector2.Zero, new Vector2(1100, 34), color: new EColor(0.8f, 0.84f, 0.9f, 0.9f));

        var main = s.CreateObject("TitleController");
        var controller = main.AddComponent<MainController>();
        // Order matters: the text checks in KitTexts take the first entry as the button that shows
        // the start prompts, so start must stay at the front.
        controller.buttons = [start, levels, quit];
        var loader = main.AddComponent<SceneController>();
        // Targets are wired by method name as a string, which the compiler does not check, so
        // renaming a method on either controller means changing the string here too. The start
        // button goes through the controller's startGame, while the other two call the loader
        // directly.
        controller.clickAnyKey.AddWired(loader, "loadScene", "GameLevelsScene");
        start.onClick.AddWired(controller, "startGame");
        levels.onClick.AddWired(loader, "loadScene", "GameLevelsScene");
        quit.onClick.AddWired(loader, "quit");
    }

    /// <summary>The rooms of the house; those not reached yet are locked.</summary>
    public static void BuildLevels(Scene s)
    {
        Lighthouse(s);
        // Relies on the backdrop having just created a camera of exactly this name; a rename there
        // would make this lookup fail. Only the angles change, so both screens view the same cliff
        // from one spot.
        var cam = s.FindByName("Main Camera")!;
        cam.Transform.LocalEulerAngles = new Vector3(-10, 8, 0);
        var canvas = Canvas(s).Object;
        Label(s, "Heading", canvas, "The rooms", 60, new Vector2(0.3f, 0.1f), Vector2.Zero, new Vector2(900, 90), color: new EColor(1f, 0.93f, 0.8f));
        var panel = UiObject(s, "Rooms", canvas, new Vector2(0.3f, 0.56f), Vector2.Zero, new Vector2(560, 520));
        panel.AddComponent<Image>().Color = Panel;
        var loader = s.CreateObject("Levels").AddComponent<SceneController>();
        // Paired by index with the scene names on the next line: the first list is what the player
        // reads, the second is the catalogue name, the button's object name and the tail of the
        // saved key. Keep both the same length and order.
        string[] rooms = ["Entrance hall", "Study", "Lamp room", "Workshop", "Cellar", "Ending"];
        string[] scenes = ["EntranceHall", "Study", "LampRoom", "Workshop", "Cellar", "Ending"];
        Button? first = null;
        for (int i = 0; i < rooms.Length; i++)
        {
            // A room opens only if its scene exists and it is the first one or has been reached.
            // For Study that means the catalogue holds "Study" and the saved value "ReachedStudy"
            // is 1; a saved 1 without the scene still leaves it locked. This is decided once, as
            // the screen is built.
            bool open = s.Game.Scenes.Catalog.Contains(scenes[i]) && (i == 0 || s.Game.Store.GetInt("Reached" + scenes[i]) == 1);
            // Rows are 72 apart and 60 high, leaving gaps of 12; the sixth row's offset is 52 + 5
            // * 72 = 412 within a panel 520 high, so a longer list needs a taller panel.
            var b = MenuButton(s, scenes[i], panel, $"{i + 1}   {rooms[i]}" + (open ? "" : "   (locked)"), new Vector2(0.5f, 0f), new Vector2(0, 52 + i * 72), new Vector2(480, 60));
            b.Interactable = open;
            if (open) b.onClick.AddWired(loader, "loadScene", scenes[i]);
            // Keeps the first row's button, the entrance hall, which is handed to AutoFocus once
            // the rows are done.
            first ??= b;
        }
        var back = MenuButton(s, "Back", canvas, "Back to the title", new Vector2(0.3f, 0.93f), Vector2.Zero, new Vector2(320, 54));
        back.onClick.AddWired(loader, "loadScene", "Title");
        s.CreateObject("Focus").AddComponent<AutoFocus>().Target = first;
    }

    /// <summary>The entrance hall: floor, walls, a table with a key and a lamp, the door to the hall, and the player.</summary>
    public static void BuildEntranceHall(Scene s)
    {
        Atmosphere(s, new EColor(0.16f, 0.17f, 0.22f), new EColor(0.08f, 0.1f, 0.15f), 0.04f);
        var wood = new EColor(0.45f, 0.3f, 0.2f);
        var wall = new EColor(0.62f, 0.6f, 0.55f);
        var room = s.CreateObject("Room");
        // Centred at -0.1 and 0.2 thick, so the walking surface is at y 0, the height the walls,
        // table legs and player start from.
        Box(s, "Floor", new Vector3(0, -0.1f, 0), new Vector3(8, 0.2f, 10), new EColor(0.36f, 0.26f, 0.19f), room);
        Box(s, "Ceiling", new Vector3(0, 3.1f, 0), new Vector3(8, 0.2f, 10), new EColor(0.5f, 0.48f, 0.45f), room);
        Box(s, "WallNorth", new Vector3(0, 1.5f, 5), new Vector3(8, 3, 0.2f), wall, room);
        Box(s, "WallSouth", new Vector3(0, 1.5f, -5), new Vector3(8, 3, 0.2f), wall, room);
        Box(s, "WallEast", new Vector3(4, 1.5f, 0), new Vector3(0.2f, 3, 10), new EColor(0.58f, 0.56f, 0.52f), room);
        Box(s, "WallWest", new Vector3(-4, 1.5f, 0), new Vector3(0.2f, 3, 10), new EColor(0.58f, 0.56f, 0.52f), room);
        Box(s, "Skirting", new Vector3(0, 0.08f, 4.88f), new Vector3(8, 0.16f, 0.05f), wood, room);
        // The north wall's inner face is at z 4.9. The door spans 4.82 to 4.90, which puts its
        // front ahead of the skirting's at 4.855, so the skirting does not show across it.
        var door = Box(s, "Door", new Vector3(0, 1.05f, 4.86f), new Vector3(1.1f, 2.1f, 0.08f), new EColor(0.35f, 0.22f, 0.14f), room);
        Box(s, "Handle", new Vector3(0.4f, 1.0f, 4.8f), new Vector3(0.08f, 0.08f, 0.06f), UiRenderer.Accent, room, PrimitiveKind.Sphere);
        _ = door;
        var window = Box(s, "Window", new Vector3(-3.88f, 1.7f, 1.5f), new Vector3(0.04f, 1.1f, 1.4f), new EColor(0.45f, 0.6f, 0.85f), room);
        window.GetComponent<MeshRenderer>()!.Lit = false;
        Box(s, "Rug", new Vector3(0, 0.01f, 0.5f), new Vector3(3, 0.02f, 4), new EColor(0.45f, 0.18f, 0.16f), room);

        var table = s.CreateObject("Table");
        // Parts of the table, key and lamp included, are placed relative to this point on the
        // floor and move with it. The key's centre at height 0.84 less half its 0.04 thickness
        // gives 0.82, the top of the table.
        table.Transform.LocalPosition = new Vector3(1.8f, 0, 1.5f);
        Box(s, "Top", new Vector3(0, 0.78f, 0), new Vector3(1.6f, 0.08f, 0.9f), wood, table);
        foreach (var (x, z) in new[] { (-0.7f, -0.35f), (0.7f, -0.35f), (-0.7f, 0.35f), (0.7f, 0.35f) })
            Box(s, "Leg", new Vector3(x, 0.37f, z), new Vector3(0.08f, 0.74f, 0.08f), wood, table);
        var key = Box(s, "Key", new Vector3(-0.3f, 0.84f, -0.1f), new Vector3(0.3f, 0.04f, 0.08f), UiRenderer.Accent, table);
        key.Tag = "Untagged";
        var lampBase = Box(s, "LampBase", new Vector3(0.45f, 0.9f, 0.15f), new Vector3(0.16f, 0.06f, 0.16f), new EColor(0.25f, 0.25f, 0.28f), table, PrimitiveKind.Cylinder);
        _ = lampBase;
        var glass = Box(s, "LampGlass", new Vector3(0.45f, 1.1f, 0.15f), new Vector3(0.2f, 0.26f, 0.2f), new EColor(1f, 0.82f, 0.5f), table, PrimitiveKind.Sphere);
        glass.GetComponent<MeshRenderer>()!.Lit = false;

        // In scene space just above the lamp's glass: table x 1.8 + 0.45 = 2.25 and z 1.5 + 0.15 =
        // 1.65. It is no child of the table, so moving the table means moving this light as well.
        Lamp(s, "TableLamp", new Vector3(2.25f, 1.3f, 1.65f), LightType.Point, Warm, 1.8f, 7f);
        Lamp(s, "Ceiling Lamp", new Vector3(-1f, 2.8f, -1f), LightType.Point, new EColor(1f, 0.88f, 0.7f), 0.9f, 8f);
        // Shares z 1.5 with the unlit window pane on the west wall and stands just inside it, so
        // the light appears to come from there.
        Lamp(s, "Moonlight", new Vector3(-3.5f, 2.2f, 1.5f), LightType.Spot, new EColor(0.5f, 0.62f, 0.95f), 1.2f, 8f, new Vector3(30, 90, 0)).SpotAngle = 70f;

        var player = s.CreateObject("Player");
        player.Tag = "Player";
        player.Transform.LocalPosition = new Vector3(-0.5f, 0, -3.2f);
        player.Transform.LocalEulerAngles = new Vector3(0, 18, 0);
        // Child of the player at eye height 1.6, so it takes on the player's position and 18
        // degree turn and adds only its own 8 degree pitch.
        MainCamera(s, "Main Camera", new Vector3(0, 1.6f, 0), new Vector3(8, 0, 0), player);

        var canvas = Canvas(s).Object;
        Label(s, "RoomName", canvas, "Entrance hall", 34, new Vector2(0.5f, 0.06f), Vector2.Zero, new Vector2(600, 50), color: new EColor(1f, 0.93f, 0.8f));
        var hintPanel = UiObject(s, "HintPanel", canvas, new Vector2(0.5f, 0.93f), Vector2.Zero, new Vector2(720, 48));
        var hintImage = hintPanel.AddComponent<Image>();
        hintImage.Color = Panel;
        // The strip only shows text over the view, so it is kept from catching the pointer; the
        // menu panels leave this setting alone.
        hintImage.BlocksPointer = false;
        Label(s, "Hint", hintPanel, "WASD or left stick to walk  ·  mouse or right stick to look", 22, color: new EColor(0.85f, 0.88f, 0.92f));
    }
}
