using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Storage;
using Tarnwick.Shared;

namespace Tarnwick.CommandLine;

/// <summary>The window as the player left it: fullscreen or not, its size and place, kept in the records between launches.</summary>
static class WindowPlace
{
    /// <summary>
    /// Puts the window back as it was left, unless the command line says how it should be. Returns the player's
    /// records it read, for <see cref="Remember"/>: the host's own may be a watched replay's by the time the window closes.
    /// </summary>
    public static IPreferences Restore(WindowedHost host, GameOptions options)
    {
        var store = host.Store;
        if (options.Size is null && store.HasKey(RecordKeys.WindowWidth) && store.HasKey(RecordKeys.WindowHeight))
            host.PlaceWindow(store.GetInt(RecordKeys.WindowX), store.GetInt(RecordKeys.WindowY),
                store.GetInt(RecordKeys.WindowWidth), store.GetInt(RecordKeys.WindowHeight));
        if (!options.Fullscreen && options.Size is null && store.GetInt(RecordKeys.Fullscreen) == 1 && !host.IsFullscreen) host.ToggleFullscreen();
        return store;
    }

    /// <summary>Keeps the window's place in <paramref name="records"/>, the player's records that <see cref="Restore"/> read.</summary>
    public static void Remember(WindowedHost host, IPreferences records) => Remember(records, host.IsFullscreen, host.WindowedBounds);

    /// <summary>
    /// Writes what differs from the records only: each write is a transaction on the file, and a window left where it
    /// was (the usual way out) then costs the exit none. The records are read from memory.
    /// </summary>
    internal static void Remember(IPreferences store, bool fullscreen, (int X, int Y, int Width, int Height) bounds)
    {
        Keep(store, RecordKeys.Fullscreen, fullscreen ? 1 : 0);
        Keep(store, RecordKeys.WindowX, bounds.X);
        Keep(store, RecordKeys.WindowY, bounds.Y);
        Keep(store, RecordKeys.WindowWidth, bounds.Width);
        Keep(store, RecordKeys.WindowHeight, bounds.Height);
    }

    static void Keep(IPreferences store, string key, int value)
    {
        if (!store.HasKey(key) || store.GetInt(key) != value) store.SetInt(key, value);
    }
}
