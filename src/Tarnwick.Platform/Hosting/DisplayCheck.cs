namespace Tarnwick.Platform.Hosting;

/// <summary>
/// Decides whether a window can be opened before raylib tries: GLFW crashes outright on Linux when
/// there is no display server, so we look for one first and say plainly what is missing.
/// </summary>
public static class DisplayCheck
{
    public const string HeadlessHint = "Run with --headless to play without a window.";

    public static bool CanOpen(Func<string, string?> environment, bool isLinux, out string reason)
    {
        reason = "";
        if (!isLinux) return true; // Windows and macOS always have a desktop to draw on
        if (!string.IsNullOrWhiteSpace(environment("DISPLAY")) || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY")))
            return true;
        reason = "No display found: neither DISPLAY nor WAYLAND_DISPLAY is set. " + HeadlessHint;
        return false;
    }

    public static bool CanOpen(out string reason) =>
        CanOpen(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), out reason);
}
