using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lantern.Desktop;

/// <summary>
/// What is done to the main camera's picture before it reaches the screen: the bloom (its bright
/// parts blurred and added over it) and the post-process anti-aliasing. The camera draws into an
/// off-screen picture; the glow is worked out at half (full quality) or a quarter (reduced) of the
/// screen's size in three small passes (bright parts, blur across, blur down); one full-size pass
/// then puts the picture on the screen with its edges smoothed and the glow added. That last pass
/// is compiled for what it does (smoothing, glow or both: see post.fs), when first needed. Where the
/// caller knows what parts of the screen the camera drew on (<see cref="Limit"/>), the last pass works
/// only there, and the rest of the screen is cleared to the camera's clear colour, which is what the
/// pass gives for a flat picture with no edge and no glow near.
/// </summary>
/// <remarks>Nothing here allocates per frame; uniforms are sent only when their value changes.</remarks>
internal sealed class PostProcess : IDisposable
{
    /// <summary>Strength of the glow added over the picture (the look the rooms were made with).</summary>
    private const float Glow = 200f / 255f;

    private readonly Raylib_cs.Shader _bright, _blur;
    private readonly int _locThreshold, _locBrightTexel, _locDirection;
    private readonly string _postFile, _postSource;
    /// <summary>The last pass's variants, by (smooth ? 1 : 0) | (glow ? 2 : 0).</summary>
    private readonly FinalPass?[] _final = new FinalPass?[4];
    private RenderTexture2D _scene, _glowA, _glowB;
    private int _w, _h, _divisor;
    private float _sentThreshold = float.NaN;
    private Vector2 _sentBrightTexel;

    /// <summary>Side in pixels of the cells the screen is marked in for a limited last pass.</summary>
    private const int Cell = 32;
    /// <summary>How far from a pixel the glow can reach, in pixels: the bright pass reads a glow texel's own block (and one pixel past it at half size), each blur reaches two quarter-size (four half-size) texels and one more for the filter, and the last pass reads the glow's texels around a pixel. A margin over that.</summary>
    private const int GlowReach = 32;
    private bool[] _cells = [];
    private int _cols, _rows, _margin;
    private bool _limited;
    private RColor _clear;
    private readonly List<(int C0, int C1, int R0, int R1)> _regions = [];

    private sealed class FinalPass(Raylib_cs.Shader shader)
    {
        public readonly Raylib_cs.Shader Shader = shader;
        public readonly int Texel = Raylib.GetShaderLocation(shader, "texel"), Glow = Raylib.GetShaderLocation(shader, "glow"), GlowTexture = Raylib.GetShaderLocation(shader, "texture1");
        public Vector2 SentTexel;
        public float SentGlow = float.NaN;
    }

    public PostProcess(string shadersDir)
    {
        _bright = Load(Path.Combine(shadersDir, "bloom_bright.fs"));
        _blur = Load(Path.Combine(shadersDir, "bloom_blur.fs"));
        _postFile = Path.Combine(shadersDir, "post.fs");
        _postSource = File.ReadAllText(_postFile);
        _locThreshold = Raylib.GetShaderLocation(_bright, "threshold");
        _locBrightTexel = Raylib.GetShaderLocation(_bright, "texel");
        _locDirection = Raylib.GetShaderLocation(_blur, "direction");
    }

    private static Raylib_cs.Shader Load(string fs)
    {
        var s = Raylib.LoadShader(null, fs);
        if (!Raylib.IsShaderValid(s)) throw new InvalidOperationException($"shader {fs} did not compile (see the log above)");
        return s;
    }

    private FinalPass Final(bool smoothEdges, bool bloom)
    {
        int key = (smoothEdges ? 1 : 0) | (bloom ? 2 : 0);
        if (_final[key] is { } pass) return pass;
        var shader = Raylib.LoadShaderFromMemory(null, SceneRenderer.WithDefines(_postSource, $"#define SMOOTH_EDGES {key & 1}\n#define ADD_GLOW {key >> 1}\n"));
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException($"shader {_postFile} (smoothing {key & 1}, glow {key >> 1}) did not compile (see the log above)");
        return _final[key] = new FinalPass(shader);
    }

