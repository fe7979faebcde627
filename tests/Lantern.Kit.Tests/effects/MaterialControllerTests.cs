/*
 * Checks changes to a shape's material slots: blending on and off, shader swaps and their undo,
 * and replacing a whole material. The fade pair acts on all slots, while the shader and material
 * operations act on the one chosen by materialIndex. Vase builds the object with a given number of
 * slots and runs one frame first, so the starting shader can be remembered before a test changes
 * it.
 */
using Lantern.Engine;

namespace Lantern.Kit.Tests;

public class MaterialControllerTests
{
    private static (Game, MaterialController, Shape) Vase(bool ownRenderer = true, int slots = 2, int index = 0)
    {
        MaterialController c = null!;
        Shape r = null!;
        var game = KitHost.Start(s =>
        {
            var o = s.CreateObject("Vase");
            // Without a renderer r stays null, and only tests that leave it unused may ask for
            // that.
            if (ownRenderer) { r = o.Add<Shape>(); r.MaterialCount = slots; }
            c = o.Add<MaterialController>();
            c.materialIndex = index;
        });
        game.Frames(1);
        return (game, c, r);
    }

    [Fact]
    public void FadeThenResume_LeavesEverySlotOpaque_WhateverItWasBefore()
    {
        var (_, c, r) = Vase();
        // Puts the slots into a state that neither operation produces, so a resume that merely
        // restored earlier values would fail: the queue must end at -1, not 2450.
        foreach (var m in r.Materials) { m.KeywordOn("_ALPHATEST_ON"); m.KeywordOn("_ALPHAPREMULTIPLY_ON"); m.SetInt("_SrcBlend", 7); m.RenderQueue = 2450; }
        var colour = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        r.Materials[1].Color = colour;
        c.fadeMaterial();
        Assert.All(r.Materials, m =>
        {
            Assert.Equal((5, 10, 0, 3000), (m.GetInt("_SrcBlend"), m.GetInt("_DstBlend"), m.GetInt("_ZWrite"), m.RenderQueue));
            // Exactly one keyword may remain, so fading has to switch off the two set above.
            Assert.Equal(["_ALPHABLEND_ON"], m.Keywords);
            Assert.True(m.IsBlended);
        });
        c.resumeMaterial();
        Assert.All(r.Materials, m =>
        {
            Assert.Equal((1, 0, 1, -1), (m.GetInt("_SrcBlend"), m.GetInt("_DstBlend"), m.GetInt("_ZWrite"), m.RenderQueue));
            Assert.Empty(m.Keywords);
            Assert.False(m.IsBlended);
            Assert.True(m.WritesDepth);
        });
        // Neither fading nor resuming touches the colour, so a half-transparent alpha of 0.5
        // survives although the slot is opaque again.
        Assert.Equal(colour, r.Materials[1].Color);
    }

    [Fact]
    public void Fade_WithAnEmptySourceObj_WorksOnItsOwnObject_AndRemembersIt()
    {
        var (_, c, r) = Vase();
        Assert.Null(c.sourceObj);
        c.fadeMaterial();
        // The first operation fills an empty sourceObj with the component's own object, and the
        // field keeps it afterwards.
        Assert.Same(c.Object, c.sourceObj);
        Assert.True(r.Material.IsBlended);
    }

    [Fact]
    public void OutlineThenResume_PutsBackTheStartShader_EvenAfterAnotherChange()
    {
        var (_, c, r) = Vase(index: 1);
        var start = r.Materials[1].Shader;
        c.outlineShader();
        Assert.Equal("Outlined/UltimateOutline", r.Materials[1].Shader.Name);
        // Slot 0 keeps its shader, which shows that only the slot at index 1 was outlined.
        Assert.Same(start, r.Materials[0].Shader);
        // A second change before the resume tells the remembered starting shader apart from merely
        // the previous one, which would be the outline.
        c.changeShader("Unlit");
        Assert.Equal("Unlit", r.Materials[1].Shader.Name);
        c.resumeShader();
        Assert.Same(start, r.Materials[1].Shader);
    }

    [Fact]
    public void ChangeShader_ToAnUnknownName_NamesTheKnownOnes()
    {
        var (_, c, r) = Vase();
        var e = Assert.Throws<InvalidOperationException>(() => c.changeShader("Glass"));
        Assert.Contains("\"Glass\"", e.Message);
        Assert.Contains("Standard", e.Message);
        // The name is looked up before anything is assigned, so a failed change leaves the old
        // shader in place.
        Assert.Equal("Standard", r.Material.Shader.Name);
    }

    [Fact]
    public void ChangeMaterial_FillsSlotMaterialIndex_WithACopy()
    {
        var (_, c, r) = Vase(slots: 3, index: 2);
        var gold = new Material(Shader.Find("Unlit")) { Name = "Gold", Color = new Color(1, 0.8f, 0.2f, 1) };
        c.changeMaterial(gold);
        Assert.Equal("Gold", r.Materials[2].Name);
        // The slot gets its own material, so later edits to it do not reach the one passed in.
        Assert.NotSame(gold, r.Materials[2]);
        Assert.NotEqual("Gold", r.Materials[0].Name);
    }

    [Fact]
    public void WithoutARenderer_NothingIsRemembered_AndOperationsThrow()
    {
        var (_, c, _) = Vase(ownRenderer: false);
        // The frame run by Vase did not throw for lack of a renderer; only the operations do.
        Assert.Null(c.oldShader);
        Assert.Throws<InvalidOperationException>(c.resumeShader);
        Assert.Throws<InvalidOperationException>(c.fadeMaterial);
        var (_, bad, _) = Vase(slots: 1);
        // Set after the first frame, so the index is checked when used. With one slot the valid
        // range is 0 to 0, as the message must say.
        bad.materialIndex = 4;
        var e = Assert.Throws<ArgumentOutOfRangeException>(bad.outlineShader);
        Assert.Contains("0 to 0", e.Message);
    }
}
