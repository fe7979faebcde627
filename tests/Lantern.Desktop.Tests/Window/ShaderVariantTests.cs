/*
 * Renders one scene twice, once with the general shader told its case by uniforms and once with a
 * variant that has the case compiled in by defines, then reads both targets back and compares
 * them. Each test runs inside WithWindow, because loading, drawing and unloading need the open
 * window's graphics context. Inside it, Load compiles the two shaders, DrawSphere or DrawPicture
 * turns each into an image, and Differing must count zero unequal pixels. Distinct then guards
 * against two blank pictures passing as equal.
 */
using System.Numerics;
using Raylib_cs;

namespace Lantern.Desktop.Tests;

/// <summary>
/// The program draws lit surfaces and the finished picture with variants of lit.fs and post.fs
/// compiled for one case each; a variant must put exactly the pixels the shader compiled as it
/// stands puts with the uniforms that pick the same case. Each pair draws the same lit, textured,
/// fogged sphere (or the same picture) into two off-screen pictures that are compared pixel by pixel.
/// </summary>
[Collection("window")]
public sealed unsafe class ShaderVariantTests
{
    /// <summary>
    /// Shared by the window, the render targets, the texel uniform and the pixel loops, so the
    /// images handed to Differing and Distinct must have this size.
    /// </summary>
    private const int W = 320, H = 240;

    // Lights around the sphere, one of each kind twice over; the general shader reads each kind from lightPos.w.
    private static readonly Vector4[] Positions =
    [
        new(0, 0, 0, 0), new(1.5f, 1f, 2f, 1), new(-1.5f, 0.5f, 2.5f, 2), new(0, 2f, 1.5f, 1),
        new(0, 0, 0, 0), new(-2f, -1f, 2f, 2), new(2f, -0.5f, 1.5f, 1), new(0.5f, 1.5f, 3f, 2),
    ];
    /// <summary>
    /// Runs parallel to Positions and Colours: index i in all three is one light, so an entry added
    /// to one needs its partners. The fourth component is nonzero only for lights 2, 5 and 7, the
    /// ones whose Positions.W is 2.
    /// </summary>
    private static readonly Vector4[] Directions =
    [
        new(-0.3f, -0.8f, -0.5f, 0), new(0, 0, -1, 0), new(0.5f, -0.2f, -1f, 0.9f), new(0, -1, 0, 0),
        new(0.6f, 0.2f, -0.7f, 0), new(0.7f, 0.4f, -0.8f, 0.85f), new(0, 0, -1, 0), new(-0.1f, -0.4f, -1f, 0.8f),
    ];
    private static readonly Vector4[] Colours =
    [
        new(0.4f, 0.4f, 0.5f, 10), new(1.2f, 0.8f, 0.5f, 4), new(0.5f, 0.9f, 1.3f, 6), new(0.9f, 0.3f, 0.3f, 3.5f),
        new(0.2f, 0.3f, 0.2f, 10), new(1f, 1f, 0.6f, 5), new(0.3f, 0.6f, 0.9f, 3), new(0.8f, 0.5f, 1f, 7),
    ];

    /// <summary>
    /// Columns are textured, lit and the indexes into the light tables, in the order of the test's
    /// parameters.
    /// </summary>
    public static TheoryData<bool, bool, int[]> LitCases() => new()
    {
        { false, false, [] },                     // unlit, untextured
        { true, false, [] },                      // unlit, textured
        { true, true, [] },                       // lit by the ambient light alone
        { false, true, [0] },                     // one directional light
        { true, true, [1] },                      // one point light
        { true, true, [2] },                      // one spot light
        { false, true, [3, 1, 2] },               // a point, a spot and a point, not in the camera's order
        { true, true, [0, 1, 2, 3, 4, 5, 6, 7] }, // eight of every kind
    };

