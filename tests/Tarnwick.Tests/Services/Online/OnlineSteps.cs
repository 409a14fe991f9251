using Tarnwick.CommandLine;
using Tarnwick.Daily;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Menu;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Services.Online;
using Tarnwick.Shared;
using Tarnwick.Tests.Daily;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Services.Online;

/// <summary>Steps of the whole game on the fake server that several tests take.</summary>
static class OnlineSteps
{
    /// <summary>Headless frames outrun the network: while a request is out, each frame gives it a moment.</summary>
    public static bool Until(HeadlessHost host, Func<bool> condition, int frames)
    {
        var backend = OnlineGameServices.Of(host);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            host.Step();
            for (int wait = 0; wait < 2000 && backend?.InFlight > 0; wait++) Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Frames until <paramref name="condition"/> on the wall's clock: a game-over panel asks about its run twice a second of it.</summary>
    public static bool UntilWall(HeadlessHost host, Func<bool> condition, double seconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition() && DateTime.UtcNow < end)
        {
            host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>The game on <paramref name="server"/>, records in <paramref name="folder"/>, signed in as Ann (taught, no ads).</summary>
    public static (HeadlessHost Host, SqlitePreferences Store) SignedInAnn(FakeLeaderboardServer server, TempFolder folder, MemoryLog log)
    {
        var store = SqlitePreferences.Open(folder.File("records.db"), log);
        store.SetString(RecordKeys.PlayerName, "Ann");
        store.SetInt(RecordKeys.FirstRunTaught, 1);
        var host = TestHost.Create(store, log, seed: 3);
        TarnwickGame.Start(host, new GameOptions { DataDir = folder.Path, Seed = 3, Ads = Tarnwick.Platform.Ads.AdsMode.NoFill, Leaderboard = FakeLeaderboardServer.Address }, server);
        host.Step();
        MenuSceneUIController.instance!.SignIn();
        Assert.True(Until(host, () => OnlineGameServices.Of(host)!.IsSignedIn, 600));
        return (host, store);
    }

    /// <summary>Bea's daily run (the bot's, on <paramref name="course"/>) posted from an account of her own and verified.</summary>
    public static byte[] PostBeasRun(FakeLeaderboardServer server, DailyCourse course)
    {
        byte[] bytes;
        using (var game = new DailyGame(course, botSeed: 11, slip: 0.01f)) bytes = game.PlayOut();
        using var client = new LeaderboardClient(FakeLeaderboardServer.Address, server);
        var account = client.CreateAccount("Bea").GetAwaiter().GetResult().Value!;
        var accepted = client.UploadRun(account.Token, bytes).GetAwaiter().GetResult().Value!;
        Assert.Equal(LeaderboardApi.Verified, client.Run(accepted.RunId, account.Token).GetAwaiter().GetResult().Value!.Status);
        return bytes;
    }
}
