namespace Lantern.Engine.Tests;

/// <summary>
/// Tests that read the process's own state run alone, after the others: those that count the bytes a
/// thread allocates (a collection set off by a test on another thread can shift the count by a few
/// kilobytes) and the large scene's load, which holds the process-wide region without collections.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class QuietProcess
{
    public const string Name = "quiet process";
}
