using System.Runtime.InteropServices;
using Lantern.Engine;

namespace Lantern.Desktop;

/// <summary>
/// The player's picture settings, read from the saved values each frame: <c>AntiAliasing</c> (0 off,
/// 1 a cheap post-process, 4 multisampling 4x) and <c>BloomQuality</c> (0 off, 1 reduced, 2 full).
/// Where a key is unset the default depends on the renderer: a software rasteriser (Mesa's llvmpipe
/// or softpipe) pays for every pixel on the CPU, so it gets the post-process instead of multisampling.
/// </summary>
internal sealed class RenderSettings
{
    public const string AntiAliasingKey = "AntiAliasing";
    public const string BloomQualityKey = "BloomQuality";

    /// <summary>Anti-aliasing: none.</summary>
    public const int AntiAliasingOff = 0;
    /// <summary>Anti-aliasing: an edge-smoothing pass over the finished picture.</summary>
    public const int AntiAliasingPost = 1;
    /// <summary>Anti-aliasing: 4 samples per pixel (needs the window flag when the window is made).</summary>
    public const int AntiAliasingMsaa = 4;

    public const int BloomOff = 0, BloomReduced = 1, BloomFull = 2;

    /// <summary>The file in the data folder that remembers the last start's renderer, so the next window is made with the right flag.</summary>
    public const string RendererFile = "renderer.txt";

    /// <summary>Whether the GL renderer named <paramref name="glRenderer"/> rasterises on the CPU.</summary>
    public static bool IsSoftware(string glRenderer) =>
        glRenderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || glRenderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || glRenderer.Contains("software", StringComparison.OrdinalIgnoreCase)
        || glRenderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    /// <summary>Anti-aliasing when the player chose none: the post-process on a software renderer, multisampling on a real GPU.</summary>
    public static int DefaultAntiAliasing(bool software) => software ? AntiAliasingPost : AntiAliasingMsaa;

    /// <summary>The saved anti-aliasing value, or the renderer's default; unknown values read as off.</summary>
    public static int AntiAliasing(SavedValues store, bool software)
    {
        int v = store.Contains(AntiAliasingKey) ? store.GetInt(AntiAliasingKey) : DefaultAntiAliasing(software);
        return v is AntiAliasingPost or AntiAliasingMsaa ? v : AntiAliasingOff;
    }

    /// <summary>The saved bloom quality, 1 (reduced) when unset; out-of-range values are clamped.</summary>
    public static int BloomQuality(SavedValues store) =>
        store.Contains(BloomQualityKey) ? Math.Clamp(store.GetInt(BloomQualityKey), BloomOff, BloomFull) : BloomReduced;

    /// <summary>
    /// Whether the window is made with multisampling. The flag only takes effect when the window is
    /// created, so a change of the setting during play applies from the next start (until then the
    /// post-process stands in). With no saved choice, the renderer of the last start decides; a first
    /// start goes without.
    /// </summary>
    public static bool WindowWantsMsaa(SavedValues store, string dataDir)
    {
        if (store.Contains(AntiAliasingKey)) return store.GetInt(AntiAliasingKey) == AntiAliasingMsaa;
        var file = Path.Combine(dataDir, RendererFile);
        try { return File.Exists(file) && !IsSoftware(File.ReadAllText(file)); }
        catch (IOException) { return false; }
    }

    /// <summary>Notes this start's renderer for the next window (see <see cref="WindowWantsMsaa"/>).</summary>
    public static void RememberRenderer(string dataDir, string glRenderer)
    {
        var file = Path.Combine(dataDir, RendererFile);
        try
        {
            if (!File.Exists(file) || File.ReadAllText(file) != glRenderer) File.WriteAllText(file, glRenderer);
        }
        catch (IOException) { } // only a hint for the next start
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>The current GL context's renderer string (such as "llvmpipe (LLVM 19.1.7, 256 bits)").</summary>
    public static string GlRenderer()
    {
        try
        {
            var p = glGetString(0x1F01); // GL_RENDERER
            return p == 0 ? "" : Marshal.PtrToStringUTF8(p) ?? "";
        }
        catch (DllNotFoundException) { return ""; } // not a Linux GL: taken as a real GPU
        catch (EntryPointNotFoundException) { return ""; }
    }

    [DllImport("libGL.so.1")]
    private static extern nint glGetString(uint name);
}
