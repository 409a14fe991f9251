using System.Diagnostics;
using Tarnwick.Replays;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Replays;

/// <summary>A game killed at any moment, its replays being written or not, leaves only whole replay files.</summary>
public class ReplayKillTests
{
    [Fact]
    public void A_game_killed_while_it_writes_replays_leaves_only_whole_files()
    {
        using var folder = new TempFolder();
        string game = typeof(Program).Assembly.Location;
        string replays = Path.Combine(folder.Path, ReplayFolder.FolderName);
        var random = new Random(18);
        for (int trial = 1; trial <= 4; trial++)
        {
            // Headless, the bot ends a run, and a file is written, every fraction of a second.
            var start = new ProcessStartInfo("dotnet", [game, "--headless", "--autoplay", "--frames", "100000000", "--seed", trial.ToString(), "--data-dir", folder.Path])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            using var p = Process.Start(start)!;
            var until = DateTime.UtcNow.AddSeconds(30);
            int before = Count(replays);
            while (Count(replays) <= before && !p.HasExited && DateTime.UtcNow < until) Thread.Sleep(20);
            Thread.Sleep(random.Next(0, 400));
            Assert.False(p.HasExited, "the game stopped by itself");
            p.Kill(); // SIGKILL: nothing of the game runs after it
            Assert.True(p.WaitForExit(10_000));
        }
        var files = Directory.GetFiles(replays, "*" + ReplayFile.Extension);
        Assert.True(files.Length >= 4, $"{files.Length} replays written");
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            Assert.True(ReplayFile.TryReadHeader(bytes, out _, out var reason), $"{Path.GetFileName(file)}: {reason}");
        }
        var last = files.Order(StringComparer.Ordinal).Last();
        var verdict = ReplayVerifier.Verify(File.ReadAllBytes(last));
        Assert.True(verdict.Verified, verdict.Reason);
    }

    static int Count(string folder) => Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + ReplayFile.Extension).Length : 0;
}