    [WindowTheory]
    [MemberData(nameof(LitCases))]
    public void ALitShaderVariant_DrawsWhatTheGeneralShaderDraws(bool textured, bool lit, int[] lights)
    {
        WithWindow(() =>
        {
            var shaders = Path.Combine(ContentFolder.Find(), "shaders");
            var vs = File.ReadAllText(Path.Combine(shaders, "lit.vs"));
            var fs = File.ReadAllText(Path.Combine(shaders, "lit.fs"));
            // Keeps the order of the picks, since the variant is compiled for that sequence:
            // lights [3, 1, 2] give kinds [1, 1, 2].
            int[] kinds = [.. lights.Select(i => (int)Positions[i].W)];
            var general = Load(vs, fs);
            var variant = Load(vs, SceneRenderer.WithDefines(fs, SceneRenderer.LitDefines(textured, lit, kinds)));
            var sphere = Raylib.GenMeshSphere(1f, 24, 32);
            var checker = Raylib.GenImageChecked(64, 64, 8, 8, new Color(250, 220, 180, 255), new Color(60, 90, 140, 255));
            var texture = Raylib.LoadTextureFromImage(checker);
            Raylib.UnloadImage(checker);
            try
            {
                SetLitUniforms(general, lights);
                // Only the general shader is told these two; the variant has the same answers from
                // LitDefines.
                Raylib.SetShaderValue(general, Raylib.GetShaderLocation(general, "lit"), lit ? 1 : 0, ShaderUniformDataType.Int);
                Raylib.SetShaderValue(general, Raylib.GetShaderLocation(general, "lightCount"), lights.Length, ShaderUniformDataType.Int);
                SetLitUniforms(variant, lights);
                // The general shader gets no uniform for "untextured", so both shaders sample
                // raylib's default texture, a single white pixel, in that case.
                var tex = textured ? texture : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var a = DrawSphere(general, sphere, tex);
                var b = DrawSphere(variant, sphere, tex);
                try
                {
                    // Equality is exact, with no tolerance for rounding. In the check after it the
                    // black background counts as one colour, so even the low limit of 2 asks for
                    // at least two shades on the sphere.
                    Assert.Equal(0, Differing(a, b));
                    // The comparison proves something only if the sphere is there, and shaded where lights reach it.
                    Assert.True(Distinct(a) > (lit && lights.Length > 0 ? 50 : 2), $"the sphere came out flat ({Distinct(a)} colours)");
                }
                finally { Raylib.UnloadImage(a); Raylib.UnloadImage(b); }
            }
            finally
            {
                // Released here, inside the callback, because WithWindow closes the window as soon
                // as the callback returns.
                Raylib.UnloadTexture(texture);
                Raylib.UnloadMesh(sphere);
                Raylib.UnloadShader(general);
                Raylib.UnloadShader(variant);
            }
        });
    }

