namespace Tarnwick.Tests.Support;

/// <summary>
/// A check that plays for a long time (an hour of game frames). It runs only when asked
/// (TARNWICK_LONG_TESTS=1), so the suite stays quick; .ci/run runs these once.
/// </summary>
public sealed class LongFactAttribute : FactAttribute
{
    public const string Switch = "TARNWICK_LONG_TESTS";

    public LongFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(Switch) != "1")
            Skip = $"plays for a long time: set {Switch}=1 (.ci/run does)";
    }
}
