namespace Lantern.Engine;

/// <summary>
/// How a surface is drawn: a shader, a colour, an optional texture, named integer and colour
/// properties, shader keywords and a render queue. Each renderer owns its material instances, so
/// changing one changes that renderer only.
/// </summary>
/// <remarks>
/// The drawing reads these integer properties: "_SrcBlend" and "_DstBlend" (blend factors: 0 zero,
/// 1 one, 5 source alpha, 10 one minus source alpha; 1 and 0 draw opaque) and "_ZWrite" (1 writes
/// depth, 0 does not). Keyword "_ALPHABLEND_ON" or a queue of 3000 and more draws the surface blended,
/// back to front. Colour property "_OutlineColor" colours the outline of the outline shader.
/// </remarks>
public sealed class Material
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private Shader _shader;
    private Color _color = Color.White;
    private string _texture = "";
    private int _renderQueue = -1;
    // What drawing asks of a material every frame, worked out again only after a change.
    private bool _flagsStale = true;
    private bool _isBlended, _writesDepth;

    public Material(Shader? shader = null)
    {
        _shader = shader ?? Shader.Standard;
        _ints["_SrcBlend"] = 1;
        _ints["_DstBlend"] = 0;
        _ints["_ZWrite"] = 1;
    }

    /// <summary>A copy with the same shader, colour, texture, properties, keywords and queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        Color = source.Color;
        Texture = source.Texture;
        RenderQueue = source.RenderQueue;
        foreach (var (k, v) in source._ints) _ints[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        _keywords.UnionWith(source._keywords);
    }

    public string Name { get; set; } = "Material";

    /// <summary>The shader; setting null is refused (a missing shader is a caller's fault).</summary>
    public Shader Shader
    {
        get => _shader;
        set { _shader = value ?? throw new ArgumentNullException(nameof(value), "a material needs a shader; Shader.Find returned none"); Touch(); }
    }

    /// <summary>The main colour (RGBA 0..1); its alpha shows only when the material draws blended.</summary>
    public Color Color
    {
        get => _color;
        set { _color = value; Touch(); }
    }

    /// <summary>A texture path under content/, or empty for the colour alone.</summary>
    public string Texture
    {
        get => _texture;
        set { _texture = value; Touch(); }
    }

    /// <summary>The queue this material draws in; -1 uses the shader's own queue.</summary>
    public int RenderQueue
    {
        get => _renderQueue;
        set { _renderQueue = value; Touch(); }
    }

    /// <summary>The queue the material draws in after -1 is resolved.</summary>
    public int EffectiveQueue => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;

    /// <summary>Counts the changes to the material: a drawer that keeps state worked out from it compares this number.</summary>
    public int Version { get; private set; }

    private void Touch()
    {
        Version++;
        _flagsStale = true;
    }

    public void SetInt(string name, int value) { _ints[name] = value; Touch(); }
    public int GetInt(string name) => _ints.TryGetValue(name, out var v) ? v : 0;
    public bool HasProperty(string name) => _ints.ContainsKey(name) || _colors.ContainsKey(name);

    public void SetColor(string name, Color value) { _colors[name] = value; Touch(); }
    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Color.White;
    public bool TryGetColor(string name, out Color value) => _colors.TryGetValue(name, out value);

    public void KeywordOn(string keyword) { _keywords.Add(keyword); Touch(); }
    public void KeywordOff(string keyword) { _keywords.Remove(keyword); Touch(); }
    public bool HasKeyword(string keyword) => _keywords.Contains(keyword);
    public IReadOnlyCollection<string> Keywords => _keywords;

    /// <summary>True when the surface is drawn alpha-blended (and after the opaque ones, back to front).</summary>
    public bool IsBlended
    {
        get { RefreshFlags(); return _isBlended; }
    }

    /// <summary>True when drawing writes depth ("_ZWrite" not 0).</summary>
    public bool WritesDepth
    {
        get { RefreshFlags(); return _writesDepth; }
    }

    private void RefreshFlags()
    {
        if (!_flagsStale) return;
        _isBlended = EffectiveQueue >= Shader.TransparentQueue || _keywords.Contains("_ALPHABLEND_ON")
            || _keywords.Contains("_ALPHAPREMULTIPLY_ON") || GetInt("_SrcBlend") != 1 || GetInt("_DstBlend") != 0;
        _writesDepth = GetInt("_ZWrite") != 0;
        _flagsStale = false;
    }

    public override string ToString() => $"{Name} ({_shader.Name})";
}
