using Tarnwick.Platform.Storage;

namespace Tarnwick.Shared;

/// <summary>The one reading of "totalPlayedMinutes" (which counts seconds), for the menu and for game over alike.</summary>
public static class PlayingTime
{
    /// <summary>
    /// The seconds the record holds (more than 32 bits kept); null when it holds no count: text that is no whole
    /// number, or a negative one, since the count starts at 0 and never goes down.
    /// </summary>
    public static long? Read(string stored) => StoredRow.ParseWhole(stored) is { } seconds && seconds >= 0 ? seconds : null;
}
