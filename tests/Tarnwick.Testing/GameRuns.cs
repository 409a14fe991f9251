using Tarnwick.CommandLine;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Replays;
using Tarnwick.Bot;

namespace Tarnwick.Leaderboard.Tests.Support;

/// <summary>Real replays: the game played headless by its bot on a given seed and ticket, as the game's
/// client does when it plays on a ticket; and copies of a replay under another header, for the rejections.</summary>
public static class GameRuns
{
    static readonly string Folder = Path.Combine(Path.GetTempPath(), "tarnwick-leaderboard-tests", "game");

    /// <summary>The replay of the first run the bot finishes on <paramref name="seed"/>, carrying <paramref name="ticket"/>.
    /// With <paramref name="seconds"/>, a bot that never slips plays that long, then lets go and the run is lost.</summary>
    public static byte[] Record(long seed, string? ticket, float slip = 0.3f, int? seconds = null)
    {
        byte[]? bytes = null;
        Exception? failure = null;
        // The game's controllers are published per thread: a thread of its own keeps runs apart.
        var thread = new Thread(() =>
        {
            try { bytes = RecordHere(seed, ticket, seconds is null ? slip : 0, seconds); }
            catch (Exception e) { failure = e; }
        }, 16 * 1024 * 1024);
        thread.Start();
        thread.Join();
        if (failure is not null) throw new InvalidOperationException("recording failed", failure);
        return bytes ?? throw new InvalidOperationException($"the bot finished no run on seed {seed}");
    }

    static byte[]? RecordHere(long seed, string? ticket, float slip, int? seconds)
    {
        Directory.CreateDirectory(Folder);
        var store = new MemoryPreferences();
        store.SetString("playerName", "Bot");
        using var host = new HeadlessHost(new HostOptions
        {
            Log = new MemoryLog { Keep = false },
            Store = store,
            Random = new SeededRandom(seed),
            Reachability = static () => false,
            Offline = true,
            CacheFolder = Folder,
        });
        TarnwickGame.Start(host, new GameOptions { DataDir = Folder, Offline = true, Seed = seed });
        var recorder = ReplayRecorder.Of(host)!;
        recorder.Folder = null;
        recorder.Next = new NextRun(seed, ticket);
        byte[]? replay = null;
        recorder.Recorded += (_, b) => replay ??= b;
        var bot = new AutoplayBot(host, seed, slip);
        if (seconds is { } played)
        {
            host.StepUntil(() => replay is not null || recorder.IsRecording, 60 * 60);
            host.StepUntil(() => replay is not null, played * 60);
            bot.Detach();
        }
        host.StepUntil(() => replay is not null, 60 * 60 * 20);
        bot.Detach();
        return replay;
    }

    /// <summary>The same frames under another header (another ticket, name, claimed score...).</summary>
    public static byte[] Rewrite(byte[] replay, Func<ReplayHeader, ReplayHeader> change)
    {
        if (!ReplayFile.TryRead(replay, out var read, out var reason)) throw new ArgumentException(reason);
        return ReplayFile.Write(change(read!.Header), read.FrameCount, read.Frames);
    }

    public static ReplayHeader Header(byte[] replay) =>
        ReplayFile.TryReadHeader(replay, out var h, out var reason) ? h! : throw new ArgumentException(reason);
}
