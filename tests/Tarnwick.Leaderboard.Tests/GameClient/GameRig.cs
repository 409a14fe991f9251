using Tarnwick.Bot;
using Tarnwick.CommandLine;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Replays;
using Tarnwick.Services.Online;

namespace Tarnwick.Leaderboard.Tests.GameClient;

/// <summary>
/// The whole game, headless, on the online leaderboard at <paramref name="server"/>, with its records in a real
/// SQLite file in <paramref name="dataDir"/>, played by its bot until told to stop (on the menu's Daily run when <paramref name="daily"/>). Every replay it records is kept.
/// </summary>
sealed class GameRig : IDisposable
{
    readonly AutoplayBot bot;

    public GameRig(string dataDir, Uri server, HttpMessageHandler line, long seed = 3, bool daily = false)
    {
        Store = SqlitePreferences.Open(Path.Combine(dataDir, DataFolder.RecordsFileName), Log);
        Host = new HeadlessHost(new HostOptions
        {
            Log = Log,
            Store = Store,
            Random = new Platform.Device.SeededRandom(seed),
            Reachability = static () => true,
            CacheFolder = Path.Combine(dataDir, "cache"),
        });
        TarnwickGame.Start(Host, new GameOptions { DataDir = dataDir, Seed = seed, Leaderboard = server }, line);
        Online = OnlineGameServices.Of(Host)!;
        // Retry delays are counted here in frames (Until runs them far faster than the wall's clock).
        Online.WallSeconds = () => Host.Clock.RealTime;
        ReplayRecorder.Of(Host)!.Recorded += (header, _) => Recorded.Add(header);
        bot = new AutoplayBot(Host, seed) { PlaysDaily = daily };
    }

    public MemoryLog Log { get; } = new();
    public SqlitePreferences Store { get; }
    public HeadlessHost Host { get; }
    public OnlineGameServices Online { get; }
    public List<ReplayHeader> Recorded { get; } = new();

    public List<UploadRecord> Uploads => Online.Uploads.Of(Online.Server, Online.PlayerId);

    /// <summary>The bot leaves the keys alone from now on; the game runs on, on its game-over panel.</summary>
    public void StopPlaying() => bot.Detach();

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds: at most <paramref name="frames"/> frames and a minute
    /// of wall time. Headless frames outrun any network, so after each frame the requests under way are given the
    /// time to come back (as on a fast line, where an answer lands within a frame of a 60 Hz game), and runs still
    /// being checked give the server's workers a moment.
    /// </summary>
    public bool Until(Func<bool> condition, int frames = 60 * 60 * 10)
    {
        var end = DateTime.UtcNow.AddSeconds(60);
        for (int i = 0; i < frames && DateTime.UtcNow < end; i++)
        {
            if (condition()) return true;
            Host.Step();
            for (int wait = 0; wait < 2000 && Online.InFlight > 0; wait++) Thread.Sleep(1);
            if (Uploads.Any(u => u.Status == Contracts.LeaderboardApi.Pending)) Thread.Sleep(1);
        }
        return condition();
    }

    public void Dispose()
    {
        bot.Detach();
        Host.Dispose();
        Store.Dispose();
    }
}
