using System.Numerics;
using Lantern.Engine;

namespace Lantern.Tools;

/// <summary>
/// What a scene that loads cleanly still needs for a player: every text fits its label on the
/// screens the game supports, every button does something when clicked, every 3D text has something
/// to show, every text has an entry in each string table; plus the <see cref="Extra"/> rules of
/// behaviours the host does not know. Each problem names the place in the scene file.
/// </summary>
public sealed class SceneRules
{
    /// <summary>The screens text must fit on, in pixels.</summary>
    public static readonly Vector2[] Screens = [new(1280, 720), new(800, 600)];

    public ITextMeasurer TextMeasurer { get; set; } = FixedTextMeasurer.Instance;
    public StringTables Strings { get; set; } = StringTables.None;

    /// <summary>The default bindings that name controls in texts ({Click}); texts fit with the names of either device.</summary>
    public InputMap? Controls { get; set; }

    public SceneTexts Texts { get; } = new();

    /// <summary>Rules of the behaviours: each gets the built scene and a way to name a place, and returns its problems.</summary>
    public List<Func<Scene, ScenePlaces, IEnumerable<ContentError>>> Extra { get; } = [];

    /// <summary>Builds the scene of <paramref name="text"/> (already checked) without starting it, and applies every rule.</summary>
    public List<ContentError> Check(SceneLoader loader, string file, string text)
    {
        var catalog = new SceneCatalog().Add("lint", s => loader.LoadText(file, text, s));
        var game = new Game(new GameOptions { Catalog = catalog, TextMeasurer = TextMeasurer, Strings = Strings, Controls = Controls });
        game.Scenes.LoadNow("lint");
        var scene = game.ActiveScene;
        var at = new ScenePlaces(file, text);
        var problems = new List<ContentError>();
        var texts = Texts.Of(scene);
        problems.AddRange(TextsFit(scene, texts, at));
        problems.AddRange(ButtonsDoSomething(scene, at));
        problems.AddRange(TextsInView(scene, at));
        problems.AddRange(TextsHaveEntries(texts, at));
        foreach (var rule in Extra) problems.AddRange(rule(scene, at));
        return problems;
    }

    private static readonly ControlDevice[] Devices = [ControlDevice.KeyboardMouse, ControlDevice.Gamepad];

    /// <summary>Each text, in the label that shows it, inside the label and on the screen at every supported size (inactive panels laid out where they would show).</summary>
    private IEnumerable<ContentError> TextsFit(Scene scene, List<ScreenText> texts, ScenePlaces at)
    {
        var reported = new HashSet<(Text, string)>();
        foreach (var screen in Screens)
        foreach (var device in Devices)
        {
            scene.Game.Input.ScreenSize = screen;
            scene.Game.Input.UsedDevice(device);
            foreach (var (label, value) in texts)
            {
                if (value.Length == 0 || label.Object.Get<UiRect>() is not { } rect || label.Object.FindAbove<UiRoot>() is not { } canvas) continue;
                var was = label.Value;
                label.Value = value;
                scene.Ui.Layout(includeInactive: true);
                label.Value = was;
                var r = rect.Computed;
                var extent = label.ShownExtent;
                float x = label.Align switch { TextAlign.Left => r.X, TextAlign.Right => r.X + r.Width - extent.X, _ => r.X + (r.Width - extent.X) / 2 };
                float y = r.Y + (r.Height - extent.Y) / 2;
                var bounds = canvas.Bounds;
                // Inside a scroll view a label may stand below the fold: it scrolls into sight.
                bool scrolls = label.Object.FindAbove<ScrollView>() is not null;
                string? fault = label.Overflows
                    ? $"does not fit its label '{label.Object.Path}' ({r.Width:0} x {r.Height:0}) even at size {label.ShownSize:0.#}"
                    : !scrolls && (x < bounds.X - 0.5f || y < bounds.Y - 0.5f || x + extent.X > bounds.X + bounds.Width + 0.5f || y + extent.Y > bounds.Y + bounds.Height + 0.5f)
                        ? $"runs off the screen in its label '{label.Object.Path}'"
                        : null;
                if (fault is null || !reported.Add((label, value))) continue;
                var (line, col) = at.Of(value, label.Object);
                yield return new ContentError(at.File, line, col, $"the text \"{Short(value)}\" {fault} at {screen.X:0}x{screen.Y:0}; shorten it, give the label more room, or a smaller MinFontSize");
            }
        }
    }