    /// <summary>The share of the screen the last pass of the last <see cref="End"/> worked on.</summary>
    public float Share { get; set; }

    /// <summary>Brightness (0 to 1) above which a pixel glows.</summary>
    public float Threshold { get; set; } = 0.7f;

    /// <summary>Sends the camera's drawing into the off-screen picture; <paramref name="bloomQuality"/> is 1 (a quarter size glow) or 2 (half size), 0 for none.</summary>
    public void Begin(int w, int h, int bloomQuality)
    {
        Ensure(w, h, bloomQuality == RenderSettings.BloomFull ? 2 : 4);
        Raylib.BeginTextureMode(_scene);
    }

    private void Ensure(int w, int h, int divisor)
    {
        if (w == _w && h == _h && divisor == _divisor) return;
        Release();
        _w = w; _h = h; _divisor = divisor;
        _scene = Raylib.LoadRenderTexture(w, h);
        _glowA = Raylib.LoadRenderTexture(Math.Max(1, w / divisor), Math.Max(1, h / divisor));
        _glowB = Raylib.LoadRenderTexture(Math.Max(1, w / divisor), Math.Max(1, h / divisor));
        _cols = (w + Cell - 1) / Cell;
        _rows = (h + Cell - 1) / Cell;
        _cells = new bool[_cols * _rows];
        // The passes sample between texels and past the picture's edges: filter, and clamp the
        // edges, or a bright spot at the bottom edge glows again at the top (textures repeat by default).
        Span<Texture2D> all = [_scene.Texture, _glowA.Texture, _glowB.Texture];
        foreach (var t in all)
        {
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        }
    }

    /// <summary>
    /// Limits the next <see cref="End"/>'s last pass to the parts of the screen given to <see cref="Show"/>
    /// (and what edge smoothing and the glow reach from them): elsewhere the picture must be nothing
    /// but <paramref name="clear"/>, a colour that does not glow.
    /// </summary>
    public void Limit(RColor clear, bool bloom)
    {
        _limited = true;
        _clear = clear;
        // Two pixels: the smoothing reads each pixel's neighbours, and a triangle's pixels lie within
        // a pixel of its corners' bounds.
        _margin = 2 + (bloom ? GlowReach : 0);
        Array.Clear(_cells);
    }

