namespace Lantern.Engine;

/// <summary>Says in a player's words why a file in the data folder could not be written or created.</summary>
public static class IoProblem
{
    // errno values the runtime passes on as the HResult of its IOException on Linux and macOS.
    private const int NoSpace = 28, ReadOnlyFileSystem = 30, QuotaExceeded = 122, QuotaExceededMac = 69;

    /// <summary>True for the failures of a file operation that a running game must survive.</summary>
    public static bool IsIo(Exception e) => e is IOException or UnauthorizedAccessException or System.Security.SecurityException;

    /// <summary>"disk full", "the data folder is read-only", or the system's own words.</summary>
    public static string Describe(Exception e) => e switch
    {
        IOException { HResult: NoSpace or QuotaExceeded or QuotaExceededMac } => "disk full",
        IOException { HResult: ReadOnlyFileSystem } or UnauthorizedAccessException => "the data folder is read-only",
        _ => e.Message,
    };
}
