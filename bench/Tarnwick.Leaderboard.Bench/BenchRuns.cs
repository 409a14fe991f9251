using Tarnwick.Bot;
using Tarnwick.CommandLine;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Replays;

namespace Tarnwick.Leaderboard.Bench;

/// <summary>Real replays for the load: the game's bot playing headless; copies under other tickets.</summary>
static class BenchRuns
{
    /// <summary>A run of about <paramref name="seconds"/>: a bot that never slips plays that long, then lets go and loses.</summary>
    public static byte[] Record(long seed, int seconds)
    {
        byte[]? bytes = null;
        var thread = new Thread(() => bytes = RecordHere(seed, seconds), 16 * 1024 * 1024);
        thread.Start();
        thread.Join();
        return bytes ?? throw new InvalidOperationException("no run ended");
    }

    static byte[]? RecordHere(long seed, int seconds)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tarnwick-leaderboard-bench");
        Directory.CreateDirectory(folder);
        var store = new MemoryPreferences();
        store.SetString("playerName", "Bench");
        using var host = new HeadlessHost(new HostOptions
        {
            Log = new MemoryLog { Keep = false },
            Store = store,
            Random = new SeededRandom(seed),
            Reachability = static () => false,
            Offline = true,
            CacheFolder = folder,
        });
        TarnwickGame.Start(host, new GameOptions { DataDir = folder, Offline = true, Seed = seed });
        var recorder = ReplayRecorder.Of(host)!;
        recorder.Folder = null;
        recorder.Next = new NextRun(seed, null);
        byte[]? replay = null;
        recorder.Recorded += (_, b) => replay ??= b;
        var bot = new AutoplayBot(host, seed, slip: seconds > 30 ? 0 : 0.3f);
        host.StepUntil(() => replay is not null || recorder.IsRecording, 60 * 60);
        host.StepUntil(() => replay is not null, seconds * 60);
        bot.Detach();
        host.StepUntil(() => replay is not null, 60 * 60);
        return replay;
    }

    public static byte[] WithTicket(byte[] replay, string ticket)
    {
        if (!ReplayFile.TryRead(replay, out var read, out var reason)) throw new ArgumentException(reason);
        return ReplayFile.Write(read!.Header with { Ticket = ticket }, read.FrameCount, read.Frames);
    }

    public static ReplayHeader Header(byte[] replay) =>
        ReplayFile.TryReadHeader(replay, out var h, out var reason) ? h! : throw new ArgumentException(reason);
}
