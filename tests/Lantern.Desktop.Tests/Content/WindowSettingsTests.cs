/*
 * Reads the window section of a game.yaml through GameManifest.Load and checks the values it
 * yields or the single error it raises. Load writes a minimal content folder around the section
 * under test, so that nothing else in it gives rise to an error.
 */
using Lantern.Engine;

namespace Lantern.Desktop.Tests;

public sealed class WindowSettingsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("lantern-window-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The settings object is handed to the manifest reader through WindowSettings.Sections and
    /// filled during the load; the returned manifest is not where the values are found.
    /// </summary>
    private GameManifest Load(string window, out WindowSettings settings)
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        File.WriteAllText(Path.Combine(_root, "scenes/hall.scene.yaml"), "objects: []\n");
        File.WriteAllText(Path.Combine(_root, "game.yaml"), $"window: {window}\nscenes:\n  Hall: scenes/hall.scene.yaml\n");
        settings = new WindowSettings();
        return GameManifest.Load(_root, GameContent.Registry, WindowSettings.Sections(settings));
    }

    [Fact]
    public void TheWindowSection_IsReadByTheProgram()
    {
        Load("{ title: \"Keeper\", size: [800, 600], vsync: false, fullscreen: true }", out var w);
        Assert.Equal(("Keeper", 800, 600, false, true), (w.Title, w.Width, w.Height, w.Vsync, w.Fullscreen));
    }

    /// <summary>
    /// Columns count from 1 in the whole line. "window: " takes eight characters, so a value starts
    /// at column 9, and in "{ size: [0, 10] }" the 0 is at 18.
    /// </summary>
    [Theory]
    [InlineData("{ size: [0, 10] }", 1, 18, "the window width must be from 1 to 16384, not 0")]
    [InlineData("{ size: [800] }", 1, 17, "the window size is [width, height] in pixels")]
    [InlineData("{ size: [800, 1e39] }", 1, 23, "the window height is a whole number, not '1e39'")]
    [InlineData("{ vsync: maybe }", 1, 18, "'vsync' is true or false")]
    [InlineData("{ titel: x }", 1, 11, "unknown window setting 'titel'; expected title, size, vsync and fullscreen (did you mean 'title'")]
    [InlineData("[800, 600]", 1, 9, "'window' is a mapping of title, size, vsync and fullscreen")]
    public void AWrongSetting_IsAContentErrorAtItsPlace(string window, int line, int column, string message)
    {
        var e = Assert.Throws<ContentException>(() => Load(window, out _));
        var error = Assert.Single(e.Errors);
        Assert.Equal((line, column), (error.Line, error.Column));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }
}
