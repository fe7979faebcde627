using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Desktop;

/// <summary>
/// The player's window settings from the saved values, as the in-game menu writes them: "Fullscreen"
/// (1 on, 0 off) and "WindowSize" ("1600x900"). Applied when the window opens (a size given with
/// --window wins there) and again whenever the menu changes them; F11 writes its choice back.
/// </summary>
internal sealed class SavedDisplay(SavedValues store)
{
    public const string FullscreenKey = "Fullscreen", WindowSizeKey = "WindowSize";

    private int _fullscreen = -1;
    private string? _size;

    // Multisampling, also fixed when the window is made, is RenderSettings.WindowWantsMsaa's.

    /// <summary>Takes the settings as they are when the window opens; the size only when none was asked for.</summary>
    public void Open(bool sizeGiven)
    {
        _size = store.GetString(WindowSizeKey, "");
        if (!sizeGiven && TryParse(_size, out int w, out int h)) Raylib.SetWindowSize(w, h);
        _fullscreen = store.GetInt(FullscreenKey, -1);
        if (_fullscreen >= 0 && (_fullscreen == 1) != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
    }

    /// <summary>Once a frame: applies what the menu changed since the last frame.</summary>
    public void Follow()
    {
        int fullscreen = store.GetInt(FullscreenKey, -1);
        if (fullscreen != _fullscreen)
        {
            _fullscreen = fullscreen;
            if (fullscreen >= 0 && (fullscreen == 1) != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        }
        var size = store.GetString(WindowSizeKey, "");
        if (size != _size)
        {
            _size = size;
            if (TryParse(size, out int w, out int h) && !Raylib.IsWindowFullscreen()) Raylib.SetWindowSize(w, h);
        }
    }

    /// <summary>F11: toggles full screen and keeps the choice.</summary>
    public void ToggleFullscreen()
    {
        Raylib.ToggleFullscreen();
        _fullscreen = Raylib.IsWindowFullscreen() ? 1 : 0;
        store.SetInt(FullscreenKey, _fullscreen);
    }

    private static bool TryParse(string text, out int w, out int h)
    {
        w = h = 0;
        if (text.Length == 0) return false;
        try { (w, h) = WindowOptions.ParseSize(text); return true; }
        catch (ArgumentException) { return false; }
    }
}