    [WindowTheory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void APostProcessVariant_DrawsWhatTheGeneralPassDraws(bool smooth, bool glow)
    {
        WithWindow(() =>
        {
            var fs = File.ReadAllText(Path.Combine(ContentFolder.Find(), "shaders", "post.fs"));
            var general = Load(null, fs);
            // Both defines are written in each case, as 0 or 1: smooth without glow gives
            // SMOOTH_EDGES 1 and ADD_GLOW 0.
            var variant = Load(null, SceneRenderer.WithDefines(fs, $"#define SMOOTH_EDGES {(smooth ? 1 : 0)}\n#define ADD_GLOW {(glow ? 1 : 0)}\n"));
            // A picture with hard slanted edges to smooth, and a glow picture to add.
            var picture = Raylib.LoadRenderTexture(W, H);
            Raylib.BeginTextureMode(picture);
            Raylib.ClearBackground(new Color(20, 30, 50, 255));
            // The corners run counter-clockwise on screen; raylib culls a triangle wound the other
            // way.
            Raylib.DrawTriangle(new Vector2(30, 20), new Vector2(60, 220), new Vector2(290, 150), new Color(240, 200, 90, 255));
            Raylib.DrawCircle(200, 80, 40, new Color(90, 220, 120, 255));
            Raylib.EndTextureMode();
            var glowImage = Raylib.GenImageGradientRadial(W / 4, H / 4, 0f, new Color(255, 180, 90, 255), Color.Black);
            var glowTexture = Raylib.LoadTextureFromImage(glowImage);
            Raylib.UnloadImage(glowImage);
            try
            {
                Raylib.SetShaderValue(general, Raylib.GetShaderLocation(general, "smoothEdges"), smooth ? 1 : 0, ShaderUniformDataType.Int);
                foreach (var s in new[] { general, variant })
                {
                    Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "texel"), new Vector2(1f / W, 1f / H), ShaderUniformDataType.Vec2);
                    // Strength 0 is how the general pass learns that there is no glow; no other
                    // uniform says so.
                    Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "glow"), glow ? 0.8f : 0f, ShaderUniformDataType.Float);
                }
                var a = DrawPicture(general, picture.Texture, glowTexture);
                var b = DrawPicture(variant, picture.Texture, glowTexture);
                try
                {
                    Assert.Equal(0, Differing(a, b));
                    // Without glow the drawn picture has three flat colours (background, triangle,
                    // circle), so passing 5 takes blended edge pixels and shows that smoothing
                    // ran.
                    Assert.True(Distinct(a) > (glow ? 50 : 5), $"the picture came out flat ({Distinct(a)} colours)");
                }
                finally { Raylib.UnloadImage(a); Raylib.UnloadImage(b); }
            }
            finally
            {
                Raylib.UnloadRenderTexture(picture);
                Raylib.UnloadTexture(glowTexture);
                Raylib.UnloadShader(general);
                Raylib.UnloadShader(variant);
            }
        });
    }

    private static void WithWindow(Action test)
    {
        using (VirtualScreen.HiddenWindow(W, H, "shader variant test")) test();
    }

    /// <summary>
    /// A null vertex source makes raylib use its default vertex shader, which the post-processing
    /// test relies on.
    /// </summary>
    private static Raylib_cs.Shader Load(string? vs, string fs)
    {
        var s = Raylib.LoadShaderFromMemory(vs, fs);
        Assert.True(Raylib.IsShaderValid(s), "a shader did not compile (see the log)");
        return s;
    }

    /// <summary>The camera's lights, the object's picks of them (by index), ambient light, fog and the eye, as the program sends them.</summary>
    private static void SetLitUniforms(Raylib_cs.Shader s, int[] lights)
    {
        // Whole tables are sent whatever the picks are, as lightIndex points into them. A uniform
        // the compiler dropped from a variant has location -1, and setting it does nothing, so one
        // routine serves both shaders.
        fixed (Vector4* p = Positions) Raylib.SetShaderValueV(s, Raylib.GetShaderLocation(s, "lightPos"), p, ShaderUniformDataType.Vec4, Positions.Length);
        fixed (Vector4* p = Directions) Raylib.SetShaderValueV(s, Raylib.GetShaderLocation(s, "lightDir"), p, ShaderUniformDataType.Vec4, Directions.Length);
        fixed (Vector4* p = Colours) Raylib.SetShaderValueV(s, Raylib.GetShaderLocation(s, "lightColor"), p, ShaderUniformDataType.Vec4, Colours.Length);
        // With no picks there is nothing to pin or send.
        if (lights.Length > 0) fixed (int* p = lights) Raylib.SetShaderValueV(s, Raylib.GetShaderLocation(s, "lightIndex"), p, ShaderUniformDataType.Int, lights.Length);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "ambient"), new Vector3(0.15f, 0.12f, 0.1f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "fogColor"), new Vector3(0.1f, 0.12f, 0.2f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "fogDensity"), 0.12f, ShaderUniformDataType.Float);
        // Must match the camera position in DrawSphere.
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "viewPos"), new Vector3(0, 0, 4), ShaderUniformDataType.Vec3);
    }

    private static Raylib_cs.Image DrawSphere(Raylib_cs.Shader shader, Mesh sphere, Texture2D texture)
    {
        var target = Raylib.LoadRenderTexture(W, H);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        material.Maps[0].Texture = texture;
        material.Maps[0].Color = new Color(230, 210, 190, 255);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginMode3D(new Camera3D(new Vector3(0, 0, 4), Vector3.Zero, new Vector3(0, 1, 0), 45f, CameraProjection.Perspective));
        // System.Numerics builds matrices for row vectors and raylib expects the transposed
        // layout. The sphere turns about Y first, then X.
        Raylib.DrawMesh(sphere, material, Matrix4x4.Transpose(Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateRotationX(0.3f)));
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        // Copies the pixels to main memory before the target goes; the caller unloads the image.
        // Rows come back bottom-up, which is harmless as both images are flipped alike.
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        return image;
    }

    private static Raylib_cs.Image DrawPicture(Raylib_cs.Shader shader, Texture2D picture, Texture2D glow)
    {
        var target = Raylib.LoadRenderTexture(W, H);
        Raylib.BeginTextureMode(target);
        Raylib.BeginShaderMode(shader);
        // Has to follow BeginShaderMode and precede the draw: raylib forgets extra textures
        // whenever it flushes its batch, and switching shaders flushes.
        Raylib.SetShaderValueTexture(shader, Raylib.GetShaderLocation(shader, "texture1"), glow);
        // The negative source height turns the picture upright, since render textures are stored
        // bottom-up.
        Raylib.DrawTexturePro(picture, new Rectangle(0, 0, W, -H), new Rectangle(0, 0, W, H), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        return image;
    }

    private static int Differing(Raylib_cs.Image a, Raylib_cs.Image b)
    {
        int n = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                Color p = Raylib.GetImageColor(a, x, y), q = Raylib.GetImageColor(b, x, y);
                if (p.R != q.R || p.G != q.G || p.B != q.B || p.A != q.A) n++;
            }
        return n;
    }

    /// <summary>
    /// Samples every second pixel both ways, 160 x 120 reads.
    /// </summary>
    private static int Distinct(Raylib_cs.Image a)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < H; y += 2)
            for (int x = 0; x < W; x += 2)
            {
                var c = Raylib.GetImageColor(a, x, y);
                // Packs the channels into one key, so (20, 30, 50) becomes 0x141E32; alpha is left
                // out and cannot raise the count.
                seen.Add(c.R << 16 | c.G << 8 | c.B);
            }
        return seen.Count;
    }
}
