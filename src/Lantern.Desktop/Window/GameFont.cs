using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lantern.Desktop;

/// <summary>
/// The game's font: the Latin glyphs of DejaVu Sans and the CJK glyphs of Droid Sans Fallback merged
/// into one atlas, so mixed text draws in one call. Only the codepoints in use are in the atlas;
/// <see cref="Require"/> notes new ones and <see cref="RebuildIfNeeded"/> (between frames) adds them.
/// </summary>
internal sealed unsafe class GameFont : IDisposable
{
    /// <summary>Pixel height the glyphs are rasterised at; text is scaled from it.</summary>
    public const int BaseSize = 64;

    private readonly byte[] _latin;
    private readonly byte[] _cjk;
    private readonly HashSet<int> _codepoints = [];
    private bool _dirty;
    private bool _loaded;

    public GameFont(string fontsDir)
    {
        _latin = File.ReadAllBytes(Path.Combine(fontsDir, "DejaVuSans.ttf"));
        _cjk = File.ReadAllBytes(Path.Combine(fontsDir, "DroidSansFallbackFull.ttf"));
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        for (int c = 160; c < 256; c++) _codepoints.Add(c);
        foreach (var c in "–—‘’“”…•←→↑↓×") _codepoints.Add(c);
        Build();
    }

    public Font Font { get; private set; }

    /// <summary>Notes the codepoints of <paramref name="text"/>; unknown ones are added before the next frame.</summary>
    public void Require(string text)
    {
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && _codepoints.Add(r.Value)) _dirty = true;
    }

    public void RebuildIfNeeded()
    {
        if (!_dirty) return;
        _dirty = false;
        Build();
    }

    /// <summary>Latin, Greek, Cyrillic and symbols come from the Latin font; ideographs, kana and full-width forms from the CJK one.</summary>
    private static bool IsCjk(int cp) => cp >= 0x2E80;

    private void Build()
    {
        var latin = _codepoints.Where(c => !IsCjk(c)).Order().ToArray();
        var cjk = _codepoints.Where(IsCjk).Order().ToArray();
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

    public System.Numerics.Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(Font, text, size, size / 32f);

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadFont(Font);
        _loaded = false;
    }
}
