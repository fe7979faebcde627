using System.Numerics;
using Lantern.Engine;
using Raylib_cs;
using EColor = Lantern.Engine.Color;

namespace Lantern.Desktop.Tests;

/// <summary>
/// The renderer itself, in a hidden window of this process on the virtual screen: a code-built scene
/// is drawn once and its pixels read back — where things land (the host's left-handed frame), the
/// cameras' depth order, viewports and culling masks, blending, the outline shader, lines, 3D text
/// and a wrapped label.
/// </summary>
[Collection("window")]
public sealed class RendererTests
{
    private const int W = 640, H = 360;

    private static readonly EColor Red = new(1, 0, 0), Blue = new(0, 0, 1), Green = new(0, 1, 0), Black = new(0, 0, 0);

    private static Raylib_cs.Image Render(Action<Scene> build, MemoryLog? log = null, bool batching = true, Action<SceneRenderer, GameFont>? drawn = null)
    {
        using (VirtualScreen.HiddenWindow(W, H, "renderer test"))
        {
            var game = new Game(new GameOptions { Catalog = new SceneCatalog().Add("T", build), Strict = true });
            game.Input.ScreenSize = new Vector2(W, H);
            game.Scenes.LoadNow("T");
            game.Step(1f / 60f);
            var content = ContentFolder.Find();
            using var font = new GameFont(Path.Combine(content, "fonts"));
            using var renderer = new SceneRenderer(content, log ?? new MemoryLog(), font) { Batching = batching };
            for (int i = 0; i < 2; i++) // the second frame has every glyph the first one asked for
            {
                font.RebuildIfNeeded();
                Raylib.BeginDrawing();
                renderer.Draw(game.ActiveScene, W, H);
                Rlgl.DrawRenderBatchActive();
                if (i == 1)
                {
                    drawn?.Invoke(renderer, font);
                    var image = Raylib.LoadImageFromScreen();
                    Raylib.EndDrawing();
                    return image;
                }
                Raylib.EndDrawing();
            }
            throw new InvalidOperationException("unreachable");
        }
    }

    private static SceneObject Thing(Scene s, string name, Vector3 pos, EColor color, PrimitiveKind kind = PrimitiveKind.Cube, float size = 1f)
    {
        var o = s.CreateObject(name);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = new Vector3(size);
        var r = o.AddComponent<Shape>();
        r.Primitive = kind;
        r.Color = color;
        r.Lit = false;
        return o;
    }

    private static Lantern.Engine.Camera Cam(Scene s, string name, float depth = 0, string tag = "MainView")
    {
        var o = s.CreateObject(name);
        o.Tag = tag;
        var c = o.AddComponent<Lantern.Engine.Camera>();
        c.Depth = depth;
        c.ClearColor = Black;
        var a = s.CreateObject("Air").AddComponent<Atmosphere>();
        a.FogDensity = 0;
        return c;
    }

    private static Raylib_cs.Color At(Raylib_cs.Image img, float fx, float fy) => Raylib.GetImageColor(img, (int)(fx * W), (int)(fy * H));

    private static bool IsRed(Raylib_cs.Color c) => c.R > 180 && c.G < 60 && c.B < 60;
    private static bool IsBlue(Raylib_cs.Color c) => c.B > 180 && c.R < 60 && c.G < 60;

