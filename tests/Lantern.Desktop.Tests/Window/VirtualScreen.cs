using System.Diagnostics;

namespace Lantern.Desktop.Tests;

/// <summary>
/// A display for window tests: the one the session has, or an Xvfb server the tests start themselves
/// (1280x720, 24-bit). Window tests are skipped when there is neither, unless the variable
/// <see cref="RequiredVariable"/> is set (CI sets it): then they fail, saying what is missing.
/// </summary>
internal static class VirtualScreen
{
    /// <summary>Set to 1, a window test that cannot run fails instead of being skipped.</summary>
    public const string RequiredVariable = "LANTERN_REQUIRE_WINDOW_TESTS";

    private static readonly Lazy<string?> s_display = new(Start);
    private static Process? s_server;

    public static string? Display => s_display.Value;

    public static bool Available => Display is not null;

    public static bool Required => System.Environment.GetEnvironmentVariable(RequiredVariable) is "1" or "true";

    public static string? WhyNot => Available ? null : "no display and no Xvfb to start one";

    /// <summary>The display to use; throws, saying why, when there is none (the test was required to run).</summary>
    public static string Need() => Display ?? throw new InvalidOperationException($"window test cannot run: {WhyNot} ({RequiredVariable} is set)");

    /// <summary>The path of a tool the test needs; throws when it is not installed.</summary>
    public static string Need(string tool) => Which(tool) ?? throw new InvalidOperationException($"window test cannot run: {tool} is not installed");

    /// <summary>Opens a hidden window of this process on the display; disposing what it returns closes the window.</summary>
    public static IDisposable HiddenWindow(int width, int height, string title)
    {
        SetEnv("DISPLAY", Need(), 1); // the native library reads the process environment
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        return new OpenWindow();
    }

    private sealed class OpenWindow : IDisposable
    {
        public void Dispose() => Raylib_cs.Raylib.CloseWindow();
    }

    /// <summary>Asks a program to end as its window's close button does (SIGTERM).</summary>
    public static void AskToEnd(int pid) => Terminate(pid);

    private static string? Start()
    {
        // The session's display, when it answers: one that is set and cannot be reached (a virtual
        // server that did not come up) would bring the test host down at the first window. The
        // connection that asked stays open: a server started without -noreset (as xvfb-run starts
        // it) resets when its last client leaves, and a test's window opened while it resets finds
        // no display, which also brought the host down.
        var existing = System.Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing) && Answers(existing)) return existing;
        if (!OperatingSystem.IsLinux() || Which("Xvfb") is not { } xvfb) return null;
        // Xvfb picks a free display itself and writes its number to the given descriptor, so lock
        // files left behind by servers that were killed elsewhere never stand in the way.
        // -terminate: the server ends when its last client leaves. This process stays a client for
        // as long as it lives (below), so the server outlives every test and ends with the test run,
        // even when the run is killed before its exit handlers run.
        var psi = new ProcessStartInfo(xvfb, "-displayfd 1 -terminate -screen 0 1280x720x24 -nolisten tcp")
        { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        var p = Process.Start(psi);
        if (p is null) return null;
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(10_000) || line.Result is not { } number || !int.TryParse(number, out _))
        {
            if (!p.HasExited) p.Kill();
            return null;
        }
        s_server = p;
        try { s_keepAlive = XOpenDisplay(":" + number.Trim()); }
        catch (DllNotFoundException) { } // no Xlib here: the exit handler below still ends the server
        // A terminated server removes its socket and lock; a killed one would leave them behind.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { if (!s_server.HasExited) Terminate(s_server.Id); } catch (InvalidOperationException) { } };
        return ":" + number.Trim();
    }

    private static IntPtr s_keepAlive;

    private static bool Answers(string display)
    {
        try
        {
            s_keepAlive = XOpenDisplay(display);
            return s_keepAlive != IntPtr.Zero;
        }
        catch (DllNotFoundException) { return true; } // no Xlib here to ask with: taken as it is
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name, [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    private static void Terminate(int pid) => SendSignal(pid, 15);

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

/// <summary>A test that needs a window: skipped when no display can be had (unless required).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!VirtualScreen.Available && !VirtualScreen.Required) Skip = VirtualScreen.WhyNot;
    }
}

/// <summary>A table of window tests: skipped when no display can be had (unless required).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!VirtualScreen.Available && !VirtualScreen.Required) Skip = VirtualScreen.WhyNot;
    }
}

/// <summary>A window test that also drives the window with xdotool: skipped without it (unless required).</summary>
public sealed class DrivenWindowFactAttribute : FactAttribute
{
    public DrivenWindowFactAttribute()
    {
        if (VirtualScreen.Required) return;
        if (!VirtualScreen.Available) Skip = VirtualScreen.WhyNot;
        else if (VirtualScreen.Which("xdotool") is null) Skip = "xdotool is not installed";
    }
}

/// <summary>A driven window test that also captures the window while it runs (ImageMagick's import): skipped without it (unless required).</summary>
public sealed class CapturedWindowFactAttribute : FactAttribute
{
    public CapturedWindowFactAttribute()
    {
        if (VirtualScreen.Required) return;
        if (!VirtualScreen.Available) Skip = VirtualScreen.WhyNot;
        else if (VirtualScreen.Which("xdotool") is null) Skip = "xdotool is not installed";
        else if (VirtualScreen.Which("import") is null) Skip = "ImageMagick's import is not installed";
    }
}
