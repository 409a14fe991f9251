using Tarnwick.Platform.Device;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;

namespace Tarnwick.Platform.Core;

/// <summary>Everything a host is made with; the game fills it from the command line.</summary>
public sealed class HostOptions
{
    public required ILog Log { get; init; }
    public required IPreferences Store { get; init; }
    public IRandom? Random { get; init; }
    public Func<bool>? Reachability { get; init; }
    public bool Offline { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Where notices for the player go; made before the host when something opened beside it has one.</summary>
    public UI.NoticeBoard? Notices { get; init; }

    /// <summary>The temporary cache folder (screenshots for sharing); the game names it.</summary>
    public required string CacheFolder { get; init; }
}