    [WindowFact]
    public void ThingsLandWhereTheLeftHandedFrameSays_AndCamerasDrawInDepthOrderWithTheirMasksAndViewports()
    {
        var img = Render(s =>
        {
            Cam(s, "Main");
            Thing(s, "Ahead", new Vector3(0, 0, 5), Red);              // straight ahead: the centre
            Thing(s, "Right", new Vector3(2.5f, 0, 5), Blue);          // +X is to the right
            Thing(s, "Up", new Vector3(0, 1.6f, 5), Green, size: 0.5f); // +Y is up
            Thing(s, "Behind", new Vector3(0, 0, -5), Green, size: 3f); // behind the camera: not drawn
            var hidden = Thing(s, "Masked", new Vector3(-2.5f, 0, 5), Green);
            hidden.Layer = 5;
            s.FindByName("Main")!.Get<Lantern.Engine.Camera>()!.CullingMask = ~(1u << 5);

            // A picture-in-picture camera of greater depth in the top-right quarter, looking at the blue cube from above.
            var inset = Cam(s, "Inset", depth: 1, tag: "Other");
            inset.Viewport = new Vector4(0.75f, 0.75f, 0.25f, 0.25f);
            inset.Transform.LocalPosition = new Vector3(2.5f, 4, 5);
            inset.Transform.LocalAngles = new Vector3(90, 0, 0);
        });
        try
        {
            Assert.True(IsRed(At(img, 0.5f, 0.5f)), "the cube ahead is not at the centre");
            Assert.True(IsBlue(At(img, 0.5f + 0.24f, 0.5f)), "the cube at +X is not to the right");
            var up = At(img, 0.5f, 0.5f - 0.27f);
            Assert.True(up.G > 180 && up.R < 60, "the cube at +Y is not above");
            var left = At(img, 0.5f - 0.24f, 0.5f);
            Assert.True(left.R < 30 && left.G < 30 && left.B < 30, "the camera drew a layer its mask leaves out");
            // Inside the inset (its image rows grow downwards: the top right is y 0..0.25) the blue cube fills the middle.
            Assert.True(IsBlue(At(img, 0.875f, 0.125f)), "the higher camera's viewport does not show its view");
            Assert.True(IsRed(At(img, 0.5f, 0.5f)), "the inset cleared more than its viewport");
        }
        finally { Raylib.UnloadImage(img); }
    }

    [WindowFact]
    public void AHeldItem_IsDrawnOverTheWallItIsHeldInto_AndOnlyIt()
    {
        // The player stands at a wall with an item in his hand that reaches through it: the item
        // (on the hand's layer, below the camera) shows over the wall; a cube of the world just as far
        // behind it does not, nor does an item of the hand's layer that lies in the room (a bag's store).
        var img = Render(s =>
        {
            var view = Cam(s, "Main").Object;
            Thing(s, "Wall", new Vector3(0, 0, 1), Red, size: 1.2f);
            var held = Thing(s, "Held", new Vector3(-0.15f, 0, 2f), Blue, size: 0.4f);
            held.Layer = Layers.Bags;
            held.SetParent(view);
            Thing(s, "Beyond", new Vector3(0.15f, 0, 2f), Green, size: 0.4f);
            Thing(s, "Stored", new Vector3(0.3f, 0.3f, 2f), Blue, size: 0.2f).Layer = Layers.Bags;
        });
        try
        {
            Assert.True(IsBlue(At(img, 0.5f - 0.06f, 0.5f)), "the held item sank into the wall in front of it");
            Assert.True(IsRed(At(img, 0.5f + 0.06f, 0.5f)), "the world behind the wall showed through it");
            Assert.True(IsRed(At(img, 0.577f, 0.363f)), "an item of the hand's layer lying in the room showed through the wall");
            Assert.True(IsRed(At(img, 0.5f, 0.5f - 0.2f)), "the wall is not drawn around the held item");
        }
        finally { Raylib.UnloadImage(img); }
    }

