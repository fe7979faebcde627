using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// Base of the components that draw something in the 3D view with a list of material slots. The
/// first material is made from <see cref="Color"/>, <see cref="Texture"/> and <see cref="ShaderName"/>
/// when the scene goes live (for a renderer added later, when the list is first used); a renderer
/// with <see cref="MaterialCount"/> above 1 gets that many copies of it (one per part of a model).
/// The colour and texture set later go on to the first material.
/// </summary>
public abstract class Renderer : Component
{
    private List<Material>? _materials;
    private Color _color = Color.White;
    private string _texture = "";

    /// <summary>Colour of the first material (RGBA 0..1); set once the materials are made, it sets the first one's.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            if (_materials is [var first, ..]) first.Color = value;
        }
    }

    /// <summary>Texture path under content/ of the first material, or empty; set once the materials are made, it sets the first one's.</summary>
    [ContentPath]
    public string Texture
    {
        get => _texture;
        set
        {
            _texture = value;
            if (_materials is [var first, ..]) first.Texture = value;
        }
    }

    /// <summary>Name of the first material's shader ("Standard" when empty or unknown to the host).</summary>
    public string ShaderName { get; set; } = "Standard";

    /// <summary>Number of material slots made from the settings above (at least 1).</summary>
    public int MaterialCount { get; set; } = 1;

    /// <summary>Whether the surfaces take light (false draws the flat colour).</summary>
    public bool Lit { get; set; } = true;

    /// <summary>The renderer's own material instances, in slot order.</summary>
    public List<Material> Materials => _materials ??= MakeMaterials();

    /// <summary>The first material.</summary>
    public Material Material
    {
        get => Materials[0];
        set => Materials[0] = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Replaces the material list (each renderer keeps copies of what it is given).</summary>
    public void SetMaterials(IEnumerable<Material> materials) => _materials = [.. materials.Select(m => new Material(m))];

    /// <summary>The materials are made while the scene loads, not in the frame the renderer is first shown.</summary>
    internal override void PrepareForPlay() => _ = Materials;

    private List<Material> MakeMaterials()
    {
        var shader = Shader.Find(string.IsNullOrEmpty(ShaderName) ? "Standard" : ShaderName);
        if (shader is null)
        {
            if (Object.Scene is { } s) s.Game.Log($"{Path}: no shader named \"{ShaderName}\" (known: {string.Join(", ", Shader.Names)}); drawing with Standard");
            shader = Shader.Standard;
        }
        var first = new Material(shader) { Name = Object.Name, Color = Color, Texture = Texture };
        var list = new List<Material> { first };
        for (int i = 1; i < Math.Max(1, MaterialCount); i++) list.Add(new Material(first));
        return list;
    }

    /// <summary>A sphere around what the renderer draws, in world space (a model's size is known only to the program that loads it: a unit sphere stands in).</summary>
    public (Vector3 Centre, float Radius) BoundingSphere()
    {
        var t = Transform;
        if (this is Line line)
        {
            var (a, b) = line.WorldPoints();
            return ((a + b) * 0.5f, Vector3.Distance(a, b) * 0.5f + line.Width);
        }
        var s = Vector3.Abs(t.WorldScale);
        float scale = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        float extent = this switch
        {
            Sprite sprite => sprite.Size.Length() * 0.5f,
            Shape { Model.Length: > 0 } => 1f,
            Shape m => m.Primitive switch
            {
                PrimitiveKind.Sphere => 0.5f,
                PrimitiveKind.Cylinder or PrimitiveKind.Capsule => 1.118034f,   // half of 1 across, 1 up
                PrimitiveKind.Plane => 7.0710678f,                                // half of 10 by 10
                PrimitiveKind.Quad => 0.70710677f,
                _ => 0.8660254f,                                                  // half the unit cube's diagonal
            },
            _ => 0.8660254f,
        };
        return (t.Position, extent * scale);
    }

    /// <summary>The renderer's own material list starts fresh in a copy (made again from the settings).</summary>
    protected internal override void OnCopied(Component original)
    {
        if (original is Renderer r && r._materials is { } m) _materials = [.. m.Select(x => new Material(x))];
    }
}

/// <summary>The shapes a mesh renderer draws when it has no model.</summary>
public enum PrimitiveKind
{
    /// <summary>A 1-unit cube centred on the object.</summary>
    Cube,
    /// <summary>A sphere of diameter 1.</summary>
    Sphere,
    /// <summary>A cylinder of diameter 1 and height 2 along Y, centred.</summary>
    Cylinder,
    /// <summary>A capsule of diameter 1 and height 2 along Y, centred.</summary>
    Capsule,
    /// <summary>A flat 10 by 10 square in the XZ plane facing up.</summary>
    Plane,
    /// <summary>A flat 1 by 1 square in the XY plane facing -Z (towards a camera looking along +Z).</summary>
    Quad,
}

/// <summary>Draws a primitive shape, or a glTF / OBJ model from content/, with the renderer's materials.</summary>
public sealed class Shape : Renderer
{
    public PrimitiveKind Primitive { get; set; } = PrimitiveKind.Cube;

    /// <summary>
    /// A model path under content/ (.gltf, .glb or .obj); when set it is drawn instead of <see cref="Primitive"/>.
    /// Model files are right-handed, as glTF and OBJ are: they are mirrored in Z into the host's frame,
    /// so what faces +Z in the file faces -Z here (towards a camera that looks along +Z).
    /// </summary>
    [ContentPath]
    public string Model { get; set; } = "";
}

/// <summary>Draws a textured quad (a sprite) in the XY plane of its object, facing -Z, blended and unlit by default.</summary>
public sealed class Sprite : Renderer
{
    public Sprite()
    {
        ShaderName = "Sprites/Default";
        Lit = false;
    }

    /// <summary>The picture: a texture path under content/; empty draws nothing.</summary>
    [ContentPath]
    public string Picture { get; set; } = "";

    /// <summary>Size in world units of the quad.</summary>
    public System.Numerics.Vector2 Size { get; set; } = new(1, 1);

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Shows another picture (a wireable host operation).</summary>
    [Wireable]
    public void SetPicture(string picture) => Picture = picture ?? "";
}
