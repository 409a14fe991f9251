using Tarnwick.Platform.Ads;

namespace Tarnwick.CommandLine;

/// <summary>Everything the command line can set. Paths are absolute; an unset option is null or false.</summary>
public sealed record GameOptions
{
    public GameCommand Command { get; init; } = GameCommand.Play;

    /// <summary>The folder of the records file and the log.</summary>
    public required string DataDir { get; init; }

    public bool Headless { get; init; }

    /// <summary>Stop after this many frames (at least 1).</summary>
    public int? Frames { get; init; }

    /// <summary>Where to write a PNG of the last frame.</summary>
    public string? Screenshot { get; init; }

    public long? Seed { get; init; }

    public WindowSize? Size { get; init; }

    public bool Fullscreen { get; init; }

    public AdsMode Ads { get; init; } = AdsMode.Fill;

    public bool Offline { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>The bot plays the day's course of the leaderboard server (the menu's Daily run) instead of Play.</summary>
    public bool Daily { get; init; }

    /// <summary>The leaderboard server given with --leaderboard; null uses the build's default address, if any.</summary>
    public Uri? Leaderboard { get; init; }

    /// <summary>Every log line goes to the terminal too, not only the warnings.</summary>
    public bool Verbose { get; init; }

    /// <summary>A replay to watch in the window instead of playing.</summary>
    public string? Replay { get; init; }

    /// <summary>The replays the verify command checks, as given.</summary>
    public IReadOnlyList<string> Files { get; init; } = [];

    // The game's own names for its files in the data folder.
    public const string RecordsFileName = "records.db";
    public const string LogFileName = "tarnwick.log";

    public string RecordsFile => Path.Combine(DataDir, RecordsFileName);

    public string LogFile => Path.Combine(DataDir, LogFileName);
}
