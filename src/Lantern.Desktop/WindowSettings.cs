using Lantern.Engine;

namespace Lantern.Desktop;

/// <summary>
/// The window the game opens, from game.yaml's <c>window:</c> section: title, size in pixels, vsync and
/// fullscreen. The program reads it; the host never sees it.
/// <code>window: { title: "The Keeper's House", size: [1280, 720], vsync: true, fullscreen: false }</code>
/// </summary>
public sealed class WindowSettings
{
    public const string SectionKey = "window";

    public string Title { get; set; } = "Lantern";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Vsync { get; set; } = true;
    public bool Fullscreen { get; set; }

    /// <summary>The section readers of game.yaml that the program owns, reading into <paramref name="window"/>.</summary>
    public static Dictionary<string, GameSectionReader> Sections(WindowSettings window) => new() { [SectionKey] = window.Read };

    /// <summary>Reads the section's settings, adding an error for each one that is wrong or unknown.</summary>
    public void Read(string file, ContentNode node, List<ContentError> errors)
    {
        if (node is not MapNode map)
        {
            errors.Add(YamlText.At(file, node, $"'window' is a mapping of title, size, vsync and fullscreen, not {YamlText.Describe(node)}"));
            return;
        }
        foreach (var (k, v) in map.Children)
        {
            var key = YamlText.Text(k);
            switch (key)
            {
                case "title":
                    if (ContentValues.Text(file, v, "the window title", errors) is { } t) Title = t;
                    break;
                case "size":
                    if (v is not SeqNode { Children: [var wn, var hn] })
                        errors.Add(YamlText.At(file, v, $"the window size is [width, height] in pixels, such as [1280, 720], not {YamlText.Describe(v)}"));
                    else if (ContentValues.Integer(file, wn, "the window width", 1, 16384, errors) is { } w
                        && ContentValues.Integer(file, hn, "the window height", 1, 16384, errors) is { } h)
                        (Width, Height) = ((int)w, (int)h);
                    break;
                case "vsync":
                    if (ContentValues.Bool(file, v, "'vsync'", errors) is { } vsync) Vsync = vsync;
                    break;
                case "fullscreen":
                    if (ContentValues.Bool(file, v, "'fullscreen'", errors) is { } full) Fullscreen = full;
                    break;
                default:
                    errors.Add(YamlText.At(file, k, $"unknown window setting '{key}'; expected title, size, vsync and fullscreen" + NameSuggestions.DidYouMean(key ?? "", ["title", "size", "vsync", "fullscreen"])));
                    break;
            }
        }
    }
}
