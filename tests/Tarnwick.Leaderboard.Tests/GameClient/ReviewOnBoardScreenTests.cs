using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Store;
using Tarnwick.Platform.Core;
using Tarnwick.Replays;
using Tarnwick.Services.Online;

namespace Tarnwick.Leaderboard.Tests.GameClient;

/// <summary>The game's board screen against the real server with review on: held runs, a moderator's verdicts, reports.</summary>
[Collection(GameClientCollection.Name)]
public sealed class ReviewOnBoardScreenTests : ServerAndGame
{
    GameRig StartGame()
    {
        var game = new GameRig(gameData.Path, server.Server.BaseAddress, line);
        Assert.True(game.Until(() => game.Online.IsSignedIn && game.Online.Tickets.Count(game.Online.Server, game.Online.PlayerId, DateTimeOffset.UtcNow) == TicketStore.Capacity));
        game.StopPlaying();
        Assert.True(game.Until(() => game.Host.Overlays.Top is null)); // an ad the bot left open closes by itself
        return game;
    }

    /// <summary>A run played on the game's own ticket, as a person's (no bot mark), queued to be sent.</summary>
    static (string Ticket, int Score) QueuePersonsRun(GameRig game)
    {
        var ticket = game.Online.TakeTicketForRun()!;
        var replay = GameRuns.Record(ticket.Seed, ticket.Ticket);
        int score = GameRuns.Header(replay).ClaimedScore;
        Assert.True(game.Online.QueueRun(replay, score, ticket.Ticket));
        return (ticket.Ticket, score);
    }

    static UploadRecord Of(GameRig game, string ticket) => game.Uploads.Single(u => u.Ticket == ticket);

    static string? StatusOf(GameRig game, string ticket) => game.Uploads.SingleOrDefault(u => u.Ticket == ticket)?.Status;

    OnlineLeaderboardScreen Open(GameRig game)
    {
        game.Online.Screen.Close();
        game.Online.ShowLeaderboards();
        Assert.True(game.Until(() => game.Online.Screen.Notice is null));
        return game.Online.Screen;
    }

    [Fact]
    public async Task A_held_run_waits_for_review_with_its_reason_then_ranks_once_approved_or_shows_the_moderators_reason()
    {
        server.Store.Review = new ReviewRules(TopPlaces: 10, ScoreAbove: 0);
        using var game = StartGame();
        var approved = QueuePersonsRun(game);
        var rejected = QueuePersonsRun(game);
        Assert.True(game.Until(() => StatusOf(game, approved.Ticket) == LeaderboardApi.Held && StatusOf(game, rejected.Ticket) == LeaderboardApi.Held),
            string.Join(", ", game.Uploads));

        var screen = Open(game);
        var both = new[] { approved, rejected };
        foreach (var run in both)
        {
            // The two runs may have the same score: one line for each run of that score.
            var held = screen.Summary.Where(l => l.Text.StartsWith($"Score {run.Score} {OnlineLeaderboardScreen.ReviewWaiting}: ", StringComparison.Ordinal)).ToList();
            Assert.Equal(both.Count(r => r.Score == run.Score), held.Count);
            Assert.All(held, l => Assert.Contains("would take place 1 of the all-time board", l.Text, StringComparison.Ordinal));
            Assert.True(game.Online.Uploads.IsUnseenRefusal(run.Ticket)); // its replay stays in replays/ meanwhile
        }
        Assert.Empty(screen.Top);
        screen.Close();

        // As a moderator would, through the store's own acts.
        Assert.Null(await server.Store.ApproveAsync(Of(game, approved.Ticket).RunId!, "moderator", default));
        Assert.Null(await server.Store.RejectAsync(Of(game, rejected.Ticket).RunId!, "the jumps are a program's", "moderator", default));
        Assert.True(game.Until(() => Of(game, approved.Ticket).Status == LeaderboardApi.Verified && Of(game, rejected.Ticket).Status == LeaderboardApi.Rejected),
            string.Join(", ", game.Uploads));

        Assert.True(game.Online.Uploads.IsUnseenRefusal(rejected.Ticket));
        screen = Open(game);
        Assert.Equal((game.Online.PlayerId, Of(game, approved.Ticket).RunId), (screen.Top[0].AccountId, screen.Top[0].RunId));
        Assert.Equal(1, screen.Own!.Rank);
        Assert.DoesNotContain(screen.Summary, l => l.Text.Contains(OnlineLeaderboardScreen.ReviewWaiting, StringComparison.Ordinal));
        Assert.Contains(screen.Summary, l => l.Warn && l.Text == $"Score {rejected.Score} rejected by a moderator: the jumps are a program's");
        // Seen on the screen: its replay may now go the way of the others.
        Assert.False(game.Online.Uploads.IsUnseenRefusal(rejected.Ticket));
    }

