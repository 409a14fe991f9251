namespace Tarnwick.Leaderboard.Tests.Support;

/// <summary>A clock the test moves by hand: weeks and ticket expiry without waiting.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    DateTimeOffset now = start;

    public override DateTimeOffset GetUtcNow() => now;

    public void Set(DateTimeOffset at) => now = at;

    public void Advance(TimeSpan by) => now += by;
}
