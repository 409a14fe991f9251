using System.Data.Common;

namespace Tarnwick.Leaderboard.Store;

/// <summary>Store failures as the log tells them: one warning when the store starts failing (with the first
/// message, no stack trace: a full disk or a database restart is expected, not a bug), one line when it works
/// again with how many failures there were between, and nothing for each failure in between.</summary>
public sealed class StoreFailures(ILogger<StoreFailures> log, LeaderboardMetrics metrics)
{
    int failing;
    long since;

    public static bool IsStoreFailure(Exception e) => e is DbException or TimeoutException || e.InnerException is DbException;

    public long Total => Interlocked.Read(ref total);
    long total;

    public void Failed(Exception e)
    {
        Interlocked.Increment(ref total);
        metrics.StoreFailed();
        Interlocked.Increment(ref since);
        if (Interlocked.Exchange(ref failing, 1) == 0)
            log.LogWarning("The store is failing: {Message} (said once, until it recovers)", OneLine(e.Message));
    }

    public void Worked()
    {
        if (Volatile.Read(ref failing) == 0 || Interlocked.Exchange(ref failing, 0) == 0) return;
        log.LogWarning("The store works again after {Count} failed operations", Interlocked.Exchange(ref since, 0));
    }

    static string OneLine(string message)
    {
        var line = message.ReplaceLineEndings(" ");
        return line.Length > 300 ? line[..300] : line;
    }
}
