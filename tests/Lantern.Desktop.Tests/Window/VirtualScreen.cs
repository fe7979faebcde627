using System.Diagnostics;

namespace Lantern.Desktop.Tests;

/// <summary>
/// A display for window tests: the one the session has, or an Xvfb server the tests start themselves
/// (1280x720, 24-bit). Window tests are skipped when there is neither.
/// </summary>
internal static class VirtualScreen
{
    private static readonly Lazy<string?> s_display = new(Start);
    private static Process? s_server;

    public static string? Display => s_display.Value;

    public static bool Available => Display is not null;

    public static string? WhyNot => Available ? null : "no display and no Xvfb to start one";

    private static string? Start()
    {
        var existing = System.Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return existing;
        if (!OperatingSystem.IsLinux() || Which("Xvfb") is not { } xvfb) return null;
        for (int n = 91; n < 140; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x720x24 -nolisten tcp") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false });
            if (p is null) return null;
            for (int i = 0; i < 50 && !p.HasExited; i++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    s_server = p;
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { s_server.Kill(); } catch (InvalidOperationException) { } };
                    return $":{n}";
                }
                Thread.Sleep(100);
            }
            if (!p.HasExited) p.Kill();
        }
        return null;
    }

    public static string? Which(string tool)
    {
        foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var f = Path.Combine(dir, tool);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}

/// <summary>A test that needs a window: skipped when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!VirtualScreen.Available) Skip = VirtualScreen.WhyNot;
    }
}

/// <summary>A window test that also drives the window with xdotool: skipped without it.</summary>
public sealed class DrivenWindowFactAttribute : FactAttribute
{
    public DrivenWindowFactAttribute()
    {
        if (!VirtualScreen.Available) Skip = VirtualScreen.WhyNot;
        else if (VirtualScreen.Which("xdotool") is null) Skip = "xdotool is not installed";
    }
}
