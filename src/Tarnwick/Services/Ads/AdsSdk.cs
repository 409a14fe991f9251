using Tarnwick.Platform.Ads;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;

namespace Tarnwick.Services;

/// <summary>
/// The process-wide ad service the static ad classes talk to. The game installs it at start
/// (with the --ads mode); a manager that finds none installs one with the defaults.
/// </summary>
public static class AdsSdk
{
    static volatile AdService? service;
    static volatile ILog? log;

    public static AdService? Service => service;

    /// <summary>Creates the service for <paramref name="host"/>, replacing any earlier one.</summary>
    public static AdService Install(GameHost host, AdServiceOptions? options = null)
    {
        service?.Dispose();
        log = host.Log;
        var created = new AdService(host, options);
        service = created;
        return created;
    }

    internal static AdService ForHost(GameHost host) => service ?? Install(host);

    /// <summary>Writes one of the ad lines to the engine's log (safe from the event thread).</summary>
    internal static void Write(string line) => log?.Write(line);

    internal static void Reset()
    {
        service?.Dispose();
        service = null;
        log = null;
    }
}
