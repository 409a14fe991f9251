using System.Diagnostics;

namespace Tarnwick.Testing;

/// <summary>Drives the X server as a person would (pointer moves, quick clicks, key taps) for the windowed tests.</summary>
public static class Xdotool
{
    /// <summary>Runs xdotool with <paramref name="args"/> and returns what it printed; throws with its error when it fails.</summary>
    public static string Run(params string[] args)
    {
        Process p;
        try { p = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardError = true, RedirectStandardOutput = true })!; }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException("xdotool is needed for this test (apt-get install xdotool)", e); }
        using (p)
        {
            string output = p.StandardOutput.ReadToEnd();
            string error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)}: {error}");
            return output.Trim();
        }
    }
}