    [WindowFact]
    public void EachSurfaceIsLitByTheLightsThatReachIt_AlsoAtTheFarEdgeOfALargeOne()
    {
        var img = Render(s =>
        {
            Cam(s, "Main").Transform.LocalPosition = new Vector3(0, 6, -4);
            s.FindByName("Main")!.Transform.LocalAngles = new Vector3(60, 0, 0);
            s.FindByName("Air")!.Get<Atmosphere>()!.Ambient = Black;
            // A floor far wider than the light's reach, whose centre is out of that reach: its
            // near-left corner is lit all the same; a cube far from every light stays dark.
            var floor = Thing(s, "Floor", new Vector3(0, 0, 2), new EColor(1, 1, 1), PrimitiveKind.Plane);
            floor.Get<Shape>()!.Lit = true;
            var lamp = s.CreateObject("Lamp");
            lamp.Transform.LocalPosition = new Vector3(-3.5f, 0.5f, -1.5f);
            var light = lamp.AddComponent<Lantern.Engine.Light>();
            light.Range = 2.5f;
            light.Intensity = 3f;
            var dark = Thing(s, "Dark", new Vector3(3f, 0.5f, 4f), new EColor(1, 1, 1), size: 1f);
            dark.Get<Shape>()!.Lit = true;
        });
        try
        {
            // Where the lamp stands, projected: the lower left of the picture; the cube: upper right.
            var lampPixel = FindBrightest(img, 0f, 0.5f, 0.5f, 1f);
            Assert.True(lampPixel > 120, $"the floor under the lamp is dark ({lampPixel}): the light that reaches its corner was dropped");
            var cubePixel = FindBrightest(img, 0.6f, 0f, 1f, 0.6f);
            Assert.True(cubePixel < 20, $"the cube out of every light's reach is lit ({cubePixel})");
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>The greatest red value in a part of the picture (fractions of its width and height).</summary>
    private static int FindBrightest(Raylib_cs.Image img, float x0, float y0, float x1, float y1)
    {
        int best = 0;
        for (float y = y0; y < y1; y += 0.02f)
            for (float x = x0; x < x1; x += 0.02f) best = Math.Max(best, At(img, x, y).R);
        return best;
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARunOfLikeShapes_IsOneInstancedDraw_OnTheSamePixelsAsADrawEach(bool lit)
    {
        // A keypad: twelve brass buttons in a row of the draw order, a lamp, a wall of another colour
        // behind them and a sphere; the buttons share mesh, colour and lights, the rest do not. Unlit,
        // the copies' normals are compiled out of the shader: their draw must leave the cube's mesh as
        // single draws (the wall's, the next frame's) need it.
        void Keypad(Scene s)
        {
            Cam(s, "Main");
            s.FindByName("Air")!.Get<Atmosphere>()!.FogDensity = 0.05f;
            var wall = Thing(s, "Wall", new Vector3(0, 0, 8), new EColor(0.6f, 0.58f, 0.55f));
            wall.Transform.LocalScale = new Vector3(12, 8, 0.2f);
            wall.Get<Shape>()!.Lit = true;
            for (int i = 0; i < 12; i++)
            {
                var key = Thing(s, $"Key{i}", new Vector3(-0.9f + i % 3 * 0.9f, 1.2f - i / 3 * 0.8f, 5f + i * 0.01f), new EColor(1, 0.72f, 0.3f), size: 0.6f);
                key.Transform.LocalAngles = new Vector3(10, 20 + i * 7, 0);
                key.Get<Shape>()!.Lit = lit;
            }
            Thing(s, "Ball", new Vector3(2.2f, -1f, 5.5f), Red, PrimitiveKind.Sphere).Get<Shape>()!.Lit = true;
            var lamp = s.CreateObject("Lamp");
            lamp.Transform.LocalPosition = new Vector3(0.5f, 1f, 3f);
            var light = lamp.AddComponent<Lantern.Engine.Light>();
            light.Range = 12f;
            light.Intensity = 2f;
        }
        int batchedDraws = 0, batchedCopies = 0, singleDraws = 0;
        var batched = Render(Keypad, drawn: (r, _) => (batchedDraws, batchedCopies) = (r.MeshDraws, r.InstancedSurfaces));
        var single = Render(Keypad, batching: false, drawn: (r, _) => singleDraws = r.MeshDraws);
        try
        {
            Assert.Equal(14, singleDraws);
            Assert.Equal((3, 12), (batchedDraws, batchedCopies));
            int differing = 0, brass = 0;
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    Raylib_cs.Color a = Raylib.GetImageColor(batched, x, y), b = Raylib.GetImageColor(single, x, y);
                    if (a.R != b.R || a.G != b.G || a.B != b.B) differing++;
                    if (a.R > 150 && a.G > 90 && a.B < a.G) brass++;
                }
            Assert.Equal(0, differing);
            Assert.True(brass > 1000, $"the buttons left only {brass} brass pixels");
        }
        finally { Raylib.UnloadImage(batched); Raylib.UnloadImage(single); }
    }

    [WindowFact]
    public void BlendingOutlinesLinesAndText_ShowInThePicture()
    {
        var img = Render(s =>
        {
            Cam(s, "Main");
            Thing(s, "Wall", new Vector3(0, 0, 10), Blue).Transform.LocalScale = new Vector3(30, 30, 0.1f);
            // A faded red cube in front of the blue wall: the two mix.
            var faded = Thing(s, "Faded", new Vector3(-2, 1, 5), Red).Get<Shape>()!;
            faded.Color = new EColor(1, 0, 0, 0.5f);
            var m = faded.Material;
            m.SetInt("_SrcBlend", 5); m.SetInt("_DstBlend", 10); m.SetInt("_ZWrite", 0); m.RenderQueue = 3000;
            // An outlined cube: the outline shader's shell shows just outside it.
            var outlined = Thing(s, "Outlined", new Vector3(2, 1, 5), Red).Get<Shape>()!;
            outlined.Material.Shader = Lantern.Engine.Shader.Find("Outlined/UltimateOutline")!;
            outlined.Material.SetColor("_OutlineColor", new EColor(1, 1, 0));
            outlined.Material.SetInt("_OutlineWidth", 120);
            // A green line across the lower part, and white 3D text in the middle.
            var line = s.CreateObject("Line").AddComponent<Line>();
            line.Color = Green;
            line.Width = 0.15f;
            line.SetPosition(0, new Vector3(-3, -1.5f, 5));
            line.SetPosition(1, new Vector3(3, -1.5f, 5));
            var text = s.CreateObject("Code");
            text.Transform.LocalPosition = new Vector3(0, 0, 5);
            var tm = text.AddComponent<Text3D>();
            tm.Text = "23";
            tm.Prepend("1"); // typed in at both ends, as a code entry does
            tm.Append("4");
            tm.CharacterSize = 0.8f;
        });
        try
        {
            // Where (x, y, 5) lands with a 60-degree vertical view: 0.5 ± x / 5 / (2 tan 30°) of the height.
            var mix = At(img, 0.5f - 2f / 5f / (2 * MathF.Tan(MathF.PI / 6)) * H / W, 0.5f - 1f / 5f / (2 * MathF.Tan(MathF.PI / 6)));
            Assert.True(mix.R > 90 && mix.B > 90, $"the faded cube does not mix with the wall behind it ({mix.R},{mix.G},{mix.B})");
            float cx = 0.5f + 2f / 5f / (2 * MathF.Tan(MathF.PI / 6)) * H / W, cy = 0.5f - 1f / 5f / (2 * MathF.Tan(MathF.PI / 6));
            Assert.True(IsRed(At(img, cx, cy)), "the outlined cube's own surface is not drawn");
            bool yellowRing = Enumerable.Range(0, 40).Select(i => At(img, cx + 0.05f + i * 0.002f, cy)).Any(c => c.R > 180 && c.G > 180 && c.B < 80);
            Assert.True(yellowRing, "no outline beside the outlined cube");
            float ly = 0.5f + 1.5f / 5f / (2 * MathF.Tan(MathF.PI / 6));
            bool green = Enumerable.Range(-4, 9).Select(i => At(img, 0.5f, ly + i * 0.003f)).Any(c => c.G > 180 && c.R < 80);
            Assert.True(green, "the line is not drawn");
            int white = 0;
            for (int x = (int)(0.35f * W); x < (int)(0.65f * W); x++)
                for (int y = (int)(0.45f * H); y < (int)(0.55f * H); y++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    if (c.R > 200 && c.G > 200 && c.B > 200) white++;
                }
            Assert.True(white > 200, $"the 3D text left only {white} white pixels");
        }
        finally { Raylib.UnloadImage(img); }
    }

    [WindowFact]
    public void AWrappedLabel_DrawsEachOfItsLinesInARowOfItsOwn_WithoutAllocating()
    {
        Scene scene = null!;
        Text label = null!;
        long allocated = -1;
        FontMetrics metrics = null!;
        var img = Render(s =>
        {
            scene = s;
            Cam(s, "Main");
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<UiRoot>();
            var o = s.CreateObject("Note", canvas);
            o.AddComponent<UiRect>().Size = new Vector2(500, 300);
            label = o.AddComponent<Text>();
            label.Value = "The lamp must not go out,\nwhatever the weather does tonight";
            label.FontSize = 40;
            label.Align = TextAlign.Left;
        }, drawn: (renderer, font) =>
        {
            var ui = new UiRenderer(font, p => renderer.Texture(p));
            ui.Draw(scene);
            long before = GC.GetAllocatedBytesForCurrentThread();
            ui.Draw(scene);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Rlgl.DrawRenderBatchActive();
            metrics = font.Metrics;
        });
        try
        {
            Assert.Equal(0, allocated);
            Assert.True(label.Lines.Count >= 3, $"{label.Lines.Count} lines");
            // Rows of light pixels, top to bottom: one run of rows a line, each starting at the
            // rectangle's left edge and as wide as that line (not the whole text) is.
            float scale = H / 720f;
            var rect = scene.FindByName("Note")!.Get<UiRect>()!.Computed;
            int x0 = (int)(rect.X * scale), x1 = (int)((rect.X + rect.Width) * scale), y0 = (int)(rect.Y * scale), y1 = (int)((rect.Y + rect.Height) * scale);
            var rows = new List<(int Left, int Right)>();
            int lineAt = -1;
            for (int y = y0; y <= y1; y++)
            {
                int left = -1, right = -1;
                for (int x = x0 - 20; x < Math.Min(W, x1 + 40); x++)
                    if (Raylib.GetImageColor(img, x, y) is { R: > 128, G: > 128, B: > 128 })
                    {
                        if (left < 0) left = x;
                        right = x;
                    }
                if (left < 0) { lineAt = -1; continue; }
                if (lineAt < 0) { rows.Add((left, right)); lineAt = rows.Count - 1; }
                else rows[lineAt] = (Math.Min(rows[lineAt].Left, left), Math.Max(rows[lineAt].Right, right));
            }
            Assert.Equal(label.Lines.Count, rows.Count);
            for (int i = 0; i < rows.Count; i++)
            {
                float width = metrics.Width(label.Lines.Span(i), label.ShownSize * scale);
                Assert.True(Math.Abs(rows[i].Left - x0) <= 3 && Math.Abs(rows[i].Right - (x0 + width)) <= 4,
                    $"line {i} '{label.Lines[i]}' drawn from x {rows[i].Left} to {rows[i].Right}, laid out from {x0} to {x0 + width:0}");
            }
        }
        finally { Raylib.UnloadImage(img); }
    }

    [WindowFact]
    public void ModelsAndSpritesFromContent_AreDrawn_AndAMissingModelIsNamedInTheLog()
    {
        var log = new MemoryLog();
        var img = Render(s =>
        {
            Cam(s, "Main");
            var boat = Thing(s, "Boat", new Vector3(-1.2f, -0.3f, 4), Red, size: 1.5f);
            boat.Transform.LocalAngles = new Vector3(0, 90, 0);
            boat.Get<Shape>()!.Model = "models/boat.obj";
            var moon = s.CreateObject("Moon");
            moon.Transform.LocalPosition = new Vector3(1.2f, 0, 4);
            var sprite = moon.AddComponent<Sprite>();
            sprite.Picture = "textures/moon.png";
            sprite.Size = new Vector2(1.5f, 1.5f);
            Thing(s, "Lost", new Vector3(0, 2, 4), Green).Get<Shape>()!.Model = "models/none.obj";
        }, log);
        try
        {
            float k = 1f / 4f / (2 * MathF.Tan(MathF.PI / 6)); // screen share per unit across at distance 4
            bool hull = Enumerable.Range(0, 12).SelectMany(i => Enumerable.Range(0, 6).Select(j => At(img, 0.5f - 1.2f * k * H / W + (i - 6) * 0.01f, 0.5f + 0.15f * k + (j - 3) * 0.01f))).Any(IsRed);
            Assert.True(hull, "the boat model is not drawn where it lies");
            var centre = At(img, 0.5f + 1.2f * k * H / W, 0.5f);
            Assert.True(centre.R > 180 && centre.G > 180 && centre.B > 180, $"the moon sprite's middle is {centre.R},{centre.G},{centre.B}");
            var corner = At(img, 0.5f + (1.2f + 0.72f) * k * H / W, 0.5f - 0.72f * k);
            Assert.True(corner.R < 40 && corner.G < 40, "the sprite's transparent corner covers what is behind it");
            Assert.Contains(log.Lines, l => l.Contains("models/none.obj", StringComparison.Ordinal));
        }
        finally { Raylib.UnloadImage(img); }
    }
}
