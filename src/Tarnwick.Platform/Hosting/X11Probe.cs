using System.Runtime.InteropServices;
using System.Text;

namespace Tarnwick.Platform.Hosting;

/// <summary>
/// Tries to reach an X server the way GLFW will. raylib crashes inside its window set-up when GLFW
/// cannot open the display, so the host asks first and fails with words instead.
/// </summary>
static class X11Probe
{
    /// <summary>Null when the display answers; otherwise what went wrong.</summary>
    public static unsafe string? TryConnect(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
            return "The X11 library (libX11.so.6) is not installed.";
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return "The X11 library on this system is incomplete.";
            var name = Encoding.UTF8.GetBytes(display + "\0");
            nint connection;
            fixed (byte* p = name) connection = ((delegate* unmanaged<byte*, nint>)open)(p);
            if (connection == 0) return $"Cannot connect to the display {display}.";
            _ = ((delegate* unmanaged<nint, int>)close)(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
