using Tarnwick.Bot;
using Tarnwick.CommandLine;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Sharing;
using Tarnwick.Replays;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Services.Ads;
using Tarnwick.Services;
using Tarnwick.Services.Online;
using Tarnwick.Shared;

namespace Tarnwick;

/// <summary>Puts the game into a host: services, scenes, and the bot when asked; then opens the menu.</summary>
public static class TarnwickGame
{
    /// <summary>The game's name: its window's title and what its saved pictures are called.</summary>
    public const string Title = "Tarnwick";

    /// <param name="leaderboardHandler">What carries the leaderboard's requests, for tests; the system's sockets by default.</param>
    public static void Start(GameHost host, GameOptions options, HttpMessageHandler? leaderboardHandler = null)
    {
        AdsSdk.Install(host, options.Ads, options.Seed ?? 1);
        GameServicesSetup.Install(host, options.DataDir, LeaderboardServer(options), leaderboardHandler);
        RegisterScenes(host);
        ShareSheet.For(host).PictureName = Title;
        // Every run is recorded; its replay goes to the data folder (the bot's own, for the bot).
        var recorder = ReplayRecorder.Install(host);
        recorder.Folder = new ReplayFolder(options.DataDir, host.Log);
        // Online, each run plays on a ticket and its replay is what posts the score.
        if (OnlineGameServices.Of(host) is { } online)
        {
            online.Attach(recorder);
            online.WatchReplay = bytes => ReplayWatching.WatchThenMenu(host, bytes);
        }
        if (options.Autoplay) _ = new AutoplayBot(host, options.Seed ?? 1);
        // The menu comes first, every time: its set-up starts the game services and readies the records.
        host.Scenes.LoadNow(MenuScene.Name);
    }

    /// <summary>
    /// The server that answers the game services: --leaderboard, else the build's default address; none with
    /// --offline, and for the bot only an address given explicitly.
    /// </summary>
    public static Uri? LeaderboardServer(GameOptions options)
    {
        if (options.Offline) return null;
        if (options.Leaderboard is not null) return options.Leaderboard;
        if (options.Autoplay) return null;
        return LeaderboardAddress.TryParse(OutsideLinks.LeaderboardServer, out var address, out _) ? address : null;
    }

    /// <summary>
    /// Clears what the game keeps for the whole process, as its design asks (the ad classes, the game-services
    /// handle), for hosts made one after another in one process: tests and benchmarks.
    /// </summary>
    internal static void ForgetProcessState()
    {
        AdManager.initialized = null;
        AdManager.instance = null;
        AdmobBannerAd.isAdLoaded = false;
        AdmobBannerAd.bannerView = null;
        AdmobInterstitialAd.interstitialAd = null;
        AdmobRewardedAd.rewardedAd = null;
        AdmobRewardedAd.isRewarded = false;
        GooglePlayServiceManager.platform = null;
    }

    public static void RegisterScenes(GameHost host)
    {
        host.Scenes.Register(MenuScene.Name, MenuScene.Build);
        host.Scenes.Register(GameScene.Name, GameScene.Build);
    }
}
