using System.Runtime.InteropServices;

namespace Lantern.Desktop;

/// <summary>
/// Whether a window can be opened. Opening one with no display crashes inside the native library, so
/// the program asks first: on Linux an X display must accept a connection (or a Wayland one be named).
/// </summary>
internal static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a window can open; otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var x = System.Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "no display is available (DISPLAY is not set)" : null;
        try
        {
            var d = XOpenDisplay(x);
            if (d == IntPtr.Zero) return $"the display {x} does not accept a connection";
            _ = XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException) { return null; } // no Xlib to ask: let the window library try
        catch (EntryPointNotFoundException) { return null; }
    }
}
