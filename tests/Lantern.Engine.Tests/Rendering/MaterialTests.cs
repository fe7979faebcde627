/*
 * Checks how a material's integers, keyword and queue decide its blending, depth writing and
 * drawing order, how shaders are found by name, and how renderers own their materials. Fade and
 * Resume apply and undo one group of settings, and the tests read the result back through
 * properties such as IsBlended and EffectiveQueue. The renderer tests load a scene first, since a
 * renderer's materials exist only once it is live. The last test covers the points of a line.
 */
using Lantern.Engine;

namespace Lantern.Engine.Tests.Rendering;

public class MaterialTests
{
    /// <summary>The values a designer's fade and its undo set (blend factors, depth writing, keywords, queue).</summary>
    private static void Fade(Material m)
    {
        m.SetInt("_SrcBlend", 5);
        m.SetInt("_DstBlend", 10);
        m.SetInt("_ZWrite", 0);
        m.KeywordOn("_ALPHABLEND_ON");
        m.RenderQueue = 3000;
    }

    /// <summary>
    /// Reverses each of the five settings made by Fade. Keep the two in step: a setting changed
    /// only there would outlast the undo.
    /// </summary>
    private static void Resume(Material m)
    {
        m.SetInt("_SrcBlend", 1);
        m.SetInt("_DstBlend", 0);
        m.SetInt("_ZWrite", 1);
        m.KeywordOff("_ALPHABLEND_ON");
        // A queue of -1 means no override: EffectiveQueue then gives the shader's own queue, here
        // Shader.GeometryQueue.
        m.RenderQueue = -1;
    }

    [Fact]
    public void AFadedMaterial_DrawsBlendedWithoutDepth_AndResumingMakesItOpaqueInItsShadersQueue()
    {
        var m = new Material();
        // The starting state is checked first, so that the values after Fade are known to be a
        // change.
        Assert.False(m.IsBlended);
        Assert.True(m.WritesDepth);
        Fade(m);
        Assert.True(m.IsBlended);
        Assert.False(m.WritesDepth);
        Assert.Equal(3000, m.EffectiveQueue);
        Resume(m);
        Assert.False(m.IsBlended);
        Assert.True(m.WritesDepth);
        Assert.Equal(Shader.GeometryQueue, m.EffectiveQueue);
    }

    [Fact]
    public void Shaders_AreFoundByName_TheOutlineOneIncluded_AndUnknownNamesGiveNone()
    {
        Assert.Equal("Outlined/UltimateOutline", Shader.Find("Outlined/UltimateOutline")!.Name);
        // The lookup returns the shared instance, not an equal copy, so shaders can be compared by
        // reference.
        Assert.Same(Shader.Standard, Shader.Find("Standard"));
        Assert.Null(Shader.Find("Outlined/Missing"));
        // Find gives null for an unknown name, and the setter refuses it at once, so a material is
        // not left without a shader.
        Assert.Throws<ArgumentNullException>(() => new Material().Shader = null!);
    }

    [Fact]
    public void EachRenderer_OwnsItsMaterials_AndACopyGetsItsOwn()
    {
        Shape a = null!;
        var game = TestHost.Start(s =>
        {
            a = s.CreateObject("A").AddComponent<Shape>();
            a.Color = new Color(1, 0, 0);
            a.MaterialCount = 2;
        });
        Assert.Equal(2, a.Materials.Count);
        // The colour was set before the scene went live, so the first material is made with it.
        Assert.Equal(new Color(1, 0, 0), a.Material.Color);
        // Fading only the second slot shows that a copy carries over the state of later slots too,
        // not just the first.
        Fade(a.Materials[1]);
        var copy = game.ActiveScene.Clone(a.Object).Get<Shape>()!;
        Assert.True(copy.Materials[1].IsBlended);   // the copy starts as the original was
        Resume(copy.Materials[1]);
        Assert.True(a.Materials[1].IsBlended);      // and changing it leaves the original alone
        Assert.NotSame(a.Materials[0], a.Materials[1]);
    }

