using System.Numerics;
using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Desktop;

/// <summary>
/// The designers' overlay (toggled by the "DebugOverlay" input, F3 by default): the frame rate, the
/// scene, the focus, and the last event lists fired with their wired calls — the same records the
/// headless trace writes — so a designer sees why a puzzle did or did not react. While it shows, a
/// left click also picks the object under the pointer for the inspector (the click still reaches the
/// game, as a player's would), and "DebugPage" (F4) turns between the inspector and the saved values.
/// The overlay only reads the game: no key of it changes anything there.
/// </summary>
internal sealed class DebugOverlay(GameFont font)
{
    private const int Lines = 18;
    private const int InspectorLines = 34;
    private readonly List<string> _lines = [];
    private SceneObject? _picked;
    private bool _savedPage;

    public bool Visible { get; private set; }

    /// <summary>The object the inspector shows (null before the first pick).</summary>
    public SceneObject? Picked => _picked;

    public void Toggle(Game game)
    {
        Visible = !Visible;
        game.Trace.KeepRecent = Visible || game.Trace.KeepRecent;
    }

    /// <summary>Follows the overlay's own inputs after a frame: picking and turning the page.</summary>
    public void Update(Game game)
    {
        if (!Visible) return;
        if (game.Input.Pressed("DebugPage")) _savedPage = !_savedPage;
        if (game.Input.MousePressed(0)) _picked = Inspector.PickAt(game.ActiveScene, game.Input.MousePosition) ?? _picked;
        if (_picked is { } p && p.Scene != game.ActiveScene) _picked = null;
    }

    public void Draw(Game game, float frameSeconds, int screenWidth)
    {
        if (!Visible) return;
        _lines.Clear();
        foreach (var r in game.Trace.Recent()) _lines.Add(EventTrace.Describe(r));
        int start = Math.Max(0, _lines.Count - Lines);
        float size = 18f, pad = 10f;
        float height = pad * 2 + size * 1.25f * (3 + Math.Min(Lines, _lines.Count));
        Raylib.DrawRectangleRec(new Rectangle(8, 8, 620, height), new Raylib_cs.Color(6, 8, 12, 200));
        float y = 8 + pad;
        Line($"{Raylib.GetFPS()} fps   {frameSeconds * 1000f:0.0} ms   frame {game.Time.Frame}   errors {game.ErrorCount}", 18, ref y, size, new Raylib_cs.Color(255, 200, 110, 255));
        Line($"scene {game.Scenes.ActiveName}   focus {game.ActiveScene.Ui.Focused?.Object.Path ?? "none"}   time scale {game.Time.TimeScale:0.##}", 18, ref y, size, Raylib_cs.Color.RayWhite);
        Line(_lines.Count == 0 ? "no event list fired yet" : "last event lists and their wired calls:", 18, ref y, size, Raylib_cs.Color.LightGray);
        for (int i = start; i < _lines.Count; i++)
            Line(_lines[i], 18, ref y, size, _lines[i].StartsWith("  ->", StringComparison.Ordinal) ? new Raylib_cs.Color(160, 210, 255, 255) : Raylib_cs.Color.RayWhite);
        DrawInspector(game, screenWidth);
    }

    private void DrawInspector(Game game, int screenWidth)
    {
        var lines = _savedPage ? Inspector.Saved(game.Store)
            : _picked is { } p ? Inspector.Describe(p)
            : [new InspectorLine(0, InspectorLineKind.Note, "click an object to inspect it")];
        lines.Add(new InspectorLine(0, InspectorLineKind.Note, _savedPage ? "F4: back to the inspector" : "F4: the saved values"));
        float size = 16f, pad = 8f, width = 560f;
        int shown = Math.Min(InspectorLines, lines.Count);
        float x = screenWidth - width - 8;
        Raylib.DrawRectangleRec(new Rectangle(x, 8, width, pad * 2 + size * 1.25f * shown), new Raylib_cs.Color(6, 8, 12, 210));
        float y = 8 + pad;
        for (int i = 0; i < shown; i++)
        {
            var l = i == shown - 1 ? lines[^1] : lines[i]; // the page hint always shows
            Line(l.Text, x + 10 + l.Depth * 16, ref y, size, Colour(l.Kind));
        }
    }

    /// <summary>
    /// The errors of content files that did not reload (run --watch), at the bottom of the screen
    /// whether or not the overlay is on, until they are fixed.
    /// </summary>
    public void DrawProblems(IEnumerable<ContentError> problems, int screenWidth, int screenHeight)
    {
        var list = problems.Take(8).ToList();
        if (list.Count == 0) return;
        float size = 17f, pad = 8f;
        float height = pad * 2 + size * 1.25f * (list.Count + 1);
        float y = screenHeight - height - 8;
        Raylib.DrawRectangleRec(new Rectangle(8, y, screenWidth - 16, height), new Raylib_cs.Color(60, 8, 8, 225));
        y += pad;
        Line("not reloaded (the game goes on with the last good version):", 18, ref y, size, new Raylib_cs.Color(255, 170, 120, 255));
        foreach (var e in list) Line(e.ToString(), 18, ref y, size, new Raylib_cs.Color(255, 225, 215, 255));
    }

    private static Raylib_cs.Color Colour(InspectorLineKind kind) => kind switch
    {
        InspectorLineKind.Heading => new Raylib_cs.Color(255, 200, 110, 255),
        InspectorLineKind.Component => new Raylib_cs.Color(140, 230, 150, 255),
        InspectorLineKind.List => new Raylib_cs.Color(230, 230, 140, 255),
        InspectorLineKind.Entry => new Raylib_cs.Color(160, 210, 255, 255),
        InspectorLineKind.SwitchedOffEntry => new Raylib_cs.Color(130, 130, 140, 255),
        InspectorLineKind.Note => Raylib_cs.Color.LightGray,
        _ => Raylib_cs.Color.RayWhite,
    };

    private void Line(string text, float x, ref float y, float size, Raylib_cs.Color color)
    {
        font.Draw(text, new Vector2(x, y), size, 1f, color);
        y += size * 1.25f;
    }
}
