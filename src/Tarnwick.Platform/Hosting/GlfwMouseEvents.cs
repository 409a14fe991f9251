using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarnwick.Platform.Hosting;

/// <summary>
/// Counts every press and release of the left mouse button as the window library reports them, so a
/// click whose press and release both fall between two frames (a touchpad's tap) still counts. raylib keeps
/// only a state per frame; GLFW underneath calls back on each event, but raylib builds GLFW in without
/// exporting it. On Linux the shipped library keeps its symbol table, so the callback setter is found
/// there and our callback goes in front of raylib's, which it still calls. Elsewhere (or if anything does
/// not match) nothing is hooked and the host falls back to the per-frame state.
/// GLFW calls back on the main thread, inside raylib's event poll, so the counters need no lock.
/// </summary>
static unsafe class GlfwMouseEvents
{
    const int LeftButton = 0, Release = 0, Press = 1;
    static delegate* unmanaged<nint, int, int, int, void> next;
    static int presses, releases;
    static nint hooked;

    /// <summary>The open window's clicks are counted here.</summary>
    public static bool Installed => hooked != 0 && hooked == (nint)Raylib.GetWindowHandle();

    /// <summary>Hooks the open window (once per window); null when hooked, otherwise why not (for the log).</summary>
    public static string? Install()
    {
        if (!OperatingSystem.IsLinux()) return "not on Linux";
        try
        {
            nint window = (nint)Raylib.GetWindowHandle(); // the GLFWwindow itself on Linux
            if (window == 0) return "no window handle";
            if (window == hooked) return null;
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow)) return "raylib has no InitWindow";
            if (LoadedFile(initWindow) is not { } path) return "raylib's file is not mapped";
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwSetMouseButtonCallback");
            if (symbols is null || symbols[0] == 0 || symbols[1] == 0) return "raylib's symbol table has no GLFW";
            nint setter = initWindow - (nint)symbols[0] + (nint)symbols[1];
            var set = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)setter;
            next = set(window, &OnMouseButton);
            hooked = window;
            presses = releases = 0;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException)
        {
            return e.Message;
        }
    }

    /// <summary>The window is closing: a window opened later (even at the same address) is hooked afresh.</summary>
    public static void Forget()
    {
        hooked = 0;
        next = null;
        presses = releases = 0;
    }

    /// <summary>Presses and releases since the last call.</summary>
    public static (int Presses, int Releases) Take()
    {
        var taken = (presses, releases);
        presses = releases = 0;
        return taken;
    }

    [UnmanagedCallersOnly]
    static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton)
        {
            if (action == Press) presses++;
            else if (action == Release) releases++;
        }
        if (next != null) next(window, button, action, mods);
    }

    // The path of the mapped file that holds an address, from the process's own map.
    static string? LoadedFile(nint address)
    {
        ulong at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out var from)) continue;
            if (!ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out var to)) continue;
            if (at < from || at >= to) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }
}
