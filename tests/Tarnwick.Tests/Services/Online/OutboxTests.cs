/*
 * Exercises the outbox of waiting leaderboard runs against a real temporary folder: eviction at
 * capacity, replay deduplication, foreign files and item order. xUnit builds a new instance for
 * each test, so each gets its own folder and log, and Dispose removes the folder afterwards.
 */
using Tarnwick.Platform.Logging;
using Tarnwick.Services.Online;

namespace Tarnwick.Tests.Services.Online;

public sealed class OutboxTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "tarnwick-outbox-" + Guid.NewGuid().ToString("N"));
    readonly MemoryLog log = new();

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    static readonly DateTime T0 = new(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void When_full_the_oldest_run_goes_first_unless_it_is_the_best()
    {
        var outbox = new Outbox(folder, log, capacity: 3);
        int[] scores = [90, 10, 20, 30, 40];
        // With room for three, adding 30 finds 90 oldest but best, so 10 goes; adding 40 then
        // evicts 20. That leaves 90, 30, 40 and two log lines.
        for (int i = 0; i < scores.Length; i++) outbox.Add([(byte)i], scores[i], T0.AddMinutes(i));

        Assert.Equal([90, 30, 40], outbox.Items().Select(i => i.Score));
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("Leaderboard: the outbox holds 3 runs; the oldest waiting run", StringComparison.Ordinal)));
        Assert.Contains(log.Lines, l => l.Contains("(score 10, 2026-12-24 10:01 UTC)", StringComparison.Ordinal));
    }

    [Fact]
    public void The_same_replay_is_kept_once_and_foreign_or_half_written_files_are_left_alone()
    {
        var outbox = new Outbox(folder, log);
        var a = outbox.Add([1, 2, 3], 5, T0);
        var b = outbox.Add([1, 2, 3], 5, T0.AddMinutes(1));
        // Add hands back the first entry for identical bytes, even a minute later.
        Assert.Equal(a, b);
        File.WriteAllText(Path.Combine(outbox.Folder, "notes.replay"), "x");
        // Apart from its .tmp ending this looks like a proper entry name, so only a strict name
        // check keeps it out of Items.
        File.WriteAllText(Path.Combine(outbox.Folder, "20261224T100000000-5-0123456789abcdef.replay.77.tmp"), "x");
        var item = Assert.Single(outbox.Items());
        Assert.Equal([1, 2, 3], outbox.Read(item));
        outbox.Remove(item);
        Assert.Empty(outbox.Items());
        Assert.True(File.Exists(Path.Combine(outbox.Folder, "notes.replay")));
    }

    [Fact]
    public void Items_come_oldest_first_whatever_their_scores()
    {
        var outbox = new Outbox(folder, log);
        outbox.Add([3], 300, T0.AddSeconds(3));
        outbox.Add([1], 100, T0.AddSeconds(1));
        outbox.Add([2], 2, T0.AddSeconds(2));
        Assert.Equal([100, 2, 300], outbox.Items().Select(i => i.Score));
    }
}
