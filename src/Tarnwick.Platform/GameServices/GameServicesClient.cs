namespace Tarnwick.Platform.GameServices;

/// <summary>
/// The handle the SDK returns on activation. Every completion callback runs on the main thread, during a
/// later frame, exactly once.
/// </summary>
public sealed class GameServicesClient
{
    readonly IGameServicesBackend runtime;

    internal GameServicesClient(IGameServicesBackend runtime)
    {
        this.runtime = runtime;
        LocalPlayer = new LocalPlayer(runtime);
    }

    public LocalPlayer LocalPlayer { get; }

    /// <summary>
    /// Signs a player in. Silent: only a player this machine remembers as signed in, and no screen.
    /// Otherwise the service's sign-in screen opens over the game. <paramref name="done"/> gets true when a player is signed in afterwards.
    /// </summary>
    public void Authenticate(Action<bool> done, bool silent)
    {
        ArgumentNullException.ThrowIfNull(done);
        runtime.Authenticate(silent, done);
    }

    /// <summary>Reports a score for the signed-in player; the leaderboard keeps each player's best.</summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        runtime.ReportScore(score, leaderboardId ?? "", done);
    }

    public LeaderboardQuery CreateLeaderboardQuery() => new(runtime);

    /// <summary>Opens the service's own screen of the game's leaderboards.</summary>
    public void ShowLeaderboards() => runtime.ShowLeaderboards();

    /// <summary>Signs the player out; this machine no longer remembers them as signed in.</summary>
    public void SignOut() => runtime.SignOut();
}
