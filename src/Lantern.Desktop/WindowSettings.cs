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
                    if (YamlText.Text(v) is { } t && !YamlText.IsNull(v)) Title = t;
                    else errors.Add(YamlText.At(file, v, "the window title is text"));
                    break;
                case "size":
                    if (v is SeqNode { Children: [ScalarNode w, ScalarNode h] }
                        && int.TryParse(w.Value, out var wi) && int.TryParse(h.Value, out var hi) && wi is > 0 and <= 16384 && hi is > 0 and <= 16384)
                    { Width = wi; Height = hi; }
                    else errors.Add(YamlText.At(file, v, $"the window size is [width, height] in pixels, such as [1280, 720], not {YamlText.Describe(v)}"));
                    break;
                case "vsync" or "fullscreen":
                    bool? b = YamlText.Text(v) switch { "true" => true, "false" => false, _ => null };
                    if (b is null) errors.Add(YamlText.At(file, v, $"'{key}' is true or false, not {YamlText.Describe(v)}"));
                    else if (key == "vsync") Vsync = b.Value; else Fullscreen = b.Value;
                    break;
                default:
                    errors.Add(YamlText.At(file, k, $"unknown window setting '{key}'; expected title, size, vsync and fullscreen" + NameSuggestions.DidYouMean(key ?? "", ["title", "size", "vsync", "fullscreen"])));
                    break;
            }
        }
    }
}
