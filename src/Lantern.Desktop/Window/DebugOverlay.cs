using System.Numerics;
using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Desktop;

/// <summary>
/// The designers' overlay (toggled by the "DebugOverlay" input, F3 by default): the frame rate, the
/// scene, the focus, and the last event lists fired with their wired calls — the same records the
/// headless trace writes — so a designer sees why a puzzle did or did not react.
/// </summary>
internal sealed class DebugOverlay(GameFont font)
{
    private const int Lines = 18;
    private readonly List<string> _lines = [];

    public bool Visible { get; private set; }

    public void Toggle(Game game)
    {
        Visible = !Visible;
        game.Trace.KeepRecent = Visible || game.Trace.KeepRecent;
    }

    public void Draw(Game game, float frameSeconds)
    {
        if (!Visible) return;
        _lines.Clear();
        foreach (var r in game.Trace.Recent()) _lines.Add(EventTrace.Describe(r));
        int start = Math.Max(0, _lines.Count - Lines);
        float size = 18f, pad = 10f;
        float height = pad * 2 + size * 1.25f * (3 + Math.Min(Lines, _lines.Count));
        Raylib.DrawRectangleRec(new Rectangle(8, 8, 620, height), new Raylib_cs.Color(6, 8, 12, 200));
        float y = 8 + pad;
        Line($"{Raylib.GetFPS()} fps   {frameSeconds * 1000f:0.0} ms   frame {game.Time.Frame}   errors {game.ErrorCount}", ref y, size, new Raylib_cs.Color(255, 200, 110, 255));
        Line($"scene {game.Scenes.ActiveName}   focus {game.ActiveScene.Ui.Focused?.Object.Path ?? "none"}   time scale {game.Time.TimeScale:0.##}", ref y, size, Raylib_cs.Color.RayWhite);
        Line(_lines.Count == 0 ? "no event list fired yet" : "last event lists and their wired calls:", ref y, size, Raylib_cs.Color.LightGray);
        for (int i = start; i < _lines.Count; i++)
            Line(_lines[i], ref y, size, _lines[i].StartsWith("  ->", StringComparison.Ordinal) ? new Raylib_cs.Color(160, 210, 255, 255) : Raylib_cs.Color.RayWhite);
    }

    private void Line(string text, ref float y, float size, Raylib_cs.Color color)
    {
        font.Require(text);
        Raylib.DrawTextEx(font.Font, text, new Vector2(18, y), size, 1f, color);
        y += size * 1.25f;
    }
}
