namespace Tarnwick.Leaderboard.Store;

/// <summary>A pending run held by one worker until it completes it or lets it go (dispose without completing:
/// the run stays pending for the next worker; a run whose server died while holding it is free once its lease
/// runs out).</summary>
public interface IRunClaim : IAsyncDisposable
{
    PendingRun Run { get; }

    Task<StoredOutcome?> CompleteAsync(RunOutcome outcome, CancellationToken ct);
}
