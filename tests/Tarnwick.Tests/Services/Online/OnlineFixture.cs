using Tarnwick.Platform.GameServices;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Services;
using Tarnwick.Services.Online;
using Tarnwick.Shared;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Services.Online;

/// <summary>A headless host whose game services are the online backend over a fake server, with its files in a temp folder.</summary>
sealed class OnlineFixture : IDisposable
{
    /// <param name="handler">What carries the requests instead of the fake itself (null: the fake; the system's sockets when <paramref name="sockets"/>).</param>
    public OnlineFixture(FakeLeaderboardServer? server = null, string? playerName = "Ann", Uri? address = null, bool sockets = false, bool framesAreWallTime = true, ILog? log = null)
    {
        Server = server ?? new FakeLeaderboardServer();
        Address = address ?? FakeLeaderboardServer.Address;
        Sockets = sockets;
        FramesAreWallTime = framesAreWallTime;
        givenLog = log;
        if (playerName is not null) Store.SetString(RecordKeys.PlayerName, playerName);
        Launch();
    }

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "tarnwick-online-" + Guid.NewGuid().ToString("N"));
    public FakeLeaderboardServer Server { get; }
    /// <summary>What the game takes for the server's address; the fake answers whatever it is, so nothing leaves the process.</summary>
    public Uri Address { get; }
    public MemoryPreferences Store { get; } = new();
    public MemoryLog Log { get; private set; } = null!;
    readonly ILog? givenLog;
    bool Sockets { get; }
    bool FramesAreWallTime { get; }
    HttpMessageHandler? Handler => Sockets ? null : Server;
    public HeadlessHost Host { get; private set; } = null!;
    public bool Online { get; set; } = true;

    public OnlineGameServices Backend => OnlineGameServices.Of(Host)!;
    public static GameServicesClient Platform => GooglePlayServiceManager.platform!;

    void Launch()
    {
        Directory.CreateDirectory(Folder);
        Log = new MemoryLog(givenLog);
        Host = TestHost.Create(store: Store, log: Log, online: () => Online);
        GameServicesSetup.Install(Host, Folder, Address, Handler);
        // These tests count retry delays in frames; the game counts them on the wall's clock.
        if (FramesAreWallTime) Backend.WallSeconds = () => Host.Clock.RealTime;
        GooglePlayServiceManager.instance.InitializeGooglePlayService();
    }

    /// <summary>Ends this game and starts a new one on the same folder and server.</summary>
    public void Relaunch()
    {
        Host.Dispose();
        Launch();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, at most <paramref name="seconds"/> of frames.</summary>
    public bool Until(Func<bool> condition, float seconds = 5)
    {
        var end = DateTime.UtcNow.AddSeconds(30);
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Host.Step();
            // Answers come from other threads: each frame waits for those under way, as on a fast line.
            for (int wait = 0; wait < 2000 && Backend.InFlight > 0; wait++) Thread.Sleep(1);
            if (DateTime.UtcNow > end) break;
        }
        return condition();
    }

    public void Wait(float seconds) => Until(() => false, seconds);

    /// <summary>Asks for a sign-in and returns its answer, checking it came in a later frame.</summary>
    public bool SignIn(bool silent = false)
    {
        var answers = new List<bool>();
        Platform.Authenticate(answers.Add, silent);
        Assert.Empty(answers);
        Assert.True(Until(() => answers.Count > 0));
        return Assert.Single(answers);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
