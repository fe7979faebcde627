/*
 * Parses material YAML, directly from strings and through scenes that name a material file, and
 * checks the resulting material or the reported errors. The direct tests call
 * `MaterialFile.Parse`, which takes the file name, the text and a content root. The scene tests
 * write files into a `ContentFixture` first, because the scene's `Material` path is looked up
 * under that folder. Error rows pin the line and column as well as part of the message.
 */
namespace Lantern.Engine.Tests.Content;

/// <summary>Material files: what they set on a material, how scenes use them, and the errors they teach.</summary>
public class MaterialFileTests
{
    [Fact]
    public void AnAlphaMaterial_DrawsBlended_WithoutDepth_InItsQueue_WithItsKeywordsAndProperties()
    {
        // The material's name comes from the file name with `.material.yaml` removed, so this one
        // is `glass`. The root can be null because the text names no texture to look up.
        var m = MaterialFile.Parse("glass.material.yaml", """
            shader: Transparent
            color: [0.5, 0.75, 1, 0.25]
            blend: alpha
            renderQueue: 3100
            keywords: [_EMISSION]
            properties: { _OutlineColor: [1, 0, 0, 1], _OutlineWidth: 40 }
            """, contentRoot: null);
        Assert.Equal(("glass", "Transparent"), (m.Name, m.Shader.Name));
        Assert.Equal(new Color(0.5f, 0.75f, 1f, 0.25f), m.Color);
        Assert.True(m.IsBlended);
        Assert.False(m.WritesDepth);
        Assert.Equal(3100, m.EffectiveQueue);
        // The file lists just `_EMISSION`. The second keyword and the two blend integers below are
        // not written in it, so parsing has to derive them.
        Assert.True(m.HasKeyword("_EMISSION") && m.HasKeyword("_ALPHABLEND_ON"));
        Assert.Equal((5, 10), (m.GetInt("_SrcBlend"), m.GetInt("_DstBlend")));
        Assert.Equal((new Color(1, 0, 0, 1), 40), (m.GetColor("_OutlineColor"), m.GetInt("_OutlineWidth")));
    }

    [Fact]
    public void AMaterialThatGivesOnlyAColour_IsOpaque_WritesDepth_AndUsesItsShadersQueue()
    {
        // With no `shader` key the parse falls back to `Standard`, and with no `renderQueue` the
        // effective queue is the geometry one.
        var m = MaterialFile.Parse("wall.material.yaml", "color: [0.3, 0.3, 0.3]\n", contentRoot: null);
        Assert.Equal("Standard", m.Shader.Name);
        Assert.False(m.IsBlended);
        Assert.True(m.WritesDepth);
        Assert.Equal(Shader.GeometryQueue, m.EffectiveQueue);
    }

    /// <summary>
    /// Places count from 1. A bad value is reported where the value starts, as in `shader:
    /// Standrad` at column 9, while an unknown or repeated key is reported at the key itself, so
    /// the second `color` gives 2:1.
    /// </summary>
    public static TheoryData<string, int, int, string> Mistakes => new()
    {
        { "shader: Standrad\n", 1, 9, "did you mean 'Standard'" },
        { "colour: [1, 1, 1]\n", 1, 1, "did you mean 'color'" },
        { "color: [1, 1]\n", 1, 8, "a list of 3 or 4 numbers" },
        { "blend: additive\n", 1, 8, "unknown blend 'additive'" },
        { "depthWrite: maybe\n", 1, 13, "true or false" },
        { "renderQueue: 1.5\n", 1, 14, "whole number" },
        { "texture: ../secret.png\n", 1, 10, "leaves the content folder" },
        { "texture: textures/none.png\n", 1, 10, "no file 'textures/none.png'" },
        { "keywords: _EMISSION\n", 1, 11, "a list" },
        { "properties: { _OutlineWidth: wide }\n", 1, 30, "whole number" },
        { "color: [1, 1, 1]\ncolor: [0, 0, 0]\n", 2, 1, "duplicate key 'color'" },
        { "- shader: Standard\n", 1, 1, "a material is a mapping" },
    };

    [Theory, MemberData(nameof(Mistakes))]
    public void AMistake_IsReportedAtItsLineAndColumn_WithWhatWasExpected(string text, int line, int column, string message)
    {
        // The texture rows need a real root: one path climbs out of it and the other names a file
        // that is not in it.
        using var c = new ContentFixture();
        var e = Assert.Throws<ContentException>(() => MaterialFile.Parse("m.material.yaml", text, c.Root));
        var first = e.Errors[0];
        Assert.Equal((line, column), (first.Line, first.Column));
        Assert.Contains(message, first.Message);
    }

    [Fact]
    public void RenderersThatNameOneMaterial_EachDrawWithTheirOwnCopy()
    {
        using var c = new ContentFixture();
        c.With("materials/glass.material.yaml", "shader: Transparent\ncolor: [1, 1, 1, 0.5]\nblend: alpha\n");
        var game = c.Start("""
            objects:
              - name: Window A
                components: [{ type: Shape, Material: materials/glass.material.yaml }]
              - name: Window B
                components: [{ type: Shape, Material: materials/glass.material.yaml }]
            """);
        var a = game.ActiveScene.FindByName("Window A")!.Get<Shape>()!.Material;
        var b = game.ActiveScene.FindByName("Window B")!.Get<Shape>()!.Material;
        Assert.Equal(("glass", "Transparent", true), (a.Name, a.Shader.Name, a.IsBlended));
        Assert.NotSame(a, b);
        // Recolouring one window must leave the other at the file's alpha of 0.5; a shared
        // instance would carry the change across.
        a.Color = Color.Black;
        Assert.Equal(0.5f, b.Color.A);
    }

    /// <summary>
    /// Column 43 is where the path starts after `Material: ` on the scene's third line. The last
    /// row is placed inside the material file instead, because there the reference is good and the
    /// content is wrong.
    /// </summary>
    public static TheoryData<string, string, string> BadReferences => new()
    {
        { "materials/none.material.yaml", "test.scene.yaml:3:43", "no file 'materials/none.material.yaml' under content/" },
        { "textures/wall.png", "test.scene.yaml:3:43", "a material file ends in .material.yaml" },
        { "materials/broken.material.yaml", "broken.material.yaml:1:1", "a material has no setting 'colr'" },
    };

    [Theory, MemberData(nameof(BadReferences))]
    public void ASceneNamingAMissingOrBrokenMaterial_LoadsNothing_AndSaysWhere(string path, string place, string message)
    {
        using var c = new ContentFixture();
        // This file exists so that its row fails for the wrong ending and not for a missing file.
        c.With("textures/wall.png", "png");
        c.With("materials/broken.material.yaml", "colr: [1, 0, 0]\n");
        var errors = c.Errors($$"""
            objects:
              - name: Wall
                components: [{ type: Shape, Material: {{path}} }]
            """);
        var e = Assert.Single(errors);
        Assert.EndsWith(place, $"{e.File}:{e.Line}:{e.Column}");
        Assert.Contains(message, e.Message);
    }
}
