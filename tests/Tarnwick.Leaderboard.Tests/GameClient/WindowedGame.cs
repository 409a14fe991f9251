/*
 * Brings up a playable game for a test: opens a preferences store in a temp folder, builds a
 * window host over it, starts the game against the given address and signs in. The constructor
 * returns only once sign-in and the asked tickets are there, so callers can use Host and Online
 * straight away. Time passes only while Frames or Host.Run is called, which is why waiting is done
 * by running frames.
 */
using Tarnwick.CommandLine;
using Tarnwick.Menu;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Services.Online;
using Tarnwick.Shared;

namespace Tarnwick.Leaderboard.Tests.GameClient;

/// <summary>The game in a real window on the server at an address, its records in a temp folder, signed in as Ann with a few tickets.</summary>
sealed class WindowedGame : IDisposable
{
    readonly TempFolder folder = new();
    readonly SqlitePreferences store;

    public WindowedGame(int w, int h, Uri address, int tickets = 2)
    {
        store = SqlitePreferences.Open(folder.File("records.db"), Log);
        store.SetString(RecordKeys.PlayerName, "Ann");
        Host = new WindowedHost(new HostOptions
        {
            Log = Log, Store = store, Random = new SeededRandom(2), Reachability = static () => true,
            Width = w, Height = h, CacheFolder = folder.File("cache"),
        }, new WindowOptions { Title = "Tarnwick (test)", Width = w, Height = h });
        TarnwickGame.Start(Host, new GameOptions { DataDir = folder.Path, Seed = 2, Leaderboard = address });
        Online = OnlineGameServices.Of(Host)!;
        Host.Run(maxFrames: 2);
        // The two frames before this give the menu time to exist; its instance is dereferenced
        // without a check.
        MenuSceneUIController.instance!.SignIn();
        Assert.True(Frames(() => Online.IsSignedIn && Online.Tickets.Count(Online.Server, Online.PlayerId, DateTimeOffset.UtcNow) >= tickets));
    }

    public MemoryLog Log { get; } = new();
    public WindowedHost Host { get; }
    public OnlineGameServices Online { get; }

    /// <summary>Runs frames until <paramref name="until"/> holds, at most <paramref name="most"/>.</summary>
    public bool Frames(Func<bool> until, int most = 1200)
    {
        // The condition is tested before each frame and once more after the last, so it must bear
        // repeated calls. A condition that stays false runs exactly the given number of frames.
        for (int i = 0; i < most && !until(); i++) Host.Run(maxFrames: 1);
        return until();
    }

    public void Dispose()
    {
        // The host goes first because it uses the store, and the store before the folder holding
        // its file.
        Host.Dispose();
        store.Dispose();
        folder.Dispose();
    }
}
