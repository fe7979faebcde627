namespace Lantern.Engine;

/// <summary>
/// A shader known by name. The program draws each name with a GLSL program from content/shaders
/// (see that folder's README); the host only needs the name and the render queue it draws in.
/// </summary>
public sealed class Shader
{
    /// <summary>Opaque geometry draws in this queue.</summary>
    public const int GeometryQueue = 2000;

    /// <summary>Alpha-blended geometry draws in this queue and above, back to front.</summary>
    public const int TransparentQueue = 3000;

    private static readonly Dictionary<string, Shader> s_known = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    private Shader(string name, int renderQueue)
    {
        Name = name;
        RenderQueue = renderQueue;
    }

    /// <summary>The shader's name, such as "Standard" or "Outlined/UltimateOutline".</summary>
    public string Name { get; }

    /// <summary>The queue a material with this shader draws in when its own queue is -1.</summary>
    public int RenderQueue { get; }

    /// <summary>Lit surfaces (the default of every renderer).</summary>
    public static Shader Standard { get; } = Register("Standard", GeometryQueue);

    static Shader()
    {
        Register("Unlit", GeometryQueue);
        Register("Transparent", TransparentQueue);
        Register("Outlined/UltimateOutline", GeometryQueue);
        Register("Sprites/Default", TransparentQueue);
    }

    /// <summary>Makes a shader name known (the program registers what content/shaders holds).</summary>
    public static Shader Register(string name, int renderQueue = GeometryQueue)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (s_lock)
        {
            if (s_known.TryGetValue(name, out var s)) return s;
            return s_known[name] = new Shader(name, renderQueue);
        }
    }

    /// <summary>The shader of that name, or null when no shader has it.</summary>
    public static Shader? Find(string name)
    {
        lock (s_lock) return name is not null && s_known.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Every known shader name, sorted (for messages).</summary>
    public static IReadOnlyList<string> Names
    {
        get { lock (s_lock) return [.. s_known.Keys.Order(StringComparer.Ordinal)]; }
    }

    public override string ToString() => Name;
}
