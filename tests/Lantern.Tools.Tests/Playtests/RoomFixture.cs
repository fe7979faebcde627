using System.Numerics;

using Lantern.Engine;
using Lantern.Engine.Tests.Content;

namespace Lantern.Tools.Tests;

/// <summary>Walks its object along its forward axis with the "Vertical" axis, through its character mover.</summary>
public sealed class FixtureWalker : Behaviour
{
    public float speed = 3f;

    protected internal override void OnFrame() =>
        Get<CharacterMover>()!.Move(Transform.Forward * (Input.Axis("Vertical") * speed * Time.DeltaTime));
}

/// <summary>A key on a table: a click puts it in the hand under the main camera, where it is the held item.</summary>
public sealed class FixtureKey : Behaviour
{
    public EventList onClick = new();

    protected internal override void OnClicked()
    {
        onClick.Invoke();
        var hand = Scene.MainView!.Object.Find("Hand")!;
        Object.SetParent(hand, keepWorldPose: false);
        Get<BoxCollider>()!.Enabled = false;
    }
}

/// <summary>The door's volume: the player walking in with the named item fires <c>delayStart</c>; a saved "door" = "open" opens it at start.</summary>
public sealed class FixtureDoor : Behaviour
{
    public string goodsname = "Key";
    public EventList delayStart = new();
    public bool open;
    public float width = 3f;

    protected internal override void OnStarted()
    {
        if (Store.GetString("door") == "open") openDoor();
    }

    protected internal override void OnVolumeEntered(Collider other)
    {
        if (other.Object.HasTag("Player") && RoomFixture.Held(Game)?.Name == goodsname) delayStart.Invoke();
    }

    public void openDoor()
    {
        open = true;
        Object.Find("Panel")!.SetActive(false);
    }

    public void save() => Store.SetString("door", "open");

    public void setWidth(float value) => width = value;

    public void follow(SceneObject target) => goodsname = target.Name;

    /// <summary>Public, but takes a vector: scene wiring cannot give one, so it is not an operation.</summary>
    public void push(Vector3 force) => width += force.X;
}

/// <summary>Throws every frame once switched on (a broken behaviour in a room).</summary>
public sealed class FixtureBroken : Behaviour
{
    protected internal override void OnFrame() => throw new InvalidOperationException("the lamp has no bulb");
}

/// <summary>Draws from the game's generator every frame and keeps the draws.</summary>
public sealed class FixtureDice : Behaviour
{
    public int sixes;
    public List<int> rolls = [];

    protected internal override void OnFrame()
    {
        int roll = Random.Range(1, 7);
        rolls.Add(roll);
        if (roll == 6) sixes++;
    }
}

/// <summary>
/// A code-built first room: a floor, the player with a character mover and the main camera (a hand
/// below it), a table with a key, and a door whose volume fires when the player walks in holding the key.
/// </summary>
internal static class RoomFixture
{
    public static readonly Type[] Types =
    [
        typeof(FixtureWalker), typeof(FixtureKey), typeof(FixtureDoor), typeof(FixtureBroken), typeof(FixtureDice), typeof(FixtureProbe),
        typeof(Camera), typeof(BoxCollider), typeof(CharacterMover), typeof(RigidBody), typeof(PhysicsPointerRaycaster), typeof(Button), typeof(UiRect),
    ];

    /// <summary>The held item: the key under the main camera, if any.</summary>
    public static SceneObject? Held(Game game) => game.ActiveScene.MainView?.Object.FindBelow<FixtureKey>()?.Object;

    public static SceneCatalog Catalog(bool wireSave = true) => new SceneCatalog()
        .Add("Room", s => Build(s, wireSave))
        .Add("Hall", s => s.CreateObject("Hall"))
        .Add("Probe", s =>
        {
            var probe = s.CreateObject("Probe").AddComponent<FixtureProbe>();
            var canvas = s.CreateObject("UiRoot");
            canvas.AddComponent<UiRoot>();
            var ok = s.CreateObject("Ok", canvas);
            var rect = ok.AddComponent<UiRect>();
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.75f, 0.25f);
            rect.Size = new Vector2(200, 60);
            ok.AddComponent<Button>().onClick.AddWired(probe, "setLevel", 7);
            var shelf = s.CreateObject("Shelf");
            shelf.SetActive(false);
            s.CreateObject("Lamp", shelf);
        })
        .Add("Broken", s => s.CreateObject("Lamp").AddComponent<FixtureBroken>());

    public static PlaytestEnvironment Environment(SceneCatalog? catalog = null) =>
        PlaytestEnvironment.ForTypes(catalog ?? Catalog(), Types, Held);

    private static void Build(Scene s, bool wireSave)
    {
        var floor = s.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.1f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 0.2f, 20);

        var player = s.CreateObject("Player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(0, 1, 0);
        var mover = player.AddComponent<CharacterMover>();
        mover.Radius = 0.3f;
        mover.Height = 1.8f;
        player.AddComponent<FixtureWalker>();
        var eye = s.CreateObject("Main Camera", player);
        eye.Tag = "MainView";
        eye.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        eye.AddComponent<Camera>();
        eye.AddComponent<PhysicsPointerRaycaster>();
        s.CreateObject("Hand", eye).Transform.LocalPosition = new Vector3(0.3f, -0.3f, 0.6f);

        var table = s.CreateObject("Table");
        table.Transform.Position = new Vector3(1, 0.5f, 2);
        table.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        var key = s.CreateObject("Key", table);
        key.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        key.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        key.AddComponent<FixtureKey>();

        var door = s.CreateObject("Door");
        door.Transform.Position = new Vector3(0, 1, 5);
        var volume = door.AddComponent<BoxCollider>();
        volume.Size = new Vector3(3, 2, 1);
        volume.IsTrigger = true;
        var behaviour = door.AddComponent<FixtureDoor>();
        s.CreateObject("Panel", door);
        if (wireSave) behaviour.delayStart.AddWired(behaviour, "save");
        behaviour.delayStart.AddWired(behaviour, "openDoor");
    }
}

/// <summary>Records when its operation was called and what input its frames saw.</summary>
public sealed class FixtureProbe : Behaviour
{
    public int level;
    public List<(long Frame, double Time)> marks = [];
    public List<(long Frame, bool Down, bool Up)> clicks = [];

    public void mark() => marks.Add((Time.Frame, Time.Time));

    public void setLevel(int value) => level = value;

    protected internal override void OnFrame()
    {
        if (Input.Pressed("Click") || Input.Released("Click")) clicks.Add((Time.Frame, Input.Pressed("Click"), Input.Released("Click")));
    }
}
