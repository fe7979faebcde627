namespace Lantern.Kit.Tests;

/// <summary>
/// Tests that count the bytes a thread allocates run alone, after the others: a collection set off
/// by a test on another thread can shift the count.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class QuietProcess
{
    public const string Name = "quiet process";
}
