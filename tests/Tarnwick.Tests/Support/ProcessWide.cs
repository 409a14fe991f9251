namespace Tarnwick.Tests.Support;

/// <summary>
/// Tests that change what the whole process shares (the console, environment variables, the game's own start)
/// run on their own, after the others; every other test runs beside the rest, each on hosts of its own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide";
}
