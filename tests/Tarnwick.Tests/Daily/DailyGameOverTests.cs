/*
 * Lets a signed-in player lose a run and reads what the game-over panel says once the fake server
 * has answered. A daily run must show its place on the day's board and a cleaned top three; an
 * ordinary run must show its weekly place and no daily banner. The server also records the board
 * requests, which shows that each kind of run asked only for its own board. OnlineSteps does the
 * sign-in and the waiting for both tests.
 */
using Tarnwick.CommandLine;
using Tarnwick.Daily;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Menu;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Replays;
using Tarnwick.Run;
using Tarnwick.Services.Online;
using Tarnwick.Shared;
using Tarnwick.Tests.Services.Online;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Daily;

/// <summary>A daily run's game over on the fake server: its place on the day's board and the day's top three.</summary>
public sealed class DailyGameOverTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly FakeLeaderboardServer server = new();
    readonly MemoryLog log = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Gives up after the given number of frames, whereas UntilWall below takes no frame count and
    /// is used where the server's answer is awaited.
    /// </summary>
    static bool Until(HeadlessHost host, Func<bool> condition, int frames) => OnlineSteps.Until(host, condition, frames);

    static bool UntilWall(HeadlessHost host, Func<bool> condition) => OnlineSteps.UntilWall(host, condition);

    [Fact]
    public void A_daily_game_over_shows_the_place_today_and_the_days_top_three_with_the_servers_names_made_fit()
    {
        // The score comes from verifying the uploaded replay, so the place shown follows from the
        // run really played.
        server.Verdict = bytes => (true, ReplayVerifier.Verify(bytes).Score, null);
        // A name as a hostile server might send it: a line break, a direction override, far too long.
        server.Others.Add(("other-1", "Bea\n\u202Emoc.live" + new string('x', 40), 900));
        server.Others.Add(("other-2", "Cid", 800));
        server.Others.Add(("other-3", "Dot", 700));
        var (host, store) = OnlineSteps.SignedInAnn(server, folder, log);
        // These are disposed in reverse order, the host first and then the store it still uses.
        using var _ = store;
        using var __ = host;
        MenuSceneUIController.instance!.DailyRun();
        Assert.True(Until(host, () => host.Scenes.Current == Tarnwick.Scenes.GameScene.Name && ReplayRecorder.Of(host)!.IsRecording, 600));
        var ui = GameSceneUIController.instance!;
        // No jumps: the first shape to jump over ends the run.
        Assert.True(Until(host, () => ui.gameOverPanel!.ActiveSelf, 60 * 30));
        Assert.False(ui.dailyTopBanner!.ActiveSelf); // nothing known yet, and nothing waits for it
        // The reason for losing is kept, because the place must be added behind it and not replace
        // it.
        string why = ui.lossText!.Text;

        // Three others hold 900, 800 and 700 points, and a run without jumps ends below them, so
        // the place is 4.
        Assert.True(UntilWall(host, () => ui.lossText.Text.EndsWith("#4 today", StringComparison.Ordinal) && ui.dailyTopBanner.ActiveSelf),
            $"'{ui.lossText.Text}' / '{ui.dailyTopText!.Text}'");
        Assert.StartsWith(why, ui.lossText.Text);
        string top = ui.dailyTopText!.Text;
        // "Bea" and at most 13 more characters make the 16 allowed. The pattern admits no white
        // space within the name, so the line break has to be gone.
        Assert.Matches(@"^1\. Bea\S{0,13} 900   2\. Cid 800   3\. Dot 700$", top); // the name cut to 16, nothing invisible
        Assert.DoesNotContain('\n', top);
        Assert.DoesNotContain('\u202E', top);
        // With a name of 16 the line comes to 49 characters, so 60 leaves some room while still
        // catching a name that was not cut.
        Assert.True(top.Length < 60, top);
        // Both reads were of the run's own day's board.
        string day = "day=" + DailyCourse.Today(DateTime.UtcNow).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var reads = server.BoardReads;
        Assert.Contains(reads, r => r.StartsWith("/v1/boards/daily/top?limit=3", StringComparison.Ordinal) && r.Contains(day));
        Assert.Contains(reads, r => r.StartsWith("/v1/boards/daily/accounts/", StringComparison.Ordinal) && r.Contains(day));
        Assert.DoesNotContain(reads, r => r.StartsWith("/v1/boards/weekly", StringComparison.Ordinal));
    }

    [Fact]
    public void An_ordinary_game_over_shows_no_days_top_three()
    {
        server.Verdict = bytes => (true, ReplayVerifier.Verify(bytes).Score, null);
        server.Others.Add(("other-1", "Bea", 900));
        var (host, store) = OnlineSteps.SignedInAnn(server, folder, log);
        using var _ = store;
        using var __ = host;
        MenuSceneUIController.instance!.Play();
        host.Step();
        var ui = GameSceneUIController.instance!;
        Assert.True(Until(host, () => ui.gameOverPanel!.ActiveSelf, 60 * 30));
        // Waiting for the weekly place first makes the next checks meaningful: the server has
        // answered by then, and a daily banner would have had its chance.
        Assert.True(UntilWall(host, () => ui.lossText!.Text.EndsWith("this week", StringComparison.Ordinal)));
        Assert.False(ui.dailyTopBanner!.ActiveSelf);
        Assert.DoesNotContain(server.BoardReads, r => r.StartsWith("/v1/boards/daily", StringComparison.Ordinal));
    }
}
