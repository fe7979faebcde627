using System.Runtime.InteropServices;
using System.Text;
using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Desktop;

/// <summary>
/// The advances of the game font's glyphs (DejaVu Sans for Latin and symbols, Droid Sans Fallback
/// for CJK), read from the font files without a window, so headless layout, lint and the window
/// measure text alike. Widths follow raylib's text measure: the advances scaled to the size, plus a
/// spacing of <c>size / 32</c> between characters, as <see cref="UiRenderer"/> draws them.
/// </summary>
internal sealed unsafe class FontMetrics : ITextMeasurer
{
    /// <summary>Pixel height the glyphs are read at; sizes scale from it.</summary>
    public const int BaseSize = 64;

    private readonly byte[] _latin;
    private readonly byte[] _cjk;
    // Room for the Latin alphabets and more: texts with glyphs not seen yet (a clock's next digit)
    // add to it without growing it.
    private readonly Dictionary<int, float> _advance = new(1024);
    private readonly List<int> _missingLatin = [], _missingCjk = [];

    public FontMetrics(string fontsDir)
    {
        _latin = File.ReadAllBytes(Path.Combine(fontsDir, "DejaVuSans.ttf"));
        _cjk = File.ReadAllBytes(Path.Combine(fontsDir, "DroidSansFallbackFull.ttf"));
    }

    /// <summary>The metrics of the fonts in <paramref name="contentDir"/>/fonts, or null when that content folder has none.</summary>
    public static FontMetrics? For(string contentDir)
    {
        var fonts = Path.Combine(contentDir, "fonts");
        return File.Exists(Path.Combine(fonts, "DejaVuSans.ttf")) && File.Exists(Path.Combine(fonts, "DroidSansFallbackFull.ttf")) ? new FontMetrics(fonts) : null;
    }

    public byte[] LatinFile => _latin;
    public byte[] CjkFile => _cjk;

    /// <summary>Latin, Greek, Cyrillic and symbols come from the Latin font; ideographs, kana and full-width forms from the CJK one.</summary>
    public static bool IsCjk(int cp) => cp >= 0x2E80;

    public float Width(ReadOnlySpan<char> text, float size)
    {
        float sum = 0f;
        int n = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (!_advance.TryGetValue(r.Value, out float a))
            {
                Learn(text);
                a = _advance[r.Value];
            }
            sum += a;
            n++;
        }
        return n == 0 ? 0f : sum * size / BaseSize + (n - 1) * size / 32f;
    }

    /// <summary>Reads the advances of every codepoint of <paramref name="text"/> not known yet, in one pass per font (allocating nothing).</summary>
    private void Learn(ReadOnlySpan<char> text)
    {
        _missingLatin.Clear();
        _missingCjk.Clear();
        foreach (var r in text.EnumerateRunes())
        {
            var into = IsCjk(r.Value) ? _missingCjk : _missingLatin;
            if (!_advance.ContainsKey(r.Value) && !into.Contains(r.Value)) into.Add(r.Value);
        }
        Read(_latin, CollectionsMarshal.AsSpan(_missingLatin));
        Read(_cjk, CollectionsMarshal.AsSpan(_missingCjk));
        foreach (var c in _missingLatin) _advance.TryAdd(c, 0f);
        foreach (var c in _missingCjk) _advance.TryAdd(c, 0f);
    }

    private void Read(byte[] file, ReadOnlySpan<int> codepoints)
    {
        if (codepoints.Length == 0) return;
        GlyphInfo* g;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            g = Raylib.LoadFontData(data, file.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (g == null) return;
        for (int i = 0; i < codepoints.Length; i++)
            _advance[codepoints[i]] = g[i].AdvanceX > 0 ? g[i].AdvanceX : g[i].Image.Width + g[i].OffsetX;
        Raylib.UnloadFontData(g, codepoints.Length);
    }
}
