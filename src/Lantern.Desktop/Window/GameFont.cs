using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lantern.Desktop;

/// <summary>
/// The game's font: the Latin glyphs of DejaVu Sans and the CJK glyphs of Droid Sans Fallback merged
/// into one atlas, so mixed text draws in one call. Only the codepoints in use are in the atlas;
/// <see cref="Require"/> notes new ones and <see cref="RebuildIfNeeded"/> (between frames) adds them.
/// Texts (or parts of them, a label's lines) are handed to raylib as UTF-8 in one native buffer kept
/// from draw to draw, so drawing allocates nothing.
/// </summary>
internal sealed unsafe class GameFont : IDisposable
{
    /// <summary>Pixel height the glyphs are rasterised at; text is scaled from it.</summary>
    public const int BaseSize = FontMetrics.BaseSize;

    private readonly byte[] _latin;
    private readonly byte[] _cjk;
    private readonly HashSet<int> _codepoints = [];
    private bool _dirty;
    private bool _loaded;

    /// <summary>The text being drawn as raylib reads it (null-terminated UTF-8), grown for a longer text and kept.</summary>
    private byte* _utf8;
    private int _utf8Room;

    public GameFont(string fontsDir) : this(new FontMetrics(fontsDir)) { }

    public GameFont(FontMetrics metrics)
    {
        Metrics = metrics;
        _latin = metrics.LatinFile;
        _cjk = metrics.CjkFile;
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        for (int c = 160; c < 256; c++) _codepoints.Add(c);
        foreach (var c in "–—‘’“”…•←→↑↓×") _codepoints.Add(c);
        Build();
    }

    public Font Font { get; private set; }

    /// <summary>The glyph advances layout measures with.</summary>
    public FontMetrics Metrics { get; }

    /// <summary>Notes the codepoints of <paramref name="text"/>; unknown ones are added before the next frame.</summary>
    public void Require(ReadOnlySpan<char> text)
    {
        // Control characters are never drawn, and the printable Latin-1 ones are in from the start:
        // for most texts this is one comparison a character.
        foreach (var r in text.EnumerateRunes())
            if (r.Value is >= 256 or (>= 127 and < 160) && _codepoints.Add(r.Value)) _dirty = true;
    }

    public void RebuildIfNeeded()
    {
        if (!_dirty) return;
        _dirty = false;
        Build();
    }


    private void Build()
    {
        var latin = _codepoints.Where(c => !FontMetrics.IsCjk(c)).Order().ToArray();
        var cjk = _codepoints.Where(FontMetrics.IsCjk).Order().ToArray();
        int total = latin.Length + cjk.Length;
        var all = (GlyphInfo*)NativeMemory.Alloc((nuint)(total * sizeof(GlyphInfo)));
        int n = 0;
        n += Load(_latin, latin, all + n);
        n += Load(_cjk, cjk, all + n);

        // The atlas and the glyph array must come from raylib's allocator: UnloadFont frees them.
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(n * sizeof(GlyphInfo)));
        Buffer.MemoryCopy(all, glyphs, (long)n * sizeof(GlyphInfo), (long)n * sizeof(GlyphInfo));
        NativeMemory.Free(all);
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, n, BaseSize, 4, 0);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.GenTextureMipmaps(&texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        if (_loaded) Raylib.UnloadFont(Font);
        Font = new Font { BaseSize = BaseSize, GlyphCount = n, GlyphPadding = 4, Texture = texture, Recs = recs, Glyphs = glyphs };
        _loaded = true;
    }

    private static int Load(byte[] file, int[] codepoints, GlyphInfo* into)
    {
        if (codepoints.Length == 0) return 0;
        GlyphInfo* g;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            g = Raylib.LoadFontData(data, file.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (g == null) return 0;
        Buffer.MemoryCopy(g, into, (long)codepoints.Length * sizeof(GlyphInfo), (long)codepoints.Length * sizeof(GlyphInfo));
        Raylib.MemFree(g); // the glyph images now belong to the merged array
        return codepoints.Length;
    }

    /// <summary>Width and height in pixels of one line of <paramref name="text"/> at <paramref name="size"/> pixels high.</summary>
    public System.Numerics.Vector2 Measure(ReadOnlySpan<char> text, float size) => new(Metrics.Width(text, size), size);

    /// <summary>Draws <paramref name="text"/> with its top left at <paramref name="position"/>; codepoints not in the atlas yet are noted.</summary>
    public void Draw(ReadOnlySpan<char> text, System.Numerics.Vector2 position, float size, float spacing, Color color)
    {
        Require(text);
        Raylib.DrawTextEx(Font, Utf8(text), position, size, spacing, color);
    }

    /// <summary>The text as raylib reads it, in the kept buffer.</summary>
    private sbyte* Utf8(ReadOnlySpan<char> text)
    {
        int room = 3 * text.Length + 1; // a UTF-16 unit takes at most three bytes (a pair four)
        if (room > _utf8Room)
        {
            _utf8Room = Math.Max(room, 256);
            _utf8 = (byte*)NativeMemory.Realloc(_utf8, (nuint)_utf8Room);
        }
        int n = System.Text.Encoding.UTF8.GetBytes(text, new Span<byte>(_utf8, _utf8Room - 1));
        _utf8[n] = 0;
        return (sbyte*)_utf8;
    }

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadFont(Font);
        _loaded = false;
        NativeMemory.Free(_utf8);
        _utf8 = null;
        _utf8Room = 0;
    }
}
