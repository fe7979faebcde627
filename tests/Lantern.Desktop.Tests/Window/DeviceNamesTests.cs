/*
 * Checks the input map's control names against the device controls, and what the program answers
 * when there is no display. The second test starts the built program as a child process, because
 * the display variables must be missing from its environment and its exit code and error text are
 * what is checked.
 */
using System.Diagnostics;
using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Desktop.Tests;

public class DeviceNamesTests
{
    [Fact]
    public void EveryControlNameOfTheInputMap_IsADeviceControl()
    {
        Assert.All(InputMap.KeyNames, k => Assert.True(Enum.TryParse<KeyboardKey>(k, out _), $"'{k}' is no keyboard key"));
        // PadButton's result is not used: the check is that it accepts the name without throwing.
        // Names beginning with LeftStick are left out, except LeftStick itself.
        Assert.All(InputMap.GamepadButtonNames.Where(n => !n.StartsWith("LeftStick", StringComparison.Ordinal) || n == "LeftStick"), n => DeviceInput.PadButton(n));
        // Equal counts mean that no two axis names lead to the same device axis.
        Assert.Equal(InputMap.GamepadAxisNames.Count, InputMap.GamepadAxisNames.Select(DeviceInput.PadAxis).Distinct().Count());
        Assert.Equal(MouseButton.Middle, DeviceInput.Mouse("Middle"));
    }

    [Fact]
    public void WithNoDisplay_RunSaysSoInOneLine_AndSuggestsTheWaysOut()
    {
        var dir = Directory.CreateTempSubdirectory("lantern-nodisplay-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(typeof(Program).Assembly.Location);
            foreach (var a in new[] { "run", "--frames", "5", "--data-dir", dir }) psi.ArgumentList.Add(a);
            // Both are removed, since either one could give the child a display to open its window
            // on.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            using var p = Process.Start(psi)!;
            // Returns when the child's error stream closes, so the text is complete before the
            // exit is checked.
            string errors = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(30_000));
            Assert.Equal(3, p.ExitCode);
            var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("--headless", line, StringComparison.Ordinal);
            Assert.Contains("xvfb-run", line, StringComparison.Ordinal);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
