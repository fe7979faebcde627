/*
 * Supplies what scene-file tests need: components with many kinds of settings and callable
 * methods, and a temporary content folder with a loader over it. A test adds files through With,
 * then passes scene text to Start, which writes it to disk and loads it through the real loader,
 * or to Errors, which expects that same path to fail. The probes record what was called on them,
 * for the test to read afterwards. Dispose removes the folder, so a fixture belongs in a using
 * statement.
 */
using System.Numerics;

namespace Lantern.Engine.Tests.Content;

/// <summary>Components that the scene-file tests place; each kind of setting a designer can give.</summary>
public enum Mood { Calm, Tense, Frightened }

/// <summary>
/// Each side is its own bit, so a setting can hold several at once: Front and Top together are 1 +
/// 4 = 5.
/// </summary>
[Flags]
public enum Sides { None = 0, Front = 1, Back = 2, Top = 4 }

/// <summary>A plain data value held by a field (built from a mapping).</summary>
public sealed class Line
{
    public string text = "";
    public Color color = Color.White;
    public SceneObject? speaker;
}

/// <summary>
/// The public fields cover the value shapes a scene file can set, and the public methods are
/// targets for wired calls. Several fields start at a value other than zero, such as count at 3, so
/// a test can tell a setting left alone from one that was cleared.
/// </summary>
public sealed class ValueProbe : Behaviour
{
    public bool flag;
    public int count = 3;
    public uint mask = uint.MaxValue;
    public long big;
    public float speed = 1.5f;
    public double precise;
    public string label = "default";
    public Vector2 size;
    public Vector3 offset;
    public Vector4 rect;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.Black;
    public Mood mood;
    public Sides sides;
    public List<string> names = [];
    public List<int> numbers = [];
    public List<Vector3> points = [];
    public float[] weights = [];
    public List<SceneObject> targets = [];
    public List<Camera> cameras = [];
    public SceneObject? other;
    public Camera? view;
    public Transform? anchor;
    public Line? line;
    public List<Line> lines = [];
    public int? optional;
    [ContentPath] public string picture = "";
    public EventList onFire = new();
    public EventList onOther = new();

    /// <summary>
    /// The methods below leave their traces here, so a test can see which call arrived and with
    /// what argument.
    /// </summary>
    internal int hits;
    internal string lastText = "";
    internal SceneObject? lastObject;
    internal Camera? lastCamera;
    internal Mood lastMood;

    public float Ratio { get; set; } = 0.25f;

    public void fire() => onFire.Invoke();
    public void hit() => hits++;
    public void add(int n) => hits += n;
    public void say(string text) => lastText = text;
    /// <summary>
    /// The cast drops the fraction: 5 hits scaled by 1.5 become 7.
    /// </summary>
    public void scaleBy(float f) => hits = (int)(hits * f);
    public void pick(SceneObject o) => lastObject = o;
    public void look(Camera c) => lastCamera = c;
    public void feel(Mood m) => lastMood = m;
    public void toggle(bool on) => flag = on;
    /// <summary>
    /// The two overloads write different prefixes, so lastText shows which was chosen: play("3")
    /// leaves "string:3" and play(3) leaves "int:3".
    /// </summary>
    public void play(string state) => lastText = "string:" + state;
    public void play(int index) => lastText = "int:" + index;

    /// <summary>
    /// This method and hidden are not public and set different negative values, so a call that
    /// reached either one would show in hits.
    /// </summary>
    private void secret() => hits = -1;
    internal void hidden() => hits = -2;
    public static void shared() { }
    public void two(int a, int b) => hits = a + b;

    protected internal override void OnStarted() => hits += 0;
    internal void Touch() => secret();
}

/// <summary>Counts its callbacks, to show that nothing runs while a scene is built.</summary>
public sealed class LifeProbe : Behaviour
{
    /// <summary>
    /// Static, so the counts run on across scenes and tests in the process; nothing here resets
    /// them.
    /// </summary>
    public static int Awakes;
    public static int Starts;
    protected internal override void OnAttached() => Awakes++;
    protected internal override void OnStarted() => Starts++;
}

/// <summary>A temporary content folder with files, and a loader over it.</summary>
public sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// Scans the engine's assembly but takes the test components by name, so other behaviours in
    /// the test assembly stay out, including one with the same short name.
    /// </summary>
    public static readonly ComponentRegistry Registry = new([typeof(Component).Assembly], [typeof(ValueProbe), typeof(LifeProbe)]);

    public ContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "lantern-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Loader = new SceneLoader(Root, Registry);
    }

    public string Root { get; }
    public SceneLoader Loader { get; }

    public ContentFixture With(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        // Creates the subfolders of the path first, since writing a file does not create them.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    /// <summary>A strict host whose one scene "Test" is the given scene text (written to scenes/test.scene.yaml).</summary>
    public Game Start(string sceneText)
    {
        // The file name is fixed, so a second Start on the same fixture replaces the first scene's
        // text.
        With("scenes/test.scene.yaml", sceneText);
        var catalog = new SceneCatalog().Add("Test", Loader.Source("scenes/test.scene.yaml"));
        var game = new Game(new GameOptions { Catalog = catalog, Strict = true, Seed = 1 });
        game.Scenes.LoadNow("Test");
        return game;
    }

    /// <summary>The errors of loading <paramref name="sceneText"/> (fails when it loads).</summary>
    public IReadOnlyList<ContentError> Errors(string sceneText)
    {
        // Accepts exactly this exception type; any other failure during the load fails the test
        // instead of passing for a content error.
        var e = Assert.Throws<ContentException>(() => Start(sceneText));
        Assert.NotEmpty(e.Errors);
        return e.Errors;
    }

    public void Dispose()
    {
        // A file that is still held open leaves the folder behind rather than failing a test whose
        // checks have passed.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
