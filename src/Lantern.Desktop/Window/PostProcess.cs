using System.Numerics;
using Raylib_cs;

namespace Lantern.Desktop;

/// <summary>
/// What is done to the main camera's picture before it reaches the screen: the bloom (its bright
/// parts blurred and added over it) and the post-process anti-aliasing. The camera draws into an
/// off-screen picture; the glow is worked out at half (full quality) or a quarter (reduced) of the
/// screen's size in three small passes (bright parts, blur across, blur down); one full-size pass
/// then puts the picture on the screen with its edges smoothed and the glow added. That last pass
/// is compiled for what it does (smoothing, glow or both: see post.fs), when first needed.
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
        // The passes sample between texels and past the picture's edges: filter, and clamp the
        // edges, or a bright spot at the bottom edge glows again at the top (textures repeat by default).
        Span<Texture2D> all = [_scene.Texture, _glowA.Texture, _glowB.Texture];
        foreach (var t in all)
        {
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        }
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
        Blit(_scene.Texture, w, h);
        Raylib.EndShaderMode();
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
