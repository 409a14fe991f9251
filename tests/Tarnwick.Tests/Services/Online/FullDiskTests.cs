/*
 * Makes the ticket store and the replay folder fail to write by putting a directory where a file
 * has to go, then checks what is left on disk, what is said once, and what happens when writing
 * works again. Another test ties the replay folder to the upload log through the Keep callback,
 * which decides what outlives rotation. The last one builds a tiny file that unpacks to a huge one
 * and expects the reader to refuse it.
 */
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Platform.Logging;
using Tarnwick.Replays;
using Tarnwick.Services.Online;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Services.Online;

/// <summary>
/// Files that cannot be written, as on a full disk: the game says so once, leaves no litter, and never plays
/// a used ticket again. A folder in place of a file's temporary stands for the disk that has no room for it.
/// </summary>
public class FullDiskTests
{
    static readonly DateTime Start = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The minute shifts the start time, which is part of the file name, so runs with different
    /// minutes never collide in the folder.
    /// </summary>
    static (ReplayHeader, byte[]) Run(int minute, int score, string? ticket = null)
    {
        var header = new ReplayHeader(ReplayFile.FormatVersion, SimulationIdentity.Current, minute, "Ann", Start.AddMinutes(minute), ticket, score, 0);
        return (header, ReplayFile.Write(header, 0, []));
    }

    /// <summary>
    /// Has to give the same name as ReplayFolder does, or the directories put in its way would
    /// block nothing. Minute 1 with score 10 begins 20260101-120100-000-10-, followed by the seed
    /// in hex.
    /// </summary>
    static string NameOf(ReplayHeader h) => $"{h.StartedUtc:yyyyMMdd-HHmmss-fff}-{h.ClaimedScore}-{(ulong)h.Seed:x}{ReplayFile.Extension}";

    [Fact]
    public void A_used_ticket_stays_used_after_a_restart_and_the_failure_is_said_once()
    {
        using var data = new TempFolder();
        var log = new MemoryLog();
        var now = DateTimeOffset.UtcNow;
        var store = new TicketStore(data.Path, log);
        for (int i = 0; i < 3; i++) store.Add(new StoredTicket("s", "a", $"t-{i}", i, now.AddDays(7)), now);
        // No room for a temporary beside the file.
        string temp = data.File($"{TicketStore.FileName}.{Environment.ProcessId}.tmp");
        // A directory with the temporary's exact name, process id included, makes creating that
        // file fail, while the three tickets already written stay on disk.
        Directory.CreateDirectory(temp);
        for (int i = 0; i < 10; i++) store.Add(new StoredTicket("s", "a", $"more-{i}", 100 + i, now.AddDays(7)), now); // grows: cannot be written
        Assert.Equal("t-0", store.Take("s", "a", now)!.Ticket);
        Assert.Single(log.Lines, l => l.Contains("cannot be written", StringComparison.Ordinal));

        // Reads only what reached the disk. Getting anything but t-0, even nothing, shows that the
        // use was recorded although the temporary was still blocked.
        var restarted = new TicketStore(data.Path, new MemoryLog());
        Assert.NotEqual("t-0", restarted.Take("s", "a", now)?.Ticket);

        Directory.Delete(temp);
        // With the directory gone this change can be saved, and the recovery is logged once.
        store.Take("s", "a", now);
        Assert.Single(log.Lines, l => l.EndsWith("is written again.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_replay_that_cannot_be_saved_is_told_once_and_leaves_no_temporary_and_old_ones_are_swept()
    {
        using var data = new TempFolder();
        var log = new MemoryLog();
        var told = new List<string>();
        var folder = new ReplayFolder(data.Path, log) { Notify = told.Add };
        Directory.CreateDirectory(folder.Path);
        // Left by saves that failed before: empty and never whole.
        for (int i = 0; i < 3; i++) File.WriteAllBytes(Path.Combine(folder.Path, $"old-{i}{ReplayFile.Extension}.tmp"), []);

        for (int i = 0; i < 3; i++)
        {
            var (header, bytes) = Run(i, 10);
            // Here the final name is blocked and not the temporary's, so a save can get as far as
            // a temporary that it then has to remove.
            Directory.CreateDirectory(Path.Combine(folder.Path, NameOf(header))); // the file's place is taken
            Assert.Null(folder.Save(header, bytes));
        }
        Assert.Single(told);
        Assert.StartsWith("This run could not be saved in", told[0]);
        // Covers both the three planted leftovers and whatever the three failed saves wrote.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));

        var (good, goodBytes) = Run(10, 10);
        // A save that works ends the silence, so the next failure is a new one to tell: the count
        // goes from 1 to 2.
        Assert.NotNull(folder.Save(good, goodBytes));
        var (bad, badBytes) = Run(11, 10);
        Directory.CreateDirectory(Path.Combine(folder.Path, NameOf(bad)));
        Assert.Null(folder.Save(bad, badBytes));
        Assert.Equal(2, told.Count); // told again once it had worked in between
    }

    [Fact]
    public void A_refused_runs_replay_is_kept_until_the_player_has_seen_the_refusal()
    {
        using var data = new TempFolder();
        var uploads = new UploadLog(data.Path, new MemoryLog());
        uploads.Add(new UploadRecord("s", "a", null, 3, Start, LeaderboardApi.Rejected, "the ticket was already used", "d", "ticket-refused"));
        var folder = new ReplayFolder(data.Path, new MemoryLog()) { Keep = h => h.Ticket is { } t && uploads.IsUnseenRefusal(t) };
        // The oldest start and, with 3 against 11 and up, the lowest score: without Keep nothing
        // would speak for this run once more than KeepLast are stored.
        var (refused, refusedBytes) = Run(0, 3, "ticket-refused");
        string refusedPath = folder.Save(refused, refusedBytes)!;
        for (int i = 1; i <= ReplayFolder.KeepLast + 2; i++)
        {
            var (h, b) = Run(i, 10 + i);
            folder.Save(h, b);
        }
        Assert.True(File.Exists(refusedPath), "the refused run's replay was rotated away before the player saw why");

        uploads.MarkRefusalsSeen("s", "a");
        var (last, lastBytes) = Run(100, 1);
        // Marking the refusal as seen only changes what Keep answers; the file goes when the next
        // save rotates the folder.
        folder.Save(last, lastBytes);
        Assert.False(File.Exists(refusedPath));
    }

    [Fact]
    public void A_replay_cannot_unpack_to_more_than_an_hour_of_frames_can_need()
    {
        var header = new ReplayHeader(ReplayFile.FormatVersion, SimulationIdentity.Current, 1, "Ann", Start, null, 1, 1);
        // 60 MiB of zeros pack into less than 64 KiB, so the size of the file says nothing about
        // what reading it would cost. The reader has to limit the unpacked length, even when only
        // the header is wanted.
        byte[] bomb = ReplayFile.Write(header, 1, new byte[60 * 1024 * 1024]);
        Assert.True(bomb.Length < 64 * 1024, $"{bomb.Length} bytes");
        Assert.False(ReplayFile.TryRead(bomb, out _, out var reason));
        Assert.StartsWith("too long", reason);
        Assert.False(ReplayFile.TryReadHeader(bomb, out _, out _));
    }
}
