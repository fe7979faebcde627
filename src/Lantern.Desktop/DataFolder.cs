using Lantern.Engine;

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

/// <summary>
/// The log: one line per call, to standard error and to lantern.log in the data folder. It keeps no
/// lines in memory. A log file that cannot be opened or written (a read-only folder, a full disk) is
/// given up, said once on standard error; the lines still reach standard error.
/// </summary>
public sealed class FileLog : Lantern.Engine.ILogSink, IDisposable
{
    private readonly string _path;
    private StreamWriter? _file;

    public FileLog(string dataFolder)
    {
        _path = Path.Combine(dataFolder, "lantern.log");
        try
        {
            Directory.CreateDirectory(dataFolder);
            _file = new StreamWriter(_path, append: true) { AutoFlush = true };
        }
        catch (Exception e) when (IoProblem.IsIo(e)) { GiveUp(e, "cannot be opened"); }
    }

    public void Line(string text)
    {
        Console.Error.WriteLine(text);
        if (_file is null) return;
        try { _file.WriteLine($"{DateTime.UtcNow:O} {text}"); }
        catch (Exception e) when (IoProblem.IsIo(e)) { GiveUp(e, "cannot be written"); }
    }

    public void Dispose()
    {
        try { _file?.Dispose(); }
        catch (Exception e) when (IoProblem.IsIo(e)) { } // what it still held was said on standard error
        _file = null;
    }

    private void GiveUp(Exception e, string what)
    {
        Console.Error.WriteLine($"log file {_path} {what} ({IoProblem.Describe(e)}); the log goes to standard error only");
        Dispose();
    }
}