    ReplayWatch WatchChosen(GameRig game, int row)
    {
        var screen = Open(game);
        while (screen.Selected < row)
        {
            game.Host.Script.Press(Key.Down);
            game.Host.Step();
        }
        game.Host.Script.Press(Key.Enter);
        Assert.True(game.Until(() => game.Host.Overlays.All.Any(o => o is ReplayWatch { IsWatching: true })));
        return (ReplayWatch)game.Host.Overlays.All.Single(o => o is ReplayWatch);
    }

    void Report(GameRig game, ReplayWatch watch, string notice)
    {
        int posted = game.Host.Notices.Posted;
        game.Host.Script.Press(RunReport.ReportKey);
        game.Host.Step();
        Assert.True(game.Host.Held); // paused while the reasons are up
        // Held frames do not count on: a press stamped now lands in the next one.
        game.Host.Script.At(game.Host.Clock.Frame, Key.Enter);
        game.Host.Step();
        Assert.False(game.Host.Held);
        Assert.True(game.Until(() => game.Host.Notices.Posted > posted));
        Assert.Contains(notice, game.Host.Notices.Current);
        Assert.True(watch.IsWatching);
        watch.End();
        Assert.True(game.Until(() => game.Host.Scenes.Current == Scenes.MenuScene.Name));
    }

    /// <summary>Someone's run on the board and the player's own, verified; their rows on the board screen.</summary>
    (GameRig Game, string PersonsRun, int PersonsRow, int OwnRow) PersonsAndOwnRun()
    {
        var (person, personsRun) = PersonsRun.Post(server);
        var game = StartGame();
        var own = QueuePersonsRun(game);
        Assert.True(game.Until(() => StatusOf(game, own.Ticket) == LeaderboardApi.Verified));
        int personsRow = Open(game).Rows.ToList().FindIndex(e => e.AccountId == person);
        int ownRow = game.Online.Screen.Rows.ToList().FindIndex(e => e.AccountId == game.Online.PlayerId);
        Assert.True(personsRow >= 0 && ownRow >= 0);
        return (game, personsRun, personsRow, ownRow);
    }

    [Fact]
    public async Task Report_on_someone_elses_run_is_posted_once_and_a_second_says_already_reported_and_the_players_own_run_has_none()
    {
        var (game, personsRun, personsRow, ownRow) = PersonsAndOwnRun();
        using var _ = game;

        var watch = WatchChosen(game, personsRow);
        Assert.IsType<RunReport>(watch.Action);
        Report(game, watch, RunReport.ReportedNotice);
        var item = Assert.Single(await server.Store.ReviewAsync(default));
        Assert.Equal((personsRun, LeaderboardApi.Verified), (item.RunId, item.Status));
        Assert.Single(item.Reports);
        Assert.Contains(LeaderboardApi.ReportReasons[0], item.Reports[0], StringComparison.Ordinal);

        Report(game, WatchChosen(game, personsRow), RunReport.AlreadyNotice);
        Assert.Single(Assert.Single(await server.Store.ReviewAsync(default)).Reports);
        // Still ranked: a report only sends the run to a person.
        Assert.Contains(Open(game).Top, e => e.RunId == personsRun);
        game.Online.Screen.Close();

        Assert.Null(WatchChosen(game, ownRow).Action);
    }

