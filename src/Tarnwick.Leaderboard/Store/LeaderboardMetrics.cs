/*
 * Creates the server's instruments on one meter and offers a method for each event to record.
 * Counters and the histogram are pushed to as things happen, while the two queue gauges are
 * pulled: Queue stores the latest figures and the gauges' callbacks read them at collection.
 */
using System.Diagnostics.Metrics;

namespace Tarnwick.Leaderboard.Store;

/// <summary>The server's own measurements, served with the framework's request metrics at /metrics: runs
/// submitted (by outcome), runs waiting and the oldest one's age, verifications by verdict and their duration,
/// and store failures.</summary>
public sealed class LeaderboardMetrics
{
    public const string MeterName = "Tarnwick.Leaderboard";

    readonly Counter<long> submissions;
    readonly Counter<long> verifications;
    readonly Histogram<double> verificationTime;
    readonly Counter<long> storeFailures;
    /// <summary>
    /// Written by Queue and read by the gauge callbacks, possibly on another thread, hence the
    /// Volatile access; both report 0 until Queue is first called.
    /// </summary>
    long pending;
    double oldestSeconds;

    public LeaderboardMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(MeterName);
        submissions = meter.CreateCounter<long>("tarnwick.submissions", description: "Runs posted, by outcome: pending, rejected (refused at once), duplicate, too_many");
        verifications = meter.CreateCounter<long>("tarnwick.verifications", description: "Runs decided by a worker, by verdict");
        verificationTime = meter.CreateHistogram<double>("tarnwick.verification.duration", "s", "Time a worker took to decide a run");
        storeFailures = meter.CreateCounter<long>("tarnwick.store.failures", description: "Store operations that failed (full disk, lost database...)");
        meter.CreateObservableGauge("tarnwick.pending.runs", () => Volatile.Read(ref pending), description: "Runs waiting for a worker");
        meter.CreateObservableGauge("tarnwick.pending.oldest", () => Volatile.Read(ref oldestSeconds), "s", "Age of the oldest run waiting");
    }

    /// <summary>
    /// Each distinct outcome becomes a series of its own, so callers should keep to a small fixed
    /// set of words.
    /// </summary>
    public void Submitted(string outcome) => submissions.Add(1, new KeyValuePair<string, object?>("outcome", outcome));

    public void Verified(string verdict, TimeSpan took)
    {
        // One tag serves both instruments, so counts and durations can be matched by verdict.
        var tag = new KeyValuePair<string, object?>("verdict", verdict);
        verifications.Add(1, tag);
        verificationTime.Record(took.TotalSeconds, tag);
    }

    public void StoreFailed() => storeFailures.Add(1);

    /// <summary>
    /// Replaces the previous figures rather than adding to them.
    /// </summary>
    public void Queue(long waiting, TimeSpan oldest)
    {
        Volatile.Write(ref pending, waiting);
        Volatile.Write(ref oldestSeconds, oldest.TotalSeconds);
    }
}
