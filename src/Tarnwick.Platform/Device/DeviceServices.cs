using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Tarnwick.Platform.Device;

/// <summary>
/// Phone-style device services on a desktop: reachability, vibration, opening a URL and quitting.
/// </summary>
public sealed class DeviceServices
{
    readonly ILog log;
    Func<bool> reachability;

    public DeviceServices(ILog log, Func<bool>? reachability = null)
    {
        this.log = log;
        this.reachability = reachability ?? OperatingSystemReachability;
    }

    /// <summary>Forces reachability off for the whole process (--offline).</summary>
    public bool ForcedOffline { get; set; }

    /// <summary>True when the system reports a usable network interface (no packet is sent).</summary>
    public bool IsNetworkReachable => !ForcedOffline && reachability();

    public void SetReachability(Func<bool> probe) => reachability = probe;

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

    /// <summary>When false, URLs are recorded but no browser is started (headless runs).</summary>
    public bool LaunchBrowser { get; set; } = true;

    /// <summary>Opens an http or https address in the default browser, without a shell.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Write($"Refused to open a non-web address: {url}");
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
            using var _ = Process.Start(psi);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Write($"Could not open {uri.AbsoluteUri}: {e.Message}");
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
