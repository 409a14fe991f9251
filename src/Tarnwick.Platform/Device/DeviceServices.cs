using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using Tarnwick.Platform.Logging;

namespace Tarnwick.Platform.Device;

/// <summary>
/// Phone-style device services on a desktop: reachability, vibration, opening a URL and quitting.
/// </summary>
public sealed class DeviceServices
{
    readonly ILog log;
    readonly Func<bool> reachability;

    public DeviceServices(ILog log, Func<bool>? reachability = null)
    {
        this.log = log;
        this.reachability = reachability ?? OperatingSystemReachability;
    }

    /// <summary>Forces reachability off for the whole process (--offline).</summary>
    public bool ForcedOffline { get; set; }

    /// <summary>True when the system reports a usable network interface (no packet is sent).</summary>
    public bool IsNetworkReachable => !ForcedOffline && reachability();


    /// <summary>Raised on each vibration; the host turns it into gamepad rumble and a visual jolt.</summary>
    public event Action? Vibrated;

    public int VibrationCount { get; private set; }

    public void Vibrate()
    {
        VibrationCount++;
        Vibrated?.Invoke();
    }

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>URLs the game asked to open, newest last (tests read it; the desktop also starts a browser).</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>When false, URLs and folders are recorded but no outside program is started (headless runs).</summary>
    public bool LaunchBrowser { get; set; } = true;

    /// <summary>Opens an http or https address in the default browser, without a shell.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Warn($"Refused to open a non-web address: {url}");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        if (!LaunchBrowser) return true;
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new ProcessStartInfo("explorer.exe") { UseShellExecute = false }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            psi.RedirectStandardError = true;
            psi.RedirectStandardOutput = true;
            var process = Process.Start(psi);
            if (process is null) return Failed(uri.AbsoluteUri, "the opener did not start");
            // The opener finds no browser only after it has started: that failure comes when it exits.
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) =>
            {
                using (process)
                    if (!OperatingSystem.IsWindows() && process.ExitCode != 0) Failed(uri.AbsoluteUri, $"{psi.FileName} answered {process.ExitCode}");
            };
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return Failed(uri.AbsoluteUri, e.Message);
        }
    }

    bool Failed(string url, string why)
    {
        log.Warn($"Could not open {url}: {why}");
        OpenFailed?.Invoke(url);
        return false;
    }

    /// <summary>An address that no browser could open; may be raised on another thread (the opener's exit).</summary>
    public event Action<string>? OpenFailed;

    /// <summary>Folders the game asked to show, newest last.</summary>
    public List<string> OpenedFolders { get; } = new();

    /// <summary>Shows a folder in the system's file manager, started with an argument list (never a shell).</summary>
    public bool OpenFolder(string folder)
    {
        string full;
        try { full = Path.GetFullPath(folder); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            log.Warn($"Could not open the folder {folder}: {e.Message}");
            return false;
        }
        if (!Directory.Exists(full))
        {
            log.Warn($"Could not open the folder {full}: it does not exist");
            return false;
        }
        OpenedFolders.Add(full);
        if (!LaunchBrowser) return true;
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            psi.ArgumentList.Add(full);
            using var _ = Process.Start(psi);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warn($"Could not open the folder {full}: {e.Message}");
            return false;
        }
    }

    /// <summary>The text last put on the clipboard by the game.</summary>
    public string? ClipboardText { get; private set; }

    /// <summary>Writes to the system clipboard; the windowed host installs it (headless runs only record).</summary>
    public Action<string>? ClipboardWriter { get; set; }

    public bool CopyToClipboard(string text)
    {
        ClipboardText = text;
        try
        {
            ClipboardWriter?.Invoke(text);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ExternalException)
        {
            log.Warn($"Could not copy to the clipboard: {e.Message}");
            return false;
        }
    }

    static bool OperatingSystemReachability()
    {
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable()) return false;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                return true;
            }
            return false;
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
