using Lantern.Engine;

namespace Lantern.Tools;

/// <summary>
/// Finds physical controls that drive two named buttons whose actions clash in a room: one key, mouse
/// button or gamepad button that would use and examine at once, or open the menu while it presses the
/// focused control. The right mouse button belongs to looking (the view turns while it is held), so no
/// named button may have it. Checks the defaults (content/input.yaml) and the player's saved overrides
/// (bindings.json) laid over them, reporting each clash at the control's place in its file.
/// </summary>
public static class InputClashes
{
    /// <summary>The buttons a room reads at the same time, each for an action of its own.</summary>
    public static readonly IReadOnlyList<string> RoomButtons = ["Click", "Look", "DropGoods", "Opt", "Bags", "ChangeRole", "Cancel", "Submit", "DebugOverlay", "Fullscreen"];

    // The gamepad's A both uses what the player looks at and presses the focused control, and so does
    // Enter: the two are one action seen from the world and from the screen.
    private static readonly (string, string)[] s_shared = [("Click", "Submit")];

    private readonly record struct Bound(string Button, string Kind, string Control, string File, int Line, int Column)
    {
        public ContentError Error(string message) => new(File, Line, Column, message);
    }

    /// <summary>The clashes of an input map file's defaults.</summary>
    public static List<ContentError> CheckDefaults(string file, string yaml)
    {
        var errors = new List<ContentError>();
        var bound = Read(file, yaml, "buttons", errors);
        return errors.Count > 0 ? errors : Clashes(bound);
    }

    /// <summary>The clashes of saved overrides (<paramref name="json"/>) laid over the defaults of <paramref name="inputYaml"/>.</summary>
    public static List<ContentError> CheckOverrides(string file, string json, string inputFile, string inputYaml)
    {
        var errors = new List<ContentError>();
        var defaults = Read(inputFile, inputYaml, "buttons", errors);
        // JSON is YAML written in flow style: the one reader gives the overrides' lines and columns.
        var overrides = Read(file, json, "buttons", errors);
        if (errors.Count > 0) return errors;
        var overridden = overrides.Select(b => b.Button).ToHashSet(StringComparer.Ordinal);
        var effective = defaults.Where(b => !overridden.Contains(b.Button)).Concat(overrides).ToList();
        return [.. Clashes(effective).Where(e => e.File == file)];
    }

    private static List<Bound> Read(string file, string text, string section, List<ContentError> errors)
    {
        var list = new List<Bound>();
        if (YamlText.Parse(file, text, errors) is not MapNode root) return list;
        foreach (var (k, v) in root.Children)
        {
            if (YamlText.Text(k) != section || v is not MapNode buttons) continue;
            foreach (var (name, binding) in buttons.Children)
            {
                if (binding is not MapNode fields) continue;
                foreach (var (kind, controls) in fields.Children)
                {
                    var items = controls is SeqNode seq ? seq.Children : [controls];
                    foreach (var c in items)
                        if (YamlText.Text(c) is { Length: > 0 } control)
                            list.Add(new Bound(YamlText.Text(name) ?? "", YamlText.Text(kind) ?? "", control, file, c.Line, c.Column));
                }
            }
        }
        return list;
    }

    private static List<ContentError> Clashes(List<Bound> bound)
    {
        var errors = new List<ContentError>();
        foreach (var b in bound)
            if (b.Kind == "mouse" && b.Control == "Right")
                errors.Add(b.Error($"the right mouse button turns the view while it is held, so '{b.Button}' would be pressed by every look; give '{b.Button}' another control"));

        var room = bound.Where(b => RoomButtons.Contains(b.Button)).ToList();
        for (int i = 0; i < room.Count; i++)
            for (int j = 0; j < i; j++)
            {
                var (a, b) = (room[j], room[i]);
                if (a.Button == b.Button || a.Kind != b.Kind || a.Control != b.Control || Shared(a.Button, b.Button)) continue;
                errors.Add(b.Error($"{Describe(b)} drives both '{a.Button}' ({a.File}:{a.Line}:{a.Column}) and '{b.Button}', which act at the same time in a room; give one of them another control"));
            }
        return errors;
    }

    private static bool Shared(string a, string b) => s_shared.Contains((a, b)) || s_shared.Contains((b, a));

    private static string Describe(Bound b) => b.Kind switch
    {
        "keys" => $"the key {b.Control}",
        "mouse" => $"the mouse button {b.Control}",
        _ => $"the gamepad's {b.Control}",
    };
}