    /// <summary>
    /// A button with no click wiring does nothing for the player. Left alone: a template cloned at
    /// run time (inactive in the file), and a button whose object carries something else that acts
    /// on the click (a rebinding control, a behaviour).
    /// </summary>
    private static IEnumerable<ContentError> ButtonsDoSomething(Scene scene, ScenePlaces at)
    {
        foreach (var b in SceneTexts.All<Button>(scene))
        {
            if (b.onClick.Count > 0 || !b.Object.ActiveSelf || !b.Interactable) continue;
            if (b.Object.Components.Any(c => c is not (UiRect or Image or Button or Text or Hint))) continue;
            var (line, col) = at.Of(b.Object);
            yield return new ContentError(at.File, line, col, $"the button '{b.Object.Path}' has no click wiring (onClick is empty), so clicking it does nothing", isWarning: true);
        }
    }

    /// <summary>
    /// A 3D text with no text, that no wire sets and no component holds or needs beside it (a code
    /// entry writes the 3D text on its own object), never shows anything.
    /// </summary>
    private static IEnumerable<ContentError> TextsInView(Scene scene, ScenePlaces at)
    {
        var held = new HashSet<Component>();
        foreach (var o in scene.AllObjects())
            foreach (var c in o.Components)
            {
                foreach (var m in MemberTable.For(c.GetType()))
                    if (m.Type == typeof(Text3D) && m.Get(c) is Text3D t) held.Add(t);
                if (c.GetType().GetCustomAttributes(typeof(NeedsAttribute), inherit: true).Any(n => ((NeedsAttribute)n).Companion == typeof(Text3D)))
                    foreach (var beside in o.GetAll<Text3D>()) held.Add(beside);
                foreach (var e in SceneTexts.WiredEntries(c))
                    if (e.Target is Text3D t) held.Add(t);
            }
        foreach (var t in SceneTexts.All<Text3D>(scene))
        {
            if (t.Text.Length > 0 || held.Contains(t)) continue;
            var (line, col) = at.Of(t.Object);
            yield return new ContentError(at.File, line, col, $"the 3D text on '{t.Object.Path}' has nothing to show: its Text is empty and nothing sets it", isWarning: true);
        }
    }

    /// <summary>
    /// Every text a player can read needs an entry in each language's table, except in English for
    /// texts written in Latin letters (the game's texts are written in English).
    /// </summary>
    private IEnumerable<ContentError> TextsHaveEntries(List<ScreenText> texts, ScenePlaces at)
    {
        var seen = new HashSet<(string, string)>();
        foreach (var language in Strings.Languages)
            foreach (var (label, value) in texts)
            {
                if (!NeedsEntry(value, language) || Strings.Has(language, value) || !seen.Add((language, value))) continue;
                var (line, col) = at.Of(value, label.Object);
                yield return new ContentError(at.File, line, col, $"the text \"{Short(value)}\" has no entry in strings/{language}.yaml, so it shows as written", isWarning: true);
            }
    }

    /// <summary>Whether <paramref name="text"/> needs an entry in <paramref name="language"/>'s table: any text with a letter, in English only those with letters outside the Latin script.</summary>
    public static bool NeedsEntry(string text, string language)
    {
        bool letters = false;
        foreach (var r in text.EnumerateRunes())
        {
            if (!System.Text.Rune.IsLetter(r)) continue;
            letters = true;
            if (language == StringTables.DefaultLanguage && r.Value > 0x24F) return true;
        }
        return letters && language != StringTables.DefaultLanguage;
    }

    private static string Short(string s) => s.Length <= 48 ? s : s[..45] + "...";
}

/// <summary>Finds where in a scene file a text or an object is written (line and column, 1-based), for problems found in the built scene.</summary>
public sealed class ScenePlaces(string file, string text)
{
    public string File => file;

    /// <summary>Where <paramref name="value"/> is written in quotes, else where <paramref name="fallback"/> is named.</summary>
    public (int Line, int Column) Of(string value, SceneObject fallback)
    {
        int i = text.IndexOf('"' + value + '"', StringComparison.Ordinal);
        return i >= 0 ? LineCol(i + 1) : Of(fallback);
    }

    /// <summary>Where the object (or the nearest ancestor written in this file) is named; the top of the file when none is.</summary>
    public (int Line, int Column) Of(SceneObject o)
    {
        for (var x = o; x is not null; x = x.Parent)
        {
            foreach (var form in new[] { "name: " + x.Name, "name: \"" + x.Name + "\"" })
            {
                int i = text.IndexOf(form, StringComparison.Ordinal);
                if (i >= 0) return LineCol(i);
            }
        }
        return (1, 1);
    }

    private (int, int) LineCol(int index)
    {
        int line = 1, start = 0;
        for (int i = 0; i < index; i++)
            if (text[i] == '\n') { line++; start = i + 1; }
        return (line, index - start + 1);
    }
}
