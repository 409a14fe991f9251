using Tarnwick.Art;
using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Core;

namespace Tarnwick.Services.Ads;

/// <summary>
/// Sets up the host's ad service with the game's house ads. The game installs it at start (with the
/// --ads mode); a manager that finds none installs one with the defaults.
/// </summary>
public static class AdsSdk
{
    /// <summary>Creates the ad service of <paramref name="host"/>, replacing any earlier one.</summary>
    public static AdService Install(GameHost host, AdsMode mode = AdsMode.Fill, long seed = 1)
    {
        host.GetService<AdService>()?.Dispose();
        return new AdService(host, new AdServiceOptions { HouseAds = HouseAdArt.All, Mode = mode, Seed = seed });
    }

    /// <summary>The ad service of <paramref name="host"/>, installed with the defaults if it has none.</summary>
    public static AdService ForHost(GameHost host) => host.GetService<AdService>() ?? Install(host);
}
