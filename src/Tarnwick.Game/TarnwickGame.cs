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

    public static void Start(GameHost host, GameOptions options) =>
        StartWith(host, options, static (host, folder, server) => GameServicesSetup.Install(host, folder, server));

    /// <param name="leaderboardHandler">What carries the leaderboard's requests, for tests; the system's sockets by default.</param>
    public static void Start(GameHost host, GameOptions options, HttpMessageHandler? leaderboardHandler) =>
        StartWith(host, options, (host, folder, server) => GameServicesSetup.Install(host, folder, server, leaderboardHandler));

    // Nothing on the way to a game without a leaderboard server names a type of System.Net.Http: the runtime loads
    // an assembly as soon as a method it compiles does, and a game playing locally then keeps 1 MiB it never uses.
    static void StartWith(GameHost host, GameOptions options, Action<GameHost, string, Uri> installOnline)
    {
        AdsSdk.Install(host, options.Ads, options.Seed ?? 1);
        var server = LeaderboardServer(options);
        if (server is not null) installOnline(host, options.DataDir, server);
        else GameServicesSetup.InstallLocal(host, options.DataDir);
        RegisterScenes(host);
        ShareSheet.For(host).PictureName = Title;
        // Every run is recorded; its replay goes to the data folder (the bot's own, for the bot).
        var recorder = ReplayRecorder.Install(host);
        recorder.Folder = new ReplayFolder(options.DataDir, host.Log) { Notify = host.Notices.Post };
        if (server is not null) AttachOnline(host, recorder);
        if (options.Autoplay) _ = new AutoplayBot(host, options.Seed ?? 1) { PlaysDaily = options.Daily };
        // The menu comes first, every time: its set-up starts the game services and readies the records.
        host.Scenes.LoadNow(MenuScene.Name);
    }

    // Online, each run plays on a ticket and its replay is what posts the score.
    static void AttachOnline(GameHost host, ReplayRecorder recorder)
    {
        var online = OnlineGameServices.Of(host)!;
        online.Attach(recorder);
        online.WatchReplay = replay => ReplayWatching.WatchThenMenu(host, replay);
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

    public static void RegisterScenes(GameHost host)
    {
        host.Scenes.Register(MenuScene.Name, MenuScene.Build);
        host.Scenes.Register(GameScene.Name, GameScene.Build);
    }
}
