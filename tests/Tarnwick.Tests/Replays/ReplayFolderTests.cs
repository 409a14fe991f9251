/*
 * Drives a real ReplayFolder over a temporary directory and checks which replays survive, what
 * gets reported and how unusable files are treated. Run builds a header with its written bytes,
 * Save stores them, and the tests look at the result through List, Best, the Written event and the
 * log. No game is played: the replays carry zero frames, since only their headers are read back.
 */
using Tarnwick.Platform.Logging;
using Tarnwick.Replays;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Replays;

public class ReplayFolderTests
{
    static readonly DateTime Start = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The minute serves as the seed and as the offset from Start, so a listed header tells which
    /// save it came from.
    /// </summary>
    static (ReplayHeader, byte[]) Run(int minute, int score)
    {
        var header = new ReplayHeader(ReplayFile.FormatVersion, SimulationIdentity.Current, minute, "Ann", Start.AddMinutes(minute), null, score, 0);
        return (header, ReplayFile.Write(header, 0, []));
    }

    [Fact]
    public void The_best_run_and_the_last_twenty_are_kept()
    {
        using var data = new TempFolder();
        var folder = new ReplayFolder(data.Path, new MemoryLog());
        var written = new List<ReplayWritten>();
        folder.Written += written.Add;
        for (int i = 0; i < 30; i++)
        {
            var (header, bytes) = Run(i, score: i == 4 ? 500 : i);
            Assert.NotNull(folder.Save(header, bytes));
        }
        var kept = folder.List();
        Assert.Equal(ReplayFolder.KeepLast + 1, kept.Count);
        // Saves 10 to 29 are the last twenty; save 4 stays for its score of 500 and, being older,
        // is listed first.
        Assert.Equal([4, .. Enumerable.Range(10, 20)], kept.Select(k => (int)k.Header.Seed));
        Assert.Equal(500, ReplayFile.TryReadHeader(File.ReadAllBytes(folder.Best()!), out var best, out _) ? best!.ClaimedScore : -1);
        Assert.Equal(30, written.Count);
        Assert.Equal(File.ReadAllBytes(written[^1].Path), written[^1].Bytes);
        // Written whole: no temporary file is left beside them.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    [Fact]
    public void A_damaged_or_half_written_file_is_skipped_with_one_log_line()
    {
        using var data = new TempFolder();
        var log = new MemoryLog();
        var folder = new ReplayFolder(data.Path, log);
        var (header, bytes) = Run(1, 7);
        folder.Save(header, bytes);
        File.WriteAllBytes(Path.Combine(folder.Path, "broken.replay"), bytes[..20]);
        File.WriteAllBytes(Path.Combine(folder.Path, "x.replay.tmp"), bytes[..20]);

        Assert.Single(folder.List());
        // Listing again must not log the broken file again: the single line is counted over both
        // calls.
        Assert.Single(folder.List());
        Assert.Single(log.Lines, l => l.Contains("Skipping the replay") && l.Contains("broken.replay"));
        Assert.True(File.Exists(Path.Combine(folder.Path, "broken.replay")), "a damaged file is left for the player to look at");
    }

    [Fact]
    public void A_folder_that_cannot_be_written_loses_the_replay_with_a_log_line_and_nothing_else()
    {
        using var data = new TempFolder();
        // A plain file takes the name the folder needs, so the directory can't be made and Save
        // has to return null.
        File.WriteAllText(Path.Combine(data.Path, ReplayFolder.FolderName), "a file where the folder should be");
        var log = new MemoryLog();
        var folder = new ReplayFolder(data.Path, log);
        var (header, bytes) = Run(1, 7);
        Assert.Null(folder.Save(header, bytes));
        Assert.Contains(log.Lines, l => l.StartsWith("Could not write the replay"));
        Assert.Null(folder.Best());
    }
}
