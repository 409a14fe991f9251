using System.Runtime.InteropServices;
using System.Text;

namespace Tarnwick.Platform.Hosting;

/// <summary>
/// Tries to reach an X server the way GLFW will. raylib crashes inside its window set-up when GLFW
/// cannot open the display, so the host asks first and fails with words instead.
/// </summary>
static class X11Probe
{
    static readonly object gate = new();
    static nint heldLib, heldConnection, heldClose;

    static string? heldDisplay;
    static Task<string?>? early;
    static string? earlyDisplay;

    /// <summary>
    /// Starts the check on another thread, so that the main thread finds it done when it asks
    /// (<see cref="TryConnect"/> with the same display takes this result). Changes nothing else.
    /// </summary>
    public static void Begin(string display)
    {
        lock (gate)
        {
            if (early is not null || heldConnection != 0) return;
            earlyDisplay = display;
            early = Task.Run(() => Connect(display));
        }
    }

    /// <summary>
    /// Null when the display answers; otherwise what went wrong. The first connection that succeeds is kept
    /// until <see cref="Release"/>: an X server with no client left resets itself, and the window would wait
    /// for that. Measured with bench/scripts/start-ab.sh: where the game is the server's only client (xvfb-run,
    /// CI, the windowed tests) the start is 1.16x slower without it (495 against 426 ms); on a desktop, whose
    /// server always has other clients, it changes nothing (1.03x, within the noise). While that connection is
    /// held, the same display is known to answer without asking again.
    /// </summary>
    public static string? TryConnect(string display)
    {
        Task<string?>? started = null;
        lock (gate)
        {
            if (heldConnection != 0 && heldDisplay == display) return null;
            if (early is not null && earlyDisplay == display) (started, early) = (early, null);
        }
        return started is not null ? started.GetAwaiter().GetResult() : Connect(display);
    }

    static unsafe string? Connect(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
            return "The X11 library (libX11.so.6) is not installed.";
        bool keep = false;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return "The X11 library on this system is incomplete.";
            var name = Encoding.UTF8.GetBytes(display + "\0");
            nint connection;
            fixed (byte* p = name) connection = ((delegate* unmanaged<byte*, nint>)open)(p);
            if (connection == 0) return $"Cannot connect to the display {display}.";
            lock (gate)
            {
                if (heldConnection == 0)
                {
                    (heldLib, heldConnection, heldClose, heldDisplay) = (lib, connection, close, display);
                    keep = true;
                    return null;
                }
            }
            _ = ((delegate* unmanaged<nint, int>)close)(connection);
            return null;
        }
        finally
        {
            if (!keep) NativeLibrary.Free(lib);
        }
    }

    /// <summary>Closes the kept connection, once the window has one of its own (or will not open).</summary>
    public static unsafe void Release()
    {
        Task<string?>? started;
        lock (gate) (started, early) = (early, null);
        started?.Wait(); // a check nobody asked for still holds what it opened
        lock (gate)
        {
            if (heldConnection == 0) return;
            _ = ((delegate* unmanaged<nint, int>)heldClose)(heldConnection);
            NativeLibrary.Free(heldLib);
            (heldLib, heldConnection, heldClose, heldDisplay) = (0, 0, 0, null);
        }
    }
}
