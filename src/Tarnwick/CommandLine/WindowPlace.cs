using Tarnwick.Platform.Hosting;
using Tarnwick.Shared;

namespace Tarnwick.CommandLine;

/// <summary>The window as the player left it: fullscreen or not, its size and place, kept in the records between launches.</summary>
static class WindowPlace
{
    /// <summary>Puts the window back as it was left, unless the command line says how it should be.</summary>
    public static void Restore(WindowedHost host, GameOptions options)
    {
        var store = host.Store;
        if (options.Size is null && store.HasKey(RecordKeys.WindowWidth) && store.HasKey(RecordKeys.WindowHeight))
            host.PlaceWindow(store.GetInt(RecordKeys.WindowX), store.GetInt(RecordKeys.WindowY),
                store.GetInt(RecordKeys.WindowWidth), store.GetInt(RecordKeys.WindowHeight));
        if (!options.Fullscreen && options.Size is null && store.GetInt(RecordKeys.Fullscreen) == 1 && !host.IsFullscreen) host.ToggleFullscreen();
    }

    public static void Remember(WindowedHost host)
    {
        var store = host.Store;
        var (x, y, w, h) = host.WindowedBounds;
        store.SetInt(RecordKeys.Fullscreen, host.IsFullscreen ? 1 : 0);
        store.SetInt(RecordKeys.WindowX, x);
        store.SetInt(RecordKeys.WindowY, y);
        store.SetInt(RecordKeys.WindowWidth, w);
        store.SetInt(RecordKeys.WindowHeight, h);
    }
}
