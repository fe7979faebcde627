using System.Numerics;
using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Desktop.Tests;

/// <summary>
/// The post-process's last pass works only on the parts of the screen the camera drew on and clears
/// the rest: the content scenes, with each setting of the smoothing and the bloom, come out pixel for
/// pixel as with the pass over the whole screen, and the outdoor ones leave the open sky to the clear.
/// </summary>
[Collection("window")]
public sealed class LimitedPostPassTests
{
    private const int W = 1280, H = 720;

    /// <summary>Scene, anti-aliasing, bloom quality, and the most of the screen the limited pass may cover (1: no bound).</summary>
    public static TheoryData<string, int, int, float> Cases() => new()
    {
        { "Ending", RenderSettings.AntiAliasingPost, RenderSettings.BloomReduced, 0.5f },   // smoothing alone: no bloom in these two
        { "GameLevelsScene", RenderSettings.AntiAliasingPost, RenderSettings.BloomReduced, 0.6f },
        { "Title", RenderSettings.AntiAliasingPost, RenderSettings.BloomReduced, 0.75f },
        { "Title", RenderSettings.AntiAliasingPost, RenderSettings.BloomFull, 0.75f },
        { "Title", RenderSettings.AntiAliasingOff, RenderSettings.BloomReduced, 0.75f },     // the glow alone
        { "EntranceHall", RenderSettings.AntiAliasingPost, RenderSettings.BloomReduced, 1f }, // indoors: the room fills the view
        { "Cellar", RenderSettings.AntiAliasingPost, RenderSettings.BloomReduced, 1f },
    };

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void TheLimitedLastPass_PutsThePixelsOfTheFullOne(string scene, int antiAliasing, int bloom, float most)
    {
        using (VirtualScreen.HiddenWindow(W, H, "limited post pass test"))
        {
            var content = ContentFolder.Find();
            var store = SavedValues.InMemory();
            store.SetInt(RenderSettings.AntiAliasingKey, antiAliasing);
            store.SetInt(RenderSettings.BloomQualityKey, bloom);
            var game = new Game(new GameOptions { Catalog = GameContent.LoadCatalog(content), Store = store });
            game.Input.ScreenSize = new Vector2(W, H);
            game.Scenes.LoadNow(scene);
            for (int i = 0; i < 10; i++) game.Step(1f / 60f); // particles out, the layout done
            using var font = new GameFont(Path.Combine(content, "fonts"));
            using var renderer = new SceneRenderer(content, new MemoryLog(), font);
            var full = Draw(renderer, game.ActiveScene, limit: false, out float fullShare);
            var limited = Draw(renderer, game.ActiveScene, limit: true, out float limitedShare);
            try
            {
                Assert.Equal(1f, fullShare);
                Assert.True(limitedShare > 0f && limitedShare <= most, $"the last pass covered {limitedShare:P0} of the screen");
                int differing = 0, sky = 0;
                var clear = SceneRenderer.ToRl(game.ActiveScene.MainView!.ClearColor with { A = 1f });
                for (int y = 0; y < H; y++)
                    for (int x = 0; x < W; x++)
                    {
                        Raylib_cs.Color p = Raylib.GetImageColor(full, x, y), q = Raylib.GetImageColor(limited, x, y);
                        if (p.R != q.R || p.G != q.G || p.B != q.B || p.A != q.A) differing++;
                        if (p.R == clear.R && p.G == clear.G && p.B == clear.B) sky++;
                    }
                Assert.Equal(0, differing);
                // Where the pass was left out, the picture is the clear colour: as many such pixels at least.
                Assert.True(sky >= (1f - limitedShare) * W * H, $"{sky} pixels of the clear colour where {(1f - limitedShare) * W * H:F0} were cleared");
            }
            finally
            {
                Raylib.UnloadImage(full);
                Raylib.UnloadImage(limited);
            }
        }
    }

    /// <summary>The scene's 3D view alone (a frame first, so the font has every glyph), read back from the screen.</summary>
    private static Raylib_cs.Image Draw(SceneRenderer renderer, Scene scene, bool limit, out float share)
    {
        renderer.LimitPost = limit;
        Raylib_cs.Image image = default;
        for (int i = 0; i < 2; i++)
        {
            Raylib.BeginDrawing();
            renderer.Draw(scene, W, H);
            Rlgl.DrawRenderBatchActive();
            if (i == 1) image = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
        }
        share = renderer.PostShare;
        return image;
    }
}
