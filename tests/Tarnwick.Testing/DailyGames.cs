using Tarnwick.Bot;
using Tarnwick.CommandLine;
using Tarnwick.Daily;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Replays;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Daily;

/// <summary>
/// A game played headless by the bot on a daily course, started as the menu's daily entry starts one, racing a
/// ghost if given; for the daily tests and the ghost bench. A game of its own, on the calling thread.
/// </summary>
sealed class DailyGame : IDisposable
{
    static readonly string Folder = Path.Combine(TestHost.CacheFolder, "daily-games");

    /// <summary>Headless, or a real window (see <see cref="DailyGame(DailyCourse, long, float, Replay?, IPreferences?, WindowOptions?)"/>).</summary>
    public GameHost Host { get; }
    public AutoplayBot Bot { get; }
    public List<byte[]> Replays { get; } = [];

    /// <summary>A key for tests: any 32 bytes serve, the server's is its ticket key.</summary>
    public static readonly byte[] Key = [.. Enumerable.Range(1, 32).Select(i => (byte)(i * 7))];

    public static DailyCourse Course(int day = 0) => DailyCourse.For(new DateOnly(2027, 1, 2).AddDays(day), Key);

    /// <param name="window">Plays in a real window of these options (the windowed test and bench); null: headless.</param>
    public DailyGame(DailyCourse course, long botSeed, float slip = 0.03f, Replay? ghost = null, IPreferences? store = null, WindowOptions? window = null)
    {
        Directory.CreateDirectory(Folder);
        if (store is null)
        {
            store = new MemoryPreferences();
            store.SetString("playerName", "Bot");
        }
        Host = window is null
            ? TestHost.Create(store, new MemoryLog { Keep = false }, botSeed, online: static () => false, cacheFolder: Folder)
            : new WindowedHost(TestHost.Options(store, new MemoryLog { Keep = false }, botSeed, online: static () => false,
                width: window.Width ?? 1280, height: window.Height ?? 720, cacheFolder: Folder), window);
        TarnwickGame.Start(Host, new GameOptions { DataDir = Folder, Offline = true, Seed = botSeed });
        var recorder = ReplayRecorder.Of(Host)!;
        recorder.Folder = null;
        recorder.Recorded += (_, bytes) => Replays.Add(bytes);
        Step();
        DailyRuns.Play(Host, course, ghost);
        StepUntil(() => recorder.IsRecording, 600);
        Bot = new AutoplayBot(Host, botSeed, slip);
    }

    public Run.ObjectSpawner Spawner => Host.Find<Run.ObjectSpawner>()!;
    public GhostRunner Ghost => Host.Find<GhostRunner>()!;

    /// <summary>Runs <paramref name="frames"/> frames (the last one saved to <paramref name="screenshot"/> in a window).</summary>
    public void Step(int frames = 1, string? screenshot = null)
    {
        if (Host is WindowedHost window) window.Run(frames, screenshot);
        else ((HeadlessHost)Host).Step(frames);
    }

    public bool StepUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !done(); i++) Step();
        return done();
    }

    /// <summary>Plays until the first daily run is over; its replay.</summary>
    public byte[] PlayOut(int maxFrames = 60 * 60 * 20)
    {
        StepUntil(() => Replays.Count > 0, maxFrames);
        return Replays.Count > 0 ? Replays[0] : throw new InvalidOperationException("the daily run did not end");
    }

    public static Replay Read(byte[] bytes) => ReplayFile.TryRead(bytes, out var r, out var reason) ? r! : throw new ArgumentException(reason);

    public void Dispose()
    {
        Bot.Detach();
        Host.Dispose();
    }
}