    // A key on the end panel, stamped for the next frame whether or not the host is held (held frames do not count on).
    static void Key1(GameRig game, Key key)
    {
        game.Host.Script.At(game.Host.Clock.Frame + (game.Host.Held ? 0 : 1), key);
        game.Host.Step();
    }

    static void Pad1(GameRig game, PadButton button)
    {
        game.Host.Script.At(game.Host.Clock.Frame + (game.Host.Held ? 0 : 1), button);
        game.Host.Step();
    }

    static List<string> Drawn(GameRig game)
    {
        var painter = new Tarnwick.Platform.Rendering.RecordingPainter();
        game.Host.Draw(painter);
        return [.. painter.Texts];
    }

    [Fact]
    public async Task The_end_panel_of_someones_watched_run_offers_Report_by_its_own_key_the_ring_the_pad_and_a_click_and_the_players_own_run_none()
    {
        var (game, personsRun, personsRow, ownRow) = PersonsAndOwnRun();
        using var _ = game;

        var watch = WatchChosen(game, personsRow);
        var report = Assert.IsType<RunReport>(watch.Action);
        Assert.True(game.Until(() => watch.Player.Finished));
        game.Host.Step(10);
        var texts = Drawn(game);
        Assert.Contains("Watch again", texts);
        Assert.Contains("Report", texts);
        Assert.Contains("X", texts); // its key, on the button
        Assert.DoesNotContain("Report (X)", texts); // the banner's button is the end panel's now

        // A click on Report puts up the reasons; Esc and pad B close them and leave the end panel as it was.
        game.Host.Script.Click(game.Host.Canvas.CanvasToWindow(watch.EndButton(1).Center));
        game.Host.Step();
        Assert.Equal(RunReport.State.Choosing, report.Now);
        Assert.Contains(LeaderboardApi.ReportReasons[0], Drawn(game));
        Key1(game, Key.Escape);
        Assert.Equal(RunReport.State.Ready, report.Now);
        Pad1(game, PadButton.FaceUp);
        Assert.Equal(RunReport.State.Choosing, report.Now);
        Pad1(game, PadButton.FaceRight);
        Assert.Equal(RunReport.State.Ready, report.Now);
        Assert.True(watch.IsWatching);

        // R is Watch again, never Report; the same run, so its Report goes with it.
        Key1(game, Key.R);
        Assert.Equal(RunReport.State.Ready, report.Now);
        var again = watch.Again!;
        Assert.Same(report, again.Action);
        Assert.True(game.Until(() => again.Player.Finished));
        game.Host.Step(10);

        // The ring: Back, round to Watch again, then Report; Enter presses what it shows.
        Key1(game, Key.Right);
        Key1(game, Key.Right);
        Key1(game, Key.Enter);
        Assert.Equal(RunReport.State.Choosing, report.Now);
        Key1(game, Key.Enter); // the first reason
        Assert.True(game.Until(() => report.Now == RunReport.State.Done));
        Assert.Contains(RunReport.ReportedNotice, game.Host.Notices.Current);
        Assert.Contains("Reported", Drawn(game));
        Assert.Single(Assert.Single(await server.Store.ReviewAsync(default)).Reports);
        Assert.Equal(personsRun, (await server.Store.ReviewAsync(default))[0].RunId);

        // Sent: X does nothing more, and the ring left the spent button for Back.
        Key1(game, RunReport.ReportKey);
        Assert.Equal(RunReport.State.Done, report.Now);
        Assert.True(again.IsWatching);
        Key1(game, Key.Enter);
        Assert.False(again.IsWatching);
        Assert.Single(Assert.Single(await server.Store.ReviewAsync(default)).Reports);
        Assert.True(game.Until(() => game.Host.Scenes.Current == Scenes.MenuScene.Name));

        // The player's own run: Watch again and Back only; X presses nothing.
        var mine = WatchChosen(game, ownRow);
        Assert.Null(mine.Action);
        Assert.True(game.Until(() => mine.Player.Finished));
        game.Host.Step(10);
        Assert.DoesNotContain("Report", Drawn(game));
        Key1(game, RunReport.ReportKey);
        Assert.True(mine.IsWatching);
        Assert.Null(mine.Again);
        mine.End();
    }
}
