/*
 * Runs an installed Chromium once per call, either to get a page's DOM as text or to write a
 * screenshot to a file. Both go through one runner that waits for the browser to exit, and the
 * fact attribute skips tests on machines where neither known path exists.
 */
using System.Diagnostics;

namespace Tarnwick.Leaderboard.Tests.Support;

/// <summary>Debian's headless Chromium, reading a page of the test server as a browser sees it.</summary>
public static class Chromium
{
    public static readonly string? Path = new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);

    static IEnumerable<string> Flags(string profile) =>
        ["--headless", "--no-sandbox", "--disable-gpu", "--no-first-run", "--disable-extensions", $"--user-data-dir={profile}"];

    /// <summary>The page's DOM after the browser has loaded and laid it out.</summary>
    public static async Task<string> DumpDomAsync(Uri url) => await RunAsync(["--dump-dom", url.ToString()]);

    public static async Task ScreenshotAsync(Uri url, string file, int width, int height) =>
        await RunAsync([$"--screenshot={file}", $"--window-size={width},{height}", "--hide-scrollbars", url.ToString()]);

    static async Task<string> RunAsync(string[] args)
    {
        // A fresh profile for each run keeps browser state from passing between tests.
        using var profile = new TempFolder();
        var start = new ProcessStartInfo(Path!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in Flags(profile.Path).Concat(args)) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both pipes are read while the browser runs; if one filled up, Chromium would block on
        // writing and not exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // After 60 seconds the whole process tree is killed, which also ends the error stream, so
        // the text awaited for the message can complete.
        try { await p.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException) { p.Kill(true); throw new TimeoutException("chromium did not finish: " + await errors); }
        Assert.True(p.ExitCode == 0, "chromium failed: " + await errors);
        return await output;
    }
}

public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (Chromium.Path is null) Skip = "Chromium is not installed here (apt-get install chromium)";
    }
}
