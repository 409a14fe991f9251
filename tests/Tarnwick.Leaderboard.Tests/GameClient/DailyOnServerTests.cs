/*
 * Lets the bot play a daily run against the server until the game-over panel shows, then checks
 * the panel's texts against the bots' board read over HTTP. The game is stopped before the
 * comparison, so that no further run can change the panel or the board in between.
 */
using System.Net.Http.Json;
using Tarnwick.Daily;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Run;

namespace Tarnwick.Leaderboard.Tests.GameClient;

/// <summary>The daily run's game-over panel against the real server in this process: the place today and the day's top three.</summary>
[Collection(GameClientCollection.Name)]
public sealed class DailyOnServerTests : ServerAndGame
{
    [Fact]
    public async Task The_bots_daily_game_over_shows_its_place_on_the_days_bots_board_and_that_boards_top_three()
    {
        using var game = new GameRig(gameData.Path, server.Server.BaseAddress, line, daily: true);
        Assert.True(game.Until(() => game.Online.IsSignedIn));
        static bool Over() => GameSceneUIController.instance?.gameOverPanel is { ActiveSelf: true };
        Assert.True(game.Until(() => Over() && game.Host.Find<DailyCourse>() is not null && game.Recorded.Any(h => h.Day is not null)));
        game.StopPlaying();
        var ui = GameSceneUIController.instance!;
        Assert.True(game.Until(() => ui.lossText!.Text.EndsWith(" today", StringComparison.Ordinal) && ui.dailyTopBanner!.ActiveSelf),
            $"'{ui.lossText!.Text}' / '{ui.dailyTopText!.Text}'\n" + string.Join("\n", game.Log.Lines.TakeLast(20)));

        // What the panel says is what the server's day board of bots says.
        string day = game.Host.Find<DailyCourse>()!.DayText;
        using var http = server.CreateClient();
        var top = (await http.GetFromJsonAsync(LeaderboardApi.Top(LeaderboardApi.DailyBoard, 3, bots: true, day: day), LeaderboardJson.Default.BoardPage))!;
        var mine = Assert.Single(top.Entries);
        Assert.Equal($"1. Autoplay {mine.Score:N0}", ui.dailyTopText!.Text);
        // The wording depends on whether the last daily run is the one on the board. If it claimed
        // 30 and the board holds 42 from an earlier attempt, the panel must speak of the best
        // today instead.
        Assert.EndsWith(mine.Score == game.Recorded.Last(h => h.Day is not null).ClaimedScore ? "#1 today" : "your best today: #1", ui.lossText!.Text);
    }
}
