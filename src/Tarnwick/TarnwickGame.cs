using Tarnwick.CommandLine;
using Tarnwick.Platform.Core;
using Tarnwick.Replays;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Services.Ads;
using Tarnwick.Services;

namespace Tarnwick;

/// <summary>Puts the game into a host: services, scenes, and the bot when asked; then opens the menu.</summary>
public static class TarnwickGame
{
    public static void Start(GameHost host, GameOptions options)
    {
        AdsSdk.Install(host, options.Ads, options.Seed ?? 1);
        GameServicesSetup.Install(host, options.DataDir);
        RegisterScenes(host);
        // Every run is recorded; its replay goes to the data folder (the bot's own, for the bot).
        ReplayRecorder.Install(host).Folder = new ReplayFolder(options.DataDir, host.Log);
        if (options.Autoplay) _ = new AutoplayBot(host, options.Seed ?? 1);
        // The menu comes first, every time: its set-up starts the game services and readies the records.
        host.Scenes.LoadNow(MenuScene.Name);
    }

    public static void RegisterScenes(GameHost host)
    {
        host.Scenes.Register(MenuScene.Name, MenuScene.Build);
        host.Scenes.Register(GameScene.Name, GameScene.Build);
    }
}
