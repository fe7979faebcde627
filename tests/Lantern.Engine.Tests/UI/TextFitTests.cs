/*
 * Checks how a label's text becomes lines on screen: wrapping, shrinking, translation through
 * string tables, and a panel that grows with its label. The layout tests build a small canvas on a
 * host, step a frame so that layout runs, then read the results from the label and its rectangle.
 * After a change of text, size or language another frame must pass before they are read again.
 * Broken string tables need no host and are judged by the error list alone.
 */
using System.Numerics;

namespace Lantern.Engine.Tests;

/// <summary>Labels wrap in their rectangle, shrink to their smallest size, and panels grow for their label.</summary>
[Collection(QuietProcess.Name)]
public class TextFitTests
{
    /// <summary>
    /// Steps one frame before returning, so callers get the label already laid out. The scene
    /// builder fills the two null! locals while the host starts. A min of 0 leaves the size fixed
    /// at fontSize.
    /// </summary>
    private static (Game Game, Text Label, UiRect Rect) Label(string value, Vector2 size, float fontSize = 20f, float min = 0f, bool wrap = true)
    {
        Text label = null!;
        UiRect rect = null!;
        var game = TestHost.Start(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<UiRoot>();
            var o = s.CreateObject("Label", canvas);
            rect = o.AddComponent<UiRect>();
            rect.Size = size;
            label = o.AddComponent<Text>();
            label.Value = value;
            label.FontSize = fontSize;
            label.MinFontSize = min;
            label.Wrap = wrap;
        });
        game.Frames(1);
        return (game, label, rect);
    }

    [Theory]
    // text, width, expected lines
    [InlineData("The lamp must not go out", 1000f, new[] { "The lamp must not go out" })]
    [InlineData("The lamp must not go out", 120f, new[] { "The lamp", "must not", "go out" })]
    [InlineData("one\ntwo", 1000f, new[] { "one", "two" })]
    [InlineData("A note:\r\nThe lamp must not go out", 120f, new[] { "A note:", "The lamp", "must not", "go out" })] // a paragraph after a line break wraps too
    [InlineData("Lighthousekeeper", 60f, new[] { "Light", "house", "keepe", "r" })] // a word wider than the line breaks inside
    [InlineData("点击开始游戏", 50f, new[] { "点击", "开始", "游戏" })]              // CJK breaks between characters
    public void TextWrapsAtTheRectanglesWidth(string text, float width, string[] lines)
    {
        // At the default size 20 a width of 60 holds five letters but not six, so the sixteen of
        // "Lighthousekeeper" make lines of 5, 5, 5 and 1. The height of 400 is ample, which leaves
        // the width as the one limit.
        var (_, label, _) = Label(text, new Vector2(width, 400));
        Assert.Equal(lines, label.Lines);
        Assert.False(label.Overflows);
        Assert.All(label.Lines, l => Assert.True(FixedTextMeasurer.Instance.Width(l, label.ShownSize) <= width));
    }

    [Fact]
    public void ALabelShrinksToFit_ButNotBelowItsSmallestSize()
    {
        const string text = "A letter from the harbour master, asking after the lamp";
        var (_, shrunk, _) = Label(text, new Vector2(300, 48), fontSize: 24, min: 10);
        Assert.True(shrunk.ShownSize < 24f && shrunk.ShownSize >= 10f);
        Assert.False(shrunk.Overflows);
        // The height is worked out again from the lines and size shown, so a label that merely
        // claims to fit fails here.
        Assert.True(TextWrap.Height(shrunk.Lines.Count, shrunk.ShownSize) <= 48f);

        // Even at 22 the text needs more than 48 of height, so shrinking stops at the minimum and
        // the overflow is reported.
        var (_, kept, _) = Label(text, new Vector2(300, 48), fontSize: 24, min: 22);
        Assert.Equal(22f, kept.ShownSize);
        Assert.True(kept.Overflows); // said, so lint and tests can find it

        var (_, fixedSize, _) = Label(text, new Vector2(300, 48), fontSize: 24);
        Assert.Equal(24f, fixedSize.ShownSize);
    }

    [Fact]
    public void ALabelFollowsItsTextAndItsRectangle()
    {
        var (game, label, rect) = Label("short", new Vector2(400, 40));
        Assert.Single(label.Lines);
        label.SetText("a much longer line that cannot stay on one line of this label");
        game.Frames(1);
        Assert.True(label.Lines.Count > 1);
        // Only the rectangle changes here, which catches a layout redone for new text alone.
        rect.Size = new Vector2(2000, 40);
        game.Frames(1);
        Assert.Single(label.Lines);
    }

    [Fact]
    public void TheScreenShowsTextsThroughTheTableOfTheSavedLanguage()
    {
        var (game, label, _) = Label("点击开始游戏", new Vector2(400, 40));
        Assert.Equal("点击开始游戏", label.Shown); // no table: as written
        var tables = new StringTables();
        var errors = new List<ContentError>();
        // Each table leaves out the other's key, so the two labels show both a translation and the
        // fallback in either language.
        tables.Add("en", "en.yaml", "\"点击开始游戏\": \"Click to start\"", errors);
        tables.Add("zh", "zh.yaml", "\"Rooms\": \"房间\"", errors);
        Assert.Empty(errors);
        var catalog = new SceneCatalog().Add("T", s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<UiRoot>();
            var o = s.CreateObject("Label", canvas);
            o.AddComponent<UiRect>().Size = new Vector2(400, 40);
            o.AddComponent<Text>().Value = "点击开始游戏";
            var p = s.CreateObject("Rooms", canvas);
            p.AddComponent<UiRect>().Size = new Vector2(400, 40);
            p.AddComponent<Text>().Value = "Rooms";
        });
        game = new Game(new GameOptions { Catalog = catalog, Strict = true, Strings = tables });
        game.Scenes.LoadNow("T");
        game.Frames(1);
        var start = game.ActiveScene.FindByPath("Canvas/Label")!.Get<Text>()!;
        var rooms = game.ActiveScene.FindByPath("Canvas/Rooms")!.Get<Text>()!;
        Assert.Equal(("Click to start", "Rooms"), (start.Shown, rooms.Shown)); // English by default; no entry: as written
        // The zh table has no entry for the start label, so it falls back to its own written text
        // and not to the English of the en table.
        game.Store.SetString(StringTables.LanguageKey, "zh");
        game.Frames(1);
        Assert.Equal(("点击开始游戏", "房间"), (start.Shown, rooms.Shown));
        Assert.Equal("点击开始游戏", start.Value); // the game's own text is untouched
    }

    /// <summary>
    /// Positions count from 1. In the third case the list opens at the sixth character, hence
    /// column 6; a duplicate is reported at the second key, not the first.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", 1, 1, "a map of source text")]
    [InlineData("\"a\": \"b\"\n\"a\": \"c\"", 2, 1, "duplicate key 'a'")]
    [InlineData("\"a\": [1]", 1, 6, "expected the text to show for \"a\"")]
    public void ABrokenStringTableNamesThePlace(string yaml, int line, int col, string message)
    {
        var errors = new List<ContentError>();
        new StringTables().Add("en", "en.yaml", yaml, errors);
        var e = Assert.Single(errors);
        Assert.True((line, col) == (e.Line, e.Column) && e.Message.Contains(message, StringComparison.Ordinal), e.ToString());
    }

    [Theory]
    [InlineData("a line of dialogue far too long for one line of a panel this narrow, so it needs four", false)]
    [InlineData("灯塔的灯不能熄灭。守灯人每晚都要上楼添油，擦亮灯罩的玻璃，再把灯芯剪齐，直到天亮才能休息。", false)] // CJK wraps between characters
    [InlineData("A note in the keeper's hand:\nthe lamp must not go out, whatever the weather does tonight", true)] // its own line break too, in a panel shown only now
    public void APanelGrowsForItsLabel_AboutItsPivot_UpToItsLimit_AndANewTextIsLaidOutWithoutAllocating(string text, bool hiddenUntilShown)
    {
        UiRect panelRect = null!;
        Text label = null!;
        GrowToText grow = null!;
        var game = TestHost.Start(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<UiRoot>();
            var panel = s.CreateObject("Panel", canvas);
            panelRect = panel.AddComponent<UiRect>();
            panelRect.AnchorMin = panelRect.AnchorMax = new Vector2(0.5f, 1f);
            panelRect.Pivot = new Vector2(0.5f, 1f); // the bottom edge stays, the panel grows upwards
            panelRect.Size = new Vector2(300, 40);
            var o = s.CreateObject("Line", panel);
            var r = o.AddComponent<UiRect>();
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            // With the anchors stretched over the panel, Size is added to the panel's own: a panel
            // 40 high leaves the label 30.
            r.Size = new Vector2(0, -10);
            label = o.AddComponent<Text>();
            label.FontSize = 20;
            label.Value = "short";
            grow = panel.AddComponent<GrowToText>();
            grow.Label = label;
        });
        game.Frames(1);
        // On a 1280 by 720 screen the panel starts at 640 - 150 = 490 across and, standing on the
        // bottom edge, at 720 - 40 = 680 down.
        Assert.Equal(new Rect(490, 680, 300, 40), panelRect.Computed with { X = MathF.Round(panelRect.Computed.X) });

        // The panel spends a frame inactive before the text is set, so the new text is first laid
        // out in the counted frame that shows it.
        if (hiddenUntilShown)
        {
            panelRect.Object.SetActive(false);
            game.Frames(1);
        }
        // The frame that shows the new text wraps it into lines of its own (ranges of the text, in
        // lists with room for them); each frame after lays the label out at the panel's own height,
        // then at the grown one, and both layouts are kept.
        long before = GC.GetAllocatedBytesForCurrentThread();
        label.SetText(text);
        if (hiddenUntilShown) panelRect.Object.SetActive(true);
        game.Frames(1);
        var grown = panelRect.Computed;
        game.Frames(2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(720f, grown.Y + grown.Height, 0.01f);
        Assert.True(grown.Height > 40f);
        Assert.Equal(grown, panelRect.Computed);
        Assert.False(label.Overflows);
        Assert.True(label.Lines.Count > 2, $"{label.Lines.Count} lines");
        // Wrapping may drop spaces and line breaks where lines end, so both sides are compared
        // without them.
        Assert.Equal(text.Replace(" ", "").Replace("\n", ""), string.Concat(label.Lines).Replace(" ", "")); // every character on a line, in order

        // The cap leaves the label 60 - 10 = 50 of height, too little for its three or more lines.
        grow.MaxHeight = 60f;
        game.Frames(1);
        Assert.Equal(60f, panelRect.Computed.Height, 0.01f);
        Assert.True(label.Overflows);
    }
}
