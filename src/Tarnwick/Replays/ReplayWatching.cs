/*
 * Loads a replay through three gates, file access, then format, then simulation identity, and the
 * first that fails supplies the reason.
 */
namespace Tarnwick.Replays;

/// <summary>Reads a replay for watching: whole, readable, and made by this simulation (another would only diverge).</summary>
public static class ReplayWatching
{
    public static bool TryLoad(string path, out Replay? replay, out string? reason)
    {
        replay = null;
        byte[] bytes;
        // Only these failures become a reason; other exceptions reach the caller.
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = $"it cannot be read ({e.Message})";
            return false;
        }
        if (!ReplayFile.TryRead(bytes, out replay, out reason)) return false;
        if (replay!.Header.SimulationId != SimulationIdentity.Current)
        {
            reason = $"it was played on another version of the game ({replay.Header.SimulationId}; this one is {SimulationIdentity.Current})";
            // TryRead has already filled replay, so it is cleared here: a refusal must not hand
            // one out.
            replay = null;
            return false;
        }
        return true;
    }
}
