using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Changes how a renderer's materials draw: alpha-blended (so that the object can fade) or opaque
/// again, an outline shader on one slot and back, and other shaders or materials. It works on the
/// renderer of <see cref="sourceObj"/>, or of its own object when that is empty.
/// </summary>
public sealed class MaterialController : Behaviour
{
    public SceneObject? sourceObj;
    public int materialIndex;
    internal Shader? oldShader;

    protected override void OnStarted()
    {
        var renderer = (sourceObj.Exists() ? sourceObj : Object).Get<Renderer>();
        if (renderer is null) return;
        oldShader = Slot(renderer).Shader;
    }

    /// <summary>Switches every material of the renderer to alpha-blended drawing in the transparent queue.</summary>
    public void fadeMaterial() => SetBlending(srcBlend: 5, dstBlend: 10, zWrite: 0, alphaBlend: true, queue: Shader.TransparentQueue);

    /// <summary>Switches every material of the renderer back to opaque drawing in its shader's queue.</summary>
    public void resumeMaterial() => SetBlending(srcBlend: 1, dstBlend: 0, zWrite: 1, alphaBlend: false, queue: -1);

    /// <summary>Gives slot <see cref="materialIndex"/> the outline shader.</summary>
    public void outlineShader() => Slot(Target()).Shader = Find("Outlined/UltimateOutline");

    /// <summary>Gives slot <see cref="materialIndex"/> back the shader it had on start.</summary>
    public void resumeShader()
    {
        var shader = oldShader ?? throw new InvalidOperationException($"resumeShader on '{Object.Path}': no shader was remembered on start (no renderer was found then)");
        Slot(Target()).Shader = shader;
    }

    /// <summary>Gives slot <see cref="materialIndex"/> the shader named <paramref name="shader"/>.</summary>
    public void changeShader(string shader) => Slot(Target()).Shader = Find(shader);

    /// <summary>Puts a copy of <paramref name="material"/> into slot <see cref="materialIndex"/> of the renderer.</summary>
    public void changeMaterial(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        var renderer = Target();
        Slot(renderer);
        renderer.Materials[materialIndex] = new Material(material);
    }

    private void SetBlending(int srcBlend, int dstBlend, int zWrite, bool alphaBlend, int queue)
    {
        if (sourceObj.IsNone()) sourceObj = Object;
        var renderer = sourceObj.Get<Renderer>() ?? throw new InvalidOperationException($"'{Object.Path}': '{sourceObj.Path}' has no renderer to change");
        foreach (var m in renderer.Materials)
        {
            m.SetInt("_SrcBlend", srcBlend);
            m.SetInt("_DstBlend", dstBlend);
            m.SetInt("_ZWrite", zWrite);
            m.KeywordOff("_ALPHATEST_ON");
            if (alphaBlend) m.KeywordOn("_ALPHABLEND_ON"); else m.KeywordOff("_ALPHABLEND_ON");
            m.KeywordOff("_ALPHAPREMULTIPLY_ON");
            m.RenderQueue = queue;
        }
    }

    private Renderer Target()
    {
        var o = sourceObj.Exists() ? sourceObj : Object;
        return o.Get<Renderer>() ?? throw new InvalidOperationException($"'{Object.Path}': '{o.Path}' has no renderer to change");
    }

    private Material Slot(Renderer renderer)
    {
        var list = renderer.Materials;
        if (materialIndex < 0 || materialIndex >= list.Count)
            throw new ArgumentOutOfRangeException(nameof(materialIndex), materialIndex, $"materialIndex of the MaterialController on '{Object.Path}' must be 0 to {list.Count - 1} (the material slots of '{renderer.Object.Path}')");
        return list[materialIndex];
    }

    private Shader Find(string name) => Shader.Find(name)
        ?? throw new InvalidOperationException($"'{Object.Path}': no shader named \"{name}\" (known: {string.Join(", ", Shader.Names)})");
}
