namespace Lantern.Desktop;

/// <summary>Finds the game's content folder: the one given (--content), else next to the program, else up from the working directory.</summary>
public static class ContentFolder
{
    /// <summary>The content folder <paramref name="given"/> (it must hold game.yaml), or the one found.</summary>
    public static string Find(string? given)
    {
        if (given is null) return Find();
        var full = Path.GetFullPath(given);
        if (!File.Exists(Path.Combine(full, "game.yaml"))) throw new DirectoryNotFoundException($"--content {given}: no game.yaml in that folder; give the folder that holds game.yaml and scenes/");
        return full;
    }

    public static string Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "game.yaml")) || File.Exists(Path.Combine(candidate, "input.yaml"))) return candidate;
            }
        }
        throw new DirectoryNotFoundException("no content folder (with game.yaml or input.yaml) was found next to the program or above the working directory");
    }
}
