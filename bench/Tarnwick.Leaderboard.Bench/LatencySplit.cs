using System.Diagnostics.Metrics;

namespace Tarnwick.Leaderboard.Bench;

/// <summary>Where a submission's time goes, from the measurements the server in this process already makes:
/// ASP.NET Core's request duration (inside the server) and Npgsql's duration of each database operation.</summary>
sealed class LatencySplit : IDisposable
{
    readonly MeterListener listener = new();
    double requestSeconds, databaseSeconds;
    long requests, operations;
    volatile bool on;

    public LatencySplit()
    {
        listener.InstrumentPublished = (instrument, l) =>
        {
            if (instrument.Name is "http.server.request.duration" or "db.client.operation.duration") l.EnableMeasurementEvents(instrument);
        };
        listener.SetMeasurementEventCallback<double>(Measured);
        listener.Start();
    }

    void Measured(Instrument instrument, double seconds, ReadOnlySpan<KeyValuePair<string, object?>> tags, object? state)
    {
        if (!on) return;
        if (instrument.Name == "db.client.operation.duration")
        {
            lock (listener) { databaseSeconds += seconds; operations++; }
            return;
        }
        foreach (var tag in tags)
        {
            if (tag is not { Key: "http.request.method", Value: "POST" }) continue;
            lock (listener) { requestSeconds += seconds; requests++; }
        }
    }

    public void Start() => on = true;

    public void Stop() => on = false;

    /// <summary>"inside the server X ms per submission, N database operations per submission of Y ms each" (PostgreSQL only for the latter).</summary>
    public string Say(double clientMs)
    {
        lock (listener)
        {
            var inside = requests == 0 ? 0 : requestSeconds / requests * 1000;
            var db = operations == 0 ? "" : $", {operations / (double)Math.Max(1, requests):F1} database operations per submission (the worker's included) of {databaseSeconds / operations * 1000:F2} ms each";
            return $"client {clientMs:F2} ms per submission, inside the server {inside:F2} ms{db}";
        }
    }

    public void Dispose() => listener.Dispose();
}
