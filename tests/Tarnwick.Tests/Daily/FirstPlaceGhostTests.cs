using Tarnwick.CommandLine;
using Tarnwick.Daily;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Menu;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Replays;
using Tarnwick.Services.Online;
using Tarnwick.Shared;
using Tarnwick.Tests.Services.Online;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Daily;

/// <summary>The menu's daily run against the day's first place: its replay downloaded and raced, or, when it cannot be had, why, and the player's own best.</summary>
public sealed class FirstPlaceGhostTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly FakeLeaderboardServer server = new();
    readonly MemoryLog log = new();

    public void Dispose() => folder.Dispose();

    DailyCourse Today => DailyCourse.For(DailyCourse.Today(DateTime.UtcNow), server.DailyKey);

    byte[] PostBeasRun(DailyCourse course) => OnlineSteps.PostBeasRun(server, course);

    (HeadlessHost Host, SqlitePreferences Store) SignedInAnn() => OnlineSteps.SignedInAnn(server, folder, log);

    static bool Until(HeadlessHost host, Func<bool> condition, int frames) => OnlineSteps.Until(host, condition, frames);

    static (string, DateTime, int, int, string?) Id(ReplayHeader h) => (h.PlayerName, h.StartedUtc, h.ClaimedScore, h.ClaimedFrames, h.Ticket);

    static bool DailyRunStarted(HeadlessHost host) =>
        host.Scenes.Current == Tarnwick.Scenes.GameScene.Name && ReplayRecorder.Of(host)!.IsRecording && host.Find<DailyCourse>() is not null;

    [Fact]
    public void F_on_the_menu_races_the_downloaded_run_of_the_days_first_place()
    {
        server.Verdict = _ => (true, 5000, null); // Bea's run is far ahead of anything Ann has
        byte[] beas = PostBeasRun(Today);
        var (host, store) = SignedInAnn();
        using (store)
        using (host)
        {
            host.Script.Press(Key.F);
            Assert.True(Until(host, () => DailyRunStarted(host), 600));
            Assert.Equal(1, server.CountOf("GET", LeaderboardApi.RunReplay("run-1")));
            var race = host.Find<GhostRace>();
            Assert.NotNull(race);
            Assert.Equal(Id(DailyGame.Read(beas).Header), Id(race.Replay.Header));
            // It is raced: the ghost plays Bea's run beside Ann's.
            var ghost = host.Find<GhostRunner>()!;
            host.Step(30);
            Assert.NotNull(ghost.Ghost);
            Assert.True(ghost.Ghost.Run!.redPlayer is not null);
            Assert.Empty(host.Notices.Current);
        }
    }

    public enum Trouble { EmptyBoard, NoReplay, AnotherDay, ServerGoesDown }

    [Theory]
    [InlineData(Trouble.EmptyBoard, "nobody is on today's board yet", true)]
    [InlineData(Trouble.NoReplay, "no such run", false)]
    [InlineData(Trouble.AnotherDay, "it is not a run of today's course", false)]
    [InlineData(Trouble.ServerGoesDown, "the leaderboard cannot be reached", true)]
    public void A_first_place_that_cannot_be_had_says_why_and_races_the_players_own_best_or_nothing(Trouble trouble, string why, bool ownBest)
    {
        if (trouble == Trouble.NoReplay) server.Others.Add(("other-1", "Cid", 9000)); // listed, but its run is not there
        if (trouble == Trouble.AnotherDay) { server.Verdict = _ => (true, 9000, null); PostBeasRun(DailyCourse.For(DailyCourse.Today(DateTime.UtcNow).AddDays(-1), server.DailyKey)); }
        if (trouble is Trouble.EmptyBoard or Trouble.ServerGoesDown) server.Verdict = _ => null; // Ann's own attempt stays pending: off the board
        var (host, store) = SignedInAnn();
        using (store)
        using (host)
        {
            byte[]? own = null;
            if (ownBest)
            {
                // An attempt of Ann's own today, kept on disk (no jumps: the first shape ends it).
                ReplayRecorder.Of(host)!.Recorded += (_, bytes) => own ??= bytes;
                MenuSceneUIController.instance!.DailyRun();
                Assert.True(Until(host, () => own is not null, 60 * 60));
                host.Scenes.Load(Tarnwick.Scenes.MenuScene.Name);
                host.Step(2);
            }
            if (trouble == Trouble.ServerGoesDown) server.Down = true; // the course is kept for the day; the board is not there
            MenuSceneUIController.instance!.DailyRunFirstPlace();
            Assert.True(Until(host, () => DailyRunStarted(host), 600));
            Assert.Contains(host.Notices.Current, n => n.Contains($"({why})", StringComparison.Ordinal) && n.EndsWith("racing your own best instead.", StringComparison.Ordinal));
            var race = host.Find<GhostRace>();
            if (ownBest) Assert.Equal(Id(DailyGame.Read(own!).Header), Id(race!.Replay.Header));
            else Assert.Null(race);
        }
    }
}
