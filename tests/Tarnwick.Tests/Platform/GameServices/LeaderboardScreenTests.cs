/*
 * Tests the leaderboard screen through the real service and a real store. Each test arranges a
 * player, scores or a lost network, opens the screen through the client, then looks at the board's
 * lines and at the texts the screen draws. The six seeded rivals are on the board from the start
 * and count in the ranks.
 */
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.Core;

namespace Tarnwick.Tests.Platform.GameServices;

public sealed class LeaderboardScreenTests : IDisposable
{
    readonly ServicesFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Draws the screen once into a recording painter and returns the texts, without running a
    /// frame.
    /// </summary>
    List<string> Shown()
    {
        var painter = new RecordingPainter();
        f.LeaderboardScreen.Draw(painter);
        return painter.Texts.ToList();
    }

    /// <summary>
    /// The screen becomes the top overlay only after a frame; the further second lets the scores
    /// arrive, so callers see the finished state.
    /// </summary>
    void Open()
    {
        f.Client.ShowLeaderboards();
        f.Host.Step();
        Assert.Same(f.LeaderboardScreen, f.Host.Overlays.Top);
        f.Wait(1);
    }

    [Fact]
    public void The_local_player_is_highlighted_in_place_when_in_the_top()
    {
        Assert.True(f.SignInAs("Ann"));
        Assert.True(f.Await(done => f.Client.ReportScore(100, ServicesFixture.Board, done)));
        Open();

        var lines = f.LocalBoard.Lines;
        // Six rivals and Ann. Her 100 falls between the rivals' 148 and 96, which gives rank 2.
        Assert.Equal(7, lines.Count);
        Assert.DoesNotContain(lines, l => l.IsGap);
        var mine = Assert.Single(lines, l => l.IsLocalPlayer);
        Assert.Equal(2, mine.Entry!.Rank);
        Assert.Contains("Ann (you)", Shown());
    }

    [Fact]
    public void A_local_player_below_the_top_ten_is_shown_with_their_rank_after_a_gap()
    {
        var store = f.Runtime.Store!;
        // Scores 1000 to 1011 go straight into the store, which needs no sign-in and puts all
        // twelve ahead of the rivals.
        for (int i = 0; i < 12; i++)
            store.SubmitScore(ServicesFixture.Board, store.FindOrCreateDeviceAccount($"Pro {i}").Id, 1000 + i);
        Assert.True(f.SignInAs("Ann"));
        Assert.True(f.Await(done => f.Client.ReportScore(50, ServicesFixture.Board, done)));
        Open();

        var lines = f.LocalBoard.Lines;
        // Ten top lines, one gap and the player's own line.
        Assert.Equal(12, lines.Count);
        Assert.Equal(Enumerable.Range(1, 10), lines.Take(10).Select(l => l.Entry!.Rank));
        Assert.True(lines[10].IsGap);
        Assert.True(lines[11].IsLocalPlayer);
        Assert.Equal(16, lines[11].Entry!.Rank); // 12 pros and the rivals' 148, 96, 63 are ahead
        Assert.Contains("16", Shown());
    }

    [Theory]
    [InlineData(false, true, "You are offline")]
    [InlineData(true, false, "Sign in")]
    public void Without_network_or_player_the_screen_says_why(bool online, bool signedIn, string message)
    {
        if (signedIn) Assert.True(f.SignInAs("Ann"));
        // Set after signing in, which needs the service to answer. The host asks for this value
        // through a delegate, so the change reaches the running host.
        f.Online = online;
        Open();
        Assert.Empty(f.LocalBoard.Lines);
        Assert.Contains(Shown(), t => t.StartsWith(message));
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("close button")]
    public void Escape_or_the_close_button_returns_to_the_game(string how)
    {
        Open();
        if (how == "escape") f.Host.Script.Press(Key.Escape);
        else f.ClickCanvas(f.LeaderboardScreen.Layout.CloseButton.Center);
        f.Host.Step();
        Assert.False(f.LeaderboardScreen.IsOpen);
        Assert.Null(f.Host.Overlays.Top);
    }

    [Fact]
    public void While_loading_it_shows_a_loading_notice()
    {
        Assert.True(f.SignInAs("Ann"));
        // Open is not used here, since its one-second wait would let the scores arrive and replace
        // the notice.
        f.Client.ShowLeaderboards();
        f.Host.Step();
        Assert.Contains("Loading...", Shown());
    }
}
