namespace Lantern.Desktop;

/// <summary>Where the player's saved values, bindings and log live: $XDG_DATA_HOME/lantern, else ~/.local/share/lantern.</summary>
public static class DataFolder
{
    public static string Resolve(string? overridePath)
    {
        if (!string.IsNullOrEmpty(overridePath)) return Path.GetFullPath(overridePath);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, "lantern");
    }
}

/// <summary>The log: one line per call, to standard error and to lantern.log in the data folder.</summary>
public sealed class FileLog : Lantern.Engine.ILogSink, IDisposable
{
    private readonly StreamWriter? _file;

    public FileLog(string dataFolder)
    {
        try
        {
            Directory.CreateDirectory(dataFolder);
            _file = new StreamWriter(Path.Combine(dataFolder, "lantern.log"), append: true) { AutoFlush = true };
        }
        catch (IOException e) { Console.Error.WriteLine($"log file unavailable: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Console.Error.WriteLine($"log file unavailable: {e.Message}"); }
    }

    public List<string> Lines { get; } = [];

    public void Line(string text)
    {
        Lines.Add(text);
        Console.Error.WriteLine(text);
        _file?.WriteLine($"{DateTime.UtcNow:O} {text}");
    }

    public void Dispose() => _file?.Dispose();
}
