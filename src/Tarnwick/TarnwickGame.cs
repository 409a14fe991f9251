using Tarnwick.CommandLine;
using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Core;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Services;

namespace Tarnwick;

/// <summary>Puts the game into a host: services, scenes, first records, and the bot when asked.</summary>
public static class TarnwickGame
{
    public static void Start(GameHost host, GameOptions options)
    {
        AdsSdk.Install(host, new AdServiceOptions
        {
            Mode = options.Ads switch
            {
                CommandLine.AdsMode.NoFill => Platform.Ads.AdsMode.NoFill,
                CommandLine.AdsMode.Slow => Platform.Ads.AdsMode.Slow,
                _ => Platform.Ads.AdsMode.Fill,
            },
            Seed = options.Seed ?? 1,
        });
        GameServicesSetup.Install(host, options.DataDir);
        // The menu will own this: start the service once and renew a remembered sign-in silently.
        GooglePlayServiceManager.instance.InitializeGooglePlayService();
        GooglePlayServiceManager.platform?.Authenticate(_ => { }, silent: true);
        RegisterScenes(host);
        StartWithoutMenu.PrepareRecords(host.Store, host.Random);
        if (options.Autoplay) _ = new AutoplayBot(host, options.Seed ?? 1);
        host.Scenes.LoadNow(GameScene.Name);
    }

    public static void RegisterScenes(GameHost host)
    {
        host.Scenes.Register(GameScene.Name, GameScene.Build);
    }
}
