namespace Lantern.Engine;

/// <summary>
/// Reads material files (content/materials/NAME.material.yaml): a shader by name, a colour, a
/// texture, how the surface blends, whether it writes depth, its render queue, keywords and named
/// properties. Scenes name a material by its content path, for a renderer's <c>Material</c> and as
/// the argument of a wired call that takes one; each use gets its own copy. Every problem is
/// collected with its file, line and column and the whole material is refused with one
/// <see cref="ContentException"/>.
/// </summary>
/// <remarks>
/// <code>
/// shader: Standard          # a shader name (Standard, Unlit, Transparent, Outlined/UltimateOutline, Sprites/Default)
/// color: [1, 0.8, 0.4, 1]   # [r, g, b] or [r, g, b, a]
/// texture: textures/moon.png
/// blend: alpha              # opaque (default) or alpha
/// depthWrite: false         # default: true for opaque, false for alpha
/// renderQueue: 3000         # -1 (default) draws in the shader's own queue
/// keywords: [_EMISSION]
/// properties: { _OutlineColor: [1, 0, 0, 1], _OutlineWidth: 40 }   # a colour or a whole number each
/// </code>
/// </remarks>
public static class MaterialFile
{
    /// <summary>The file name ending of a material.</summary>
    public const string Extension = ".material.yaml";

    private static readonly string[] s_keys = ["shader", "color", "texture", "blend", "depthWrite", "renderQueue", "keywords", "properties"];
    private static readonly string[] s_blends = ["opaque", "alpha"];

    /// <summary>
    /// Reads material text; <paramref name="file"/> names it in messages. A texture is checked against
    /// <paramref name="contentRoot"/> when one is given (it must be a file under it).
    /// </summary>
    public static Material Parse(string file, string text, string? contentRoot)
    {
        var errors = new List<ContentError>();
        var material = new Material { Name = MaterialName(file) };
        var root = YamlText.Parse(file, text, errors);
        if (root is MapNode map) Read(file, map, material, contentRoot, errors);
        else if (errors.Count == 0)
            errors.Add(root is null || YamlText.IsNull(root)
                ? new ContentError(file, 1, 1, "the material is empty: expected a mapping with at least a shader or a colour")
                : YamlText.At(file, root, $"a material is a mapping of {string.Join(", ", s_keys)}, not {YamlText.Describe(root)}"));
        if (errors.Count > 0) throw new ContentException(errors);
        return material;
    }

    /// <summary>Checks the material file at <paramref name="fullPath"/> (lint's checker); empty when it is fine.</summary>
    public static IReadOnlyList<ContentError> CheckFile(string fullPath, string display, string contentRoot)
    {
        try { Parse(display, ContentFile.Read(fullPath, display, "material"), contentRoot); return []; }
        catch (ContentException e) { return e.Errors; }
    }

    private static string MaterialName(string file)
    {
        var name = Path.GetFileName(file);
        return name.EndsWith(Extension, StringComparison.Ordinal) ? name[..^Extension.Length] : name;
    }

    private static void Read(string file, MapNode map, Material m, string? contentRoot, List<ContentError> errors)
    {
        bool? depthWrite = null;
        string blend = "opaque";
        foreach (var (k, v) in map.Children)
        {
            var key = YamlText.Text(k) ?? "";
            switch (key)
            {
                case "shader":
                    if (ContentValues.Choice(file, v, "shader", Shader.Names, errors) is { } shaderName) m.Shader = Shader.Find(shaderName)!;
                    break;
                case "color":
                    if (ContentValues.Colour(file, v, "color", errors) is { } c) m.Color = c;
                    break;
                case "texture":
                    if (ContentValues.Text(file, v, "texture (a path under content/)", errors) is not { } texture) break;
                    if (SceneLoader.ContentPathProblem(texture) is { } problem) errors.Add(YamlText.At(file, v, problem));
                    else if (texture.Length > 0 && contentRoot is not null && !File.Exists(Path.Combine(contentRoot, texture)))
                        errors.Add(YamlText.At(file, v, $"no file '{texture}' under content/"));
                    else m.Texture = texture;
                    break;
                case "blend":
                    if (ContentValues.Choice(file, v, "blend", s_blends, errors) is { } b) blend = b;
                    break;
                case "depthWrite":
                    if (ContentValues.Bool(file, v, "depthWrite", errors) is { } d) depthWrite = d;
                    break;
                case "renderQueue":
                    if (ContentValues.Integer(file, v, "renderQueue (-1 for the shader's own queue)", -1, 5000, errors) is { } q) m.RenderQueue = (int)q;
                    break;
                case "keywords":
                    if (ContentValues.List(file, v, "keywords", errors) is not { } words) break;
                    foreach (var w in words)
                        if (ContentValues.Name(file, w, "a keyword", errors) is { } word) m.KeywordOn(word);
                    break;
                case "properties":
                    ReadProperties(file, v, m, errors);
                    break;
                default:
                    errors.Add(YamlText.At(file, k, $"a material has no setting '{key}'; expected one of {string.Join(", ", s_keys)}" + NameSuggestions.DidYouMean(key, s_keys)));
                    break;
            }
        }
        bool alpha = blend == "alpha";
        m.SetInt("_SrcBlend", alpha ? 5 : 1);
        m.SetInt("_DstBlend", alpha ? 10 : 0);
        m.SetInt("_ZWrite", (depthWrite ?? !alpha) ? 1 : 0);
        if (alpha) m.KeywordOn("_ALPHABLEND_ON");
    }

    private static void ReadProperties(string file, ContentNode node, Material m, List<ContentError> errors)
    {
        if (node is not MapNode map)
        {
            if (!YamlText.IsNull(node)) errors.Add(YamlText.At(file, node, $"properties is a mapping of names to a colour or a whole number, such as {{ _OutlineWidth: 40 }}, not {YamlText.Describe(node)}"));
            return;
        }
        foreach (var (k, v) in map.Children)
        {
            if (ContentValues.Name(file, k, "a property name", errors) is not { } name) continue;
            if (v is SeqNode)
            {
                if (ContentValues.Colour(file, v, $"property {name}", errors) is { } c) m.SetColor(name, c);
            }
            else if (ContentValues.Int(file, v, $"property {name} (a whole number, or a colour [r, g, b, a])", errors) is { } i) m.SetInt(name, i);
        }
    }
}