    /// <summary>Marks a rectangle of the screen (pixels, origin top left) on which the camera may have drawn.</summary>
    public void Show(float x0, float y0, float x1, float y1)
    {
        int c0 = Math.Max(0, (int)MathF.Floor((x0 - _margin) / Cell)), c1 = Math.Min(_cols - 1, (int)MathF.Floor((MathF.Min(x1, _w) + _margin) / Cell));
        int r0 = Math.Max(0, (int)MathF.Floor((y0 - _margin) / Cell)), r1 = Math.Min(_rows - 1, (int)MathF.Floor((MathF.Min(y1, _h) + _margin) / Cell));
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++) _cells[r * _cols + c] = true;
    }

    /// <summary>Puts the picture on the screen: edges smoothed when <paramref name="smoothEdges"/>, the glow added when <paramref name="bloom"/>.</summary>
    public void End(bool bloom, bool smoothEdges)
    {
        Raylib.EndTextureMode();
        int w = _w, h = _h;
        if (bloom)
        {
            var sw = _scene.Texture.Width;
            var sh = _scene.Texture.Height;
            int gw = _glowA.Texture.Width, gh = _glowA.Texture.Height;
            // A quarter-size glow blurs in half-texel steps, so its reach on the screen is that of the half-size one.
            float step = _divisor == 4 ? 0.5f : 1f;
            Raylib.BeginTextureMode(_glowA);
            Raylib.BeginShaderMode(_bright);
            Send(_bright, _locThreshold, Threshold, ref _sentThreshold);
            Send(_bright, _locBrightTexel, new Vector2(1f / sw, 1f / sh), ref _sentBrightTexel);
            Blit(_scene.Texture, gw, gh);
            Raylib.EndShaderMode();
            Raylib.EndTextureMode();
            BlurPass(_glowA.Texture, _glowB, new Vector2(step / gw, 0));
            BlurPass(_glowB.Texture, _glowA, new Vector2(0, step / gh));
        }
        var final = Final(smoothEdges, bloom);
        Raylib.BeginShaderMode(final.Shader);
        Send(final.Shader, final.Texel, new Vector2(1f / w, 1f / h), ref final.SentTexel);
        if (bloom)
        {
            Send(final.Shader, final.Glow, Glow, ref final.SentGlow);
            Raylib.SetShaderValueTexture(final.Shader, final.GlowTexture, _glowA.Texture);
        }
        if (_limited) BlitMarked(w, h, bloom ? final : null);
        else
        {
            Blit(_scene.Texture, w, h);
            Share = 1f;
        }
        Raylib.EndShaderMode();
        _limited = false;
    }

    /// <summary>
    /// The last pass over the marked cells only, the rest cleared: the whole picture drawn once for each
    /// rectangle of cells under a scissor, so that every pixel is worked out exactly as in one full pass.
    /// </summary>
    /// <param name="glow">The pass whose glow texture is bound again for each draw (raylib lets go of extra textures after every batch).</param>
    private void BlitMarked(int w, int h, FinalPass? glow)
    {
        Raylib.ClearBackground(_clear);
        // Runs of marked cells in a row, each grown down over the rows below with the same run.
        _regions.Clear();
        int open = 0;
        for (int r = 0; r < _rows; r++)
        {
            int stillOpen = _regions.Count;
            for (int c = 0; c < _cols; c++)
            {
                if (!_cells[r * _cols + c]) continue;
                int c0 = c;
                while (c + 1 < _cols && _cells[r * _cols + c + 1]) c++;
                int k = open;
                while (k < stillOpen && !(_regions[k].C0 == c0 && _regions[k].C1 == c && _regions[k].R1 == r - 1)) k++;
                if (k < stillOpen) _regions[k] = _regions[k] with { R1 = r };
                else _regions.Add((c0, c, r, r));
            }
            // Regions that did not reach this row are finished: later rows need not look at them.
            for (int k = open; k < _regions.Count; k++)
                if (_regions[k].R1 < r) (_regions[open], _regions[k]) = (_regions[k], _regions[open++]);
        }
        long pixels = 0;
        foreach (var (c0, c1, r0, r1) in _regions)
        {
            int x = c0 * Cell, y = r0 * Cell, rw = Math.Min(w, (c1 + 1) * Cell) - x, rh = Math.Min(h, (r1 + 1) * Cell) - y;
            pixels += (long)rw * rh;
            Raylib.BeginScissorMode(x, y, rw, rh);
            if (glow is not null) Raylib.SetShaderValueTexture(glow.Shader, glow.GlowTexture, _glowA.Texture);
            Blit(_scene.Texture, w, h);
            Raylib.EndScissorMode();
        }
        Share = pixels / (float)((long)w * h);
    }

    private void BlurPass(Texture2D source, RenderTexture2D target, Vector2 direction)
    {
        Raylib.BeginTextureMode(target);
        Raylib.BeginShaderMode(_blur);
        // Both blur passes share the program: the direction changes between them every frame.
        Raylib.SetShaderValue(_blur, _locDirection, direction, ShaderUniformDataType.Vec2);
        Blit(source, target.Texture.Width, target.Texture.Height);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Draws a whole render texture over a w by h target (render textures are stored upside down).</summary>
    private static void Blit(Texture2D source, int w, int h) =>
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);

    private static void Send(Raylib_cs.Shader s, int loc, float value, ref float sent)
    {
        if (value == sent) return;
        sent = value;
        Raylib.SetShaderValue(s, loc, value, ShaderUniformDataType.Float);
    }

    private static void Send(Raylib_cs.Shader s, int loc, Vector2 value, ref Vector2 sent)
    {
        if (value == sent) return;
        sent = value;
        Raylib.SetShaderValue(s, loc, value, ShaderUniformDataType.Vec2);
    }

    private void Release()
    {
        if (_w == 0) return;
        Raylib.UnloadRenderTexture(_scene);
        Raylib.UnloadRenderTexture(_glowA);
        Raylib.UnloadRenderTexture(_glowB);
        _w = _h = 0;
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(_bright);
        Raylib.UnloadShader(_blur);
        foreach (var pass in _final) if (pass is not null) Raylib.UnloadShader(pass.Shader);
    }
}
