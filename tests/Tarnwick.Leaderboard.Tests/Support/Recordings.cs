namespace Tarnwick.Leaderboard.Tests.Support;

/// <summary>A few real runs recorded once for the whole test run; each test gives them tickets of its own.</summary>
public static class Recordings
{
    static readonly Lazy<byte[][]> runs = new(() =>
        Enumerable.Range(1, 6).AsParallel().AsOrdered().Select(seed => GameRuns.Record(seed, null)).ToArray());

    public static byte[] Get(int i) => runs.Value[i];

    public static int Count => runs.Value.Length;

    /// <summary>Recording <paramref name="i"/> on a fresh ticket of <paramref name="accountId"/> for its seed.</summary>
    public static async Task<byte[]> OnTicketAsync(TestServer server, string accountId, int i)
    {
        var run = Get(i);
        var ticket = await server.MintTicketAsync(accountId, GameRuns.Header(run).Seed);
        return GameRuns.Rewrite(run, h => h with { Ticket = ticket });
    }

    public static int Score(int i) => GameRuns.Header(Get(i)).ClaimedScore;
}
