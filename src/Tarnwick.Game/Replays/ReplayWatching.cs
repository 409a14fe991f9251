using Tarnwick.Platform.Core;
using Tarnwick.Scenes;

namespace Tarnwick.Replays;

/// <summary>Reads a replay for watching: whole, readable, and made by this simulation (another would only diverge).</summary>
public static class ReplayWatching
{
    public static bool TryLoad(string path, out Replay? replay, out string? reason)
    {
        replay = null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = $"it cannot be read ({e.Message})";
            return false;
        }
        return TryLoad(bytes, out replay, out reason);
    }

    public static bool TryLoad(byte[] bytes, out Replay? replay, out string? reason)
    {
        if (!ReplayFile.TryRead(bytes, out replay, out reason)) return false;
        if (replay!.Header.SimulationId != SimulationIdentity.Current)
        {
            reason = $"it was played on another version of the game ({replay.Header.SimulationId}; this one is {SimulationIdentity.Current})";
            replay = null;
            return false;
        }
        return true;
    }

    /// <summary>Watches <paramref name="bytes"/> in <paramref name="host"/> and goes back to the menu after; a notice says why not when it cannot.</summary>
    public static void WatchThenMenu(GameHost host, byte[] bytes)
    {
        if (!TryLoad(bytes, out var replay, out var reason))
        {
            host.Log.Write($"Cannot watch the run: {reason}");
            host.Notices.Post($"That run cannot be watched: {reason}.");
            return;
        }
        WatchThenMenu(host, replay!);
    }

    public static ReplayWatch WatchThenMenu(GameHost host, Replay replay) => ReplayWatch.Start(host, replay, () => host.Scenes.Load(MenuScene.Name));
}
