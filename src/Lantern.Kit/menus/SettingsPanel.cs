using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// The menu's settings beyond volume and sensitivity, each a saved value that takes effect at once and
/// is read again on every start: invert look, field of view, brightness, the mouse-look mode, full
/// screen and window size, anti-aliasing and bloom quality, and the language texts are shown in (one of
/// the game's string tables; the host shows every text through it from the next frame). Buttons step through their choices and
/// name the current one on their label; sliders apply when they change. The program reads the window,
/// mouse-look and picture settings from the saved values; the look inversion, the field of view and the
/// brightness this behaviour applies to the room itself.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public const string InvertLookKey = "InvertLook", FieldOfViewKey = "FieldOfView", BrightnessKey = "Brightness",
        MouseLookKey = "MouseLook", FullscreenKey = "Fullscreen", WindowSizeKey = "WindowSize",
        AntiAliasingKey = "AntiAliasing", BloomQualityKey = "BloomQuality";

    /// <summary>Window sizes the size button steps through.</summary>
    public static readonly IReadOnlyList<string> WindowSizes = ["1280x720", "1600x900", "1920x1080", "960x540"];

    /// <summary>Anti-aliasing choices: 0 off, 1 a cheap post-process, 4 multisampling 4x.</summary>
    public static readonly IReadOnlyList<int> AntiAliasingModes = [4, 1, 0];

    /// <summary>The glow the program draws while the player has chosen none: reduced.</summary>
    public const int DefaultBloomQuality = 1;

    private static readonly string[] s_lookAxes = ["Mouse Y", "Mouse YT"];

    public Button? invertLookBtn;
    public Slider? fieldOfViewSolid;
    public Slider? brightnessSolid;
    public Button? mouseLookBtn;
    public Button? fullscreenBtn;
    public Button? windowSizeBtn;
    public Button? antiAliasingBtn;
    public Button? bloomQualityBtn;
    public Button? languageBtn;

    private Atmosphere? _atmosphere;
    private Color _ambient, _fog;

    protected override void OnStarted()
    {
        _atmosphere = Scene.FindComponent<Atmosphere>();
        _ambient = _atmosphere?.Ambient ?? Atmosphere.Default.Ambient;
        _fog = _atmosphere?.FogColor ?? Atmosphere.Default.FogColor;
        if (fieldOfViewSolid.Exists()) fieldOfViewSolid.Value = Store.GetFloat(FieldOfViewKey, 60f);
        if (brightnessSolid.Exists()) brightnessSolid.Value = Store.GetFloat(BrightnessKey, 1f);
        ApplyInvertLook();
        setFieldOfView();
        setBrightness();
        Refresh();
    }

    public void toggleInvertLook()
    {
        Store.SetInt(InvertLookKey, Store.GetInt(InvertLookKey) == 1 ? 0 : 1);
        ApplyInvertLook();
        Refresh();
    }

    /// <summary>Saves the field-of-view slider and gives it to the main camera (the zoom eases back to 60 after zooming).</summary>
    public void setFieldOfView()
    {
        if (!fieldOfViewSolid.Exists()) return;
        Store.SetFloat(FieldOfViewKey, fieldOfViewSolid.Value);
        if (Scene.MainView is { } cam) cam.FieldOfView = fieldOfViewSolid.Value;
    }

    /// <summary>Saves the brightness slider and scales the room's ambient light and fog by it (1 is the room as made).</summary>
    public void setBrightness()
    {
        if (!brightnessSolid.Exists()) return;
        float b = brightnessSolid.Value;
        Store.SetFloat(BrightnessKey, b);
        if (!_atmosphere.Exists()) return;
        // The fog brightens with the light, or a dark room's far walls would stay black in it.
        _atmosphere.Ambient = Scaled(_ambient, b);
        _atmosphere.FogColor = Scaled(_fog, b);
    }

    /// <summary>Looking with the right button held (0), or always with the pointer captured and the crosshair clicking (1).</summary>
    public void toggleMouseLook() => Flip(MouseLookKey);

    public void toggleFullscreen() => Flip(FullscreenKey);

    public void nextWindowSize()
    {
        int i = IndexOf(WindowSizes, Store.GetString(WindowSizeKey, WindowSizes[0]));
        Store.SetString(WindowSizeKey, WindowSizes[(i + 1) % WindowSizes.Count]);
        Refresh();
    }

    // Unset anti-aliasing is "automatic": the program picks by the machine's renderer (a cheap pass on a
    // software one, multisampling on a real GPU), which the kit cannot know; the choices come round to it.
    public void nextAntiAliasing()
    {
        if (!Store.Contains(AntiAliasingKey)) Store.SetInt(AntiAliasingKey, AntiAliasingModes[0]);
        else
        {
            int i = IndexOf(AntiAliasingModes, Store.GetInt(AntiAliasingKey));
            if (i == AntiAliasingModes.Count - 1) Store.Remove(AntiAliasingKey);
            else Store.SetInt(AntiAliasingKey, AntiAliasingModes[i + 1]);
        }
        Refresh();
    }

    public void nextBloomQuality()
    {
        Store.SetInt(BloomQualityKey, (Store.GetInt(BloomQualityKey, DefaultBloomQuality) + 2) % 3);
        Refresh();
    }

    /// <summary>Steps through the languages the game has a string table for, English first.</summary>
    public void nextLanguage()
    {
        var languages = Languages();
        int i = IndexOf(languages, Game.Language);
        Store.SetString(StringTables.LanguageKey, languages[(i + 1) % languages.Count]);
        Refresh();
    }

    private List<string> Languages()
    {
        var languages = Game.Strings.Languages.ToList();
        languages.Remove(StringTables.DefaultLanguage);
        languages.Insert(0, StringTables.DefaultLanguage);
        return languages;
    }

    /// <summary>A language by its own name, so a player who cannot read the current one still finds theirs.</summary>
    private static string LanguageName(string language) => language switch { "en" => "English", "zh" => "中文", _ => language };

    private void Flip(string key)
    {
        Store.SetInt(key, Store.GetInt(key) == 1 ? 0 : 1);
        Refresh();
    }

    private void ApplyInvertLook()
    {
        bool on = Store.GetInt(InvertLookKey) == 1;
        foreach (var axis in s_lookAxes) Input.SetInverted(axis, on);
    }

    private static Color Scaled(Color c, float by) => new(Math.Min(1f, c.R * by), Math.Min(1f, c.G * by), Math.Min(1f, c.B * by), c.A);

    private static int IndexOf<T>(IReadOnlyList<T> list, T value)
    {
        for (int i = 0; i < list.Count; i++) if (EqualityComparer<T>.Default.Equals(list[i], value)) return i;
        return 0;
    }

    private void Refresh()
    {
        Label(invertLookBtn, "Invert look: " + (Store.GetInt(InvertLookKey) == 1 ? "on" : "off"));
        Label(mouseLookBtn, "Mouse look: " + (Store.GetInt(MouseLookKey) == 1 ? "always (crosshair clicks)" : "hold right button"));
        Label(fullscreenBtn, "Full screen: " + (Store.GetInt(FullscreenKey) == 1 ? "on" : "off"));
        Label(windowSizeBtn, "Window: " + Store.GetString(WindowSizeKey, WindowSizes[0]).Replace("x", " × ", StringComparison.Ordinal));
        Label(antiAliasingBtn, "Anti-aliasing: " + (!Store.Contains(AntiAliasingKey) ? "automatic" : Store.GetInt(AntiAliasingKey) switch { 0 => "off", 1 => "fast", _ => "4× multisample" }));
        Label(languageBtn, "Language: " + LanguageName(Game.Language));
        Label(bloomQualityBtn, "Glow: " + Store.GetInt(BloomQualityKey, DefaultBloomQuality) switch { 0 => "off", 1 => "reduced", _ => "full" });
    }

    private static void Label(Button? button, string text)
    {
        if (button.Exists() && button.FindBelow<Text>(includeInactive: true) is { } label) label.Value = text;
    }
}
