namespace Lantern.Desktop;

/// <summary>Finds the game's content folder: next to the program, else up from the working directory.</summary>
public static class ContentFolder
{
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
