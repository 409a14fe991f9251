namespace Tarnwick.Platform.Hosting;

/// <summary>
/// Decides whether a window can be opened before raylib tries: raylib crashes outright on Linux when
/// it cannot reach a display, so we look for one first and say plainly what is missing.
/// </summary>
public static class DisplayCheck
{
    public const string HeadlessHint = "Run with --headless to play without a window.";

    /// <param name="environment">Reads an environment variable.</param>
    /// <param name="isLinux">Only Linux and the BSDs need a display server; Windows and macOS always have a desktop.</param>
    /// <param name="connect">Tries the X display named; null when it answers, else the problem.</param>
    public static bool CanOpen(Func<string, string?> environment, bool isLinux, Func<string, string?> connect, out string reason)
    {
        reason = "";
        if (!isLinux) return true;
        var display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            // The bundled GLFW draws through X11 only; a Wayland desktop provides that through XWayland.
            reason = string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"))
                ? "No display found: neither DISPLAY nor WAYLAND_DISPLAY is set. " + HeadlessHint
                : "Only a Wayland display was found (WAYLAND_DISPLAY) and the window needs X11: enable XWayland so that DISPLAY is set. " + HeadlessHint;
            return false;
        }
        var problem = connect(display);
        if (problem is null) return true;
        reason = problem + " " + HeadlessHint;
        return false;
    }

    public static bool CanOpen(out string reason) =>
        CanOpen(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), X11Probe.TryConnect, out reason);

    /// <summary>Starts <see cref="CanOpen(out string)"/>'s check on another thread, where there is a display to check.</summary>
    public static void Begin()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (Environment.GetEnvironmentVariable("DISPLAY") is { } display && !string.IsNullOrWhiteSpace(display)) X11Probe.Begin(display);
    }

    /// <summary>Lets go of the connection a successful check keeps open (see <see cref="X11Probe.TryConnect"/>).</summary>
    public static void Release()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) X11Probe.Release();
    }
}