    [Theory]
    [InlineData("set by code in play")]
    [InlineData("set by a behaviour as it starts")]
    [InlineData("animated by a clip")]
    public void ARenderersColourAndTexture_ChangedOnceTheSceneIsLive_ReachItsFirstMaterial(string how)
    {
        // The materials are made as the scene goes live: what the renderer is told afterwards must
        // still be what it draws with.
        var red = new Color(1, 0, 0);
        Shape shape = null!;
        var game = TestHost.Start(s =>
        {
            var o = s.CreateObject("Lamp");
            shape = o.AddComponent<Shape>();
            shape.MaterialCount = 2;
            // OnStarted has not run when the white check below is made; it runs in the frames
            // stepped after it.
            if (how == "set by a behaviour as it starts") o.AddComponent<Paints>();
            if (how == "animated by a clip")
            {
                var glow = new AnimationClip { Name = "glow" };
                // Both keys, at 0 and 1, hold the same red, so the expected colour does not depend
                // on the exact moment sampled.
                glow.Track("", "Shape.Color").Key(0, 1, 0, 0, 1).Key(1, 1, 0, 0, 1);
                o.AddComponent<Animator>().AddLayer("Base").AddState("Glow", glow);
            }
        });
        Assert.Equal(Color.White, shape.Material.Color); // made when the scene went live
        if (how == "set by code in play") { shape.Color = red; shape.Texture = "textures/moon.png"; }
        game.Frames(2);
        Assert.Equal(red, shape.Material.Color);
        Assert.Equal(Color.White, shape.Materials[1].Color); // the first material's: the other slots are the renderer's to set
        // The clip has a track for the colour only, so there is no texture to expect in that case.
        if (how != "animated by a clip") Assert.Equal("textures/moon.png", shape.Material.Texture);
    }

    private sealed class Paints : Behaviour
    {
        protected internal override void OnStarted()
        {
            var shape = Object.Get<Shape>()!;
            shape.Color = new Color(1, 0, 0);
            shape.Texture = "textures/moon.png";
        }
    }

    [Fact]
    public void ARendererWithAnUnknownShaderName_SaysSo_AndDrawsStandard()
    {
        var log = new MemoryLog();
        var catalog = new SceneCatalog().Add("T", s => s.CreateObject("Vase").AddComponent<Shape>().ShaderName = "Glass");
        // The game is built by hand to give it a log the test can read. Even with Strict on, the
        // unknown shader name is a logged message and the load goes through.
        var game = new Game(new GameOptions { Catalog = catalog, Strict = true, Log = log });
        game.Scenes.LoadNow("T");
        var r = game.ActiveScene.FindByName("Vase")!.Get<Shape>()!;
        Assert.Same(Shader.Standard, r.Material.Shader);
        // A single line has to name both the object and the wrong shader, so that whoever reads
        // the log can find the setting.
        Assert.Contains(log.Lines, l => l.Contains("Vase", StringComparison.Ordinal) && l.Contains("\"Glass\"", StringComparison.Ordinal));
    }

    [Fact]
    public void ALine_HasTwoPoints_InWorldOrOwnSpace()
    {
        Line line = null!;
        TestHost.Start(s =>
        {
            var o = s.CreateObject("Beam");
            o.Transform.LocalPosition = new System.Numerics.Vector3(1, 0, 0);
            line = o.AddComponent<Line>();
        });
        line.SetPosition(0, new System.Numerics.Vector3(0, 1, 0));
        line.SetPosition(1, new System.Numerics.Vector3(0, 1, 2));
        // In world space, the default, the points come back as set and the object's offset of (1,
        // 0, 0) plays no part.
        Assert.Equal(new System.Numerics.Vector3(0, 1, 2), line.WorldPoints().B);
        line.UseWorldSpace = false;
        // In its own space the offset is added: (0, 1, 2) + (1, 0, 0) = (1, 1, 2).
        Assert.Equal(new System.Numerics.Vector3(1, 1, 2), line.WorldPoints().B);
        // Only indexes 0 and 1 are valid.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, default));
    }
}
