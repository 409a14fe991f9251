/*
 * Puts the leaderboard view and the sign-in view through the same checks on two services, one
 * local and one online with an in-process server. Rig is the surface the tests see; LocalRig and
 * OnlineRig each own a fixture and turn signing in, going offline and waiting into that service's
 * own calls. Each theory gets its rig from Make by name, drives it with scripted input and frames,
 * and reads the view's state; where the picture matters, Drawn records the text it paints. Scores
 * and outages must be set up before OpenBoard, because opening the board starts the read.
 */
using System.Numerics;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.GameServices;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;
using Tarnwick.Services.Online;
using Tarnwick.Tests.Platform.GameServices;
using Tarnwick.Tests.Services.Online;

namespace Tarnwick.Tests.Services;

/// <summary>The one board view and the one sign-in view, fed by the local stand-in and by the online service alike.</summary>
public sealed class ServiceScreensTests
{
    /// <summary>One game with either service, seen through what both show.</summary>
    abstract class Rig : IDisposable
    {
        public abstract HeadlessHost Host { get; }
        public abstract LeaderboardView Board { get; }
        public abstract SignInView SignIn { get; }
        /// <summary>Signs Ann in with a score on the board.</summary>
        public abstract void AnnOnTheBoard();
        /// <summary>The service cannot be reached from now on.</summary>
        public abstract void Away();
        /// <summary>Asks for an interactive sign-in that opens the screen; the answer lands in <paramref name="answers"/>.</summary>
        public abstract void AskToSignIn(List<bool> answers);
        /// <summary>
        /// Runs frames until the condition holds or the rig's own limit is spent. The result tells
        /// which of the two happened, so a caller has to assert it.
        /// </summary>
        public abstract bool Until(Func<bool> condition);
        public abstract void Dispose();

        // No frame yet: an answer from the in-process server could otherwise be in before the first look.
        public void OpenBoard()
        {
            GooglePlayShow();
            Assert.Same(Board, Host.Overlays.Top);
        }

        /// <summary>
        /// The service's own way to open its board. It must put the view on top before it returns,
        /// since OpenBoard checks that without giving a frame.
        /// </summary>
        protected abstract void GooglePlayShow();

        /// <summary>
        /// Layout rectangles are in canvas units while the script clicks in window coordinates, so
        /// the point goes through the letterbox first. The two frames let the screen react before
        /// the caller looks.
        /// </summary>
        public void Click(Vector2 canvasPoint)
        {
            Host.Script.Click(Host.Canvas.Letterbox.CanvasToWindow(canvasPoint));
            Host.Step(2);
        }
    }

    sealed class LocalRig : Rig
    {
        readonly ServicesFixture f = new();
        public override HeadlessHost Host => f.Host;
        public override LeaderboardView Board => f.LeaderboardScreen;
        public override SignInView SignIn => f.SignInScreen;
        public override void AnnOnTheBoard()
        {
            Assert.True(f.SignInAs("Ann"));
            // A score can only be reported for a signed-in player, hence the order; Await turns
            // the callback's answer into the value asserted.
            Assert.True(f.Await(done => f.Client.ReportScore(100, ServicesFixture.Board, done)));
        }
        public override void Away() => f.Online = false;
        public override void AskToSignIn(List<bool> answers)
        {
            f.Client.Authenticate(answers.Add, silent: false);
            f.Host.Step();
        }
        public override bool Until(Func<bool> condition) => f.Host.StepUntil(condition, 300);
        protected override void GooglePlayShow() => f.Client.ShowLeaderboards();
        public override void Dispose() => f.Dispose();
    }

    sealed class OnlineRig : Rig
    {
        /// <summary>
        /// No player name is given, so the sign-in field starts empty: AnnOnTheBoard types the
        /// whole name, and the test without a name can press Enter at once.
        /// </summary>
        readonly OnlineFixture f = new(playerName: null);
        public override HeadlessHost Host => f.Host;
        public override LeaderboardView Board => f.Backend.Screen.View;
        public override SignInView SignIn => f.Backend.SignInScreen;
        public override void AnnOnTheBoard()
        {
            // The three others score 290, 280 and 270, all above Ann's 100, so her row is told
            // apart among real rivals.
            for (int i = 1; i <= 3; i++) f.Server.Others.Add(($"other-{i}", $"Player {i}", 300 - i * 10));
            var answers = new List<bool>();
            AskToSignIn(answers);
            f.Host.Script.Type("Ann");
            f.Host.Script.Press(Key.Enter);
            // The && matters: answers[0] is read only once Until has seen an answer, so a sign-in
            // that never answers fails the assert instead of throwing on an empty list.
            Assert.True(f.Until(() => answers.Count > 0) && answers[0]);
            // Set before the run is queued, so the upload finds it in place. It accepts the run
            // with the same 100 that the run claims, which is the score the board test looks for.
            f.Server.Verdict = _ => (true, 100, null);
            f.Backend.QueueRun([9, 9, 9], 100);
            // Session is null until the sign-in has succeeded, so the account id can't be read any
            // earlier.
            string me = f.Backend.Session!.AccountId;
            // The list pattern matches exactly one upload, already verified; none, a second one or
            // another status keeps it waiting. Without this wait the board could be read before
            // Ann's score counts.
            Assert.True(f.Until(() => f.Backend.Uploads.Of(f.Backend.Server, me) is [{ Status: LeaderboardApi.Verified }], 10));
        }
        public override void Away() => f.Server.Down = true;
        public override void AskToSignIn(List<bool> answers)
        {
            OnlineFixture.Platform.Authenticate(answers.Add, silent: false);
            f.Host.Step();
        }
        public override bool Until(Func<bool> condition) => f.Until(condition);
        protected override void GooglePlayShow() => OnlineFixture.Platform.ShowLeaderboards();
        public override void Dispose() => f.Dispose();
    }

    /// <summary>
    /// Any name but "local" gets the online rig, so a new service needs a case of its own here.
    /// </summary>
    static Rig Make(string service) => service == "local" ? new LocalRig() : new OnlineRig();

    /// <summary>
    /// Paints the overlay into a recorder outside the host's frames, so looking at the picture does
    /// not move the game on or let an answer in.
    /// </summary>
    static List<PaintCall> Drawn(IOverlay screen)
    {
        var painter = new RecordingPainter();
        screen.Draw(painter);
        return painter.OfKind(PaintKind.Text).ToList();
    }

    [Theory]
    [InlineData("local")]
    [InlineData("online")]
    public void The_board_says_it_is_loading_then_shows_the_rows_with_the_players_own_marked(string service)
    {
        using var rig = Make(service);
        rig.AnnOnTheBoard();
        rig.OpenBoard();
        Assert.Equal(LeaderboardView.LoadingNotice, rig.Board.Notice);
        Assert.Empty(rig.Board.Rows);
        Assert.Contains(Drawn(rig.Board), t => t.Text == LeaderboardView.LoadingNotice);

        Assert.True(rig.Until(() => rig.Board.Notice is null));
        // Single with a condition fails on no match as well as on two, so the player's row must be
        // marked once and no other row with it.
        var mine = Assert.Single(rig.Board.Rows, r => r.Mine);
        Assert.Equal("Ann (you)", mine.Name);
        Assert.Equal("100", mine.Score);
        var texts = Drawn(rig.Board).Select(t => t.Text).ToList();
        Assert.Contains("Ann (you)", texts);
        Assert.Contains("Close (Esc)", texts);
        Assert.DoesNotContain(LeaderboardView.LoadingNotice, texts);
    }

    [Theory]
    [InlineData("local", "escape")]
    [InlineData("local", "close button")]
    [InlineData("online", "escape")]
    [InlineData("online", "close button")]
    public void Escape_or_the_close_button_closes_the_board_and_a_late_answer_shows_nothing(string service, string how)
    {
        using var rig = Make(service);
        rig.AnnOnTheBoard();
        rig.OpenBoard();
        if (how == "escape")
        {
            rig.Host.Script.Press(Key.Escape);
            rig.Host.Step();
        }
        else rig.Click(rig.Board.Layout.CloseButton.Center);
        Assert.False(rig.Board.IsOpen);
        Assert.Null(rig.Host.Overlays.Top);
        // A read still under way (the local one always is: it takes 0.4 s) answers into a closed view: nothing changes.
        var atClose = rig.Board.Content;
        // Sixty frames are a second of game time, well past the local read's 0.4 s, so its answer
        // has come by the check below. Same compares references: even equal content built anew
        // would fail.
        rig.Host.Step(60);
        Assert.Same(atClose, rig.Board.Content);
        // Only the local read is sure to be unfinished at the close. The online one may have
        // answered already, so its last notice is not fixed.
        if (service == "local") Assert.Equal(LeaderboardView.LoadingNotice, rig.Board.Notice);
    }

    // A notice is the service's sentence, of any length: it stays inside the panel (the local "offline" one ran past both edges).
    [Theory]
    [InlineData("local", "You are offline")]
    [InlineData("online", OnlineLeaderboardScreen.UnreachableNotice)]
    public void A_board_that_cannot_be_read_says_why_inside_the_panel(string service, string says)
    {
        using var rig = Make(service);
        rig.Away();
        rig.OpenBoard();
        // Waits for any change from the loading notice. A board that loaded after all would have a
        // null notice and fail the next assert.
        Assert.True(rig.Until(() => rig.Board.Notice != LeaderboardView.LoadingNotice));
        Assert.StartsWith(says, rig.Board.Notice);
        Assert.Empty(rig.Board.Rows);
        var panel = rig.Board.Layout.Panel;
        var measure = new RecordingPainter();
        var texts = Drawn(rig.Board);
        // Ten characters find the notice even if it is painted in several pieces; for the local
        // one that is "You are of". The expected text must be at least that long or the range
        // throws.
        Assert.Contains(texts, t => t.Text.StartsWith(says[..10], StringComparison.Ordinal));
        foreach (var t in texts)
        {
            float width = measure.MeasureText(t.Text, t.Size).X;
            // At.X is the text's middle, right end or left end, depending on its alignment.
            // Centred text 200 wide at 640 runs from 540 to 740, and both ends must lie within the
            // panel.
            float left = t.Align == TextAlign.Center ? t.At.X - width / 2 : t.Align == TextAlign.Right ? t.At.X - width : t.At.X;
            Assert.True(left >= panel.X && left + width <= panel.Right, $"\"{t.Text}\" runs out of the panel");
        }
    }

    [Theory]
    [InlineData("local")]
    [InlineData("online")]
    public void A_character_the_game_cannot_show_is_refused_with_the_reason_on_either_sign_in(string service)
    {
        using var rig = Make(service);
        rig.AskToSignIn([]);
        Assert.True(rig.SignIn.IsOpen);
        rig.Host.Script.Type("Bo\u540d");
        rig.Host.Step();
        Assert.Equal("Bo", rig.SignIn.TypedName);
        Assert.StartsWith("That character cannot be shown", rig.SignIn.Hint);
        Assert.Contains(Drawn(rig.SignIn), t => t.Text.StartsWith("That character cannot be shown", StringComparison.Ordinal));
        // The next character that is accepted clears the refusal, and the name goes on from "Bo"
        // as if the refused one had not been typed.
        rig.Host.Script.Type("b");
        rig.Host.Step();
        Assert.Equal("", rig.SignIn.Hint);
        Assert.Contains(Drawn(rig.SignIn), t => t.Text == "Bob_");
    }

    [Theory]
    [InlineData("local", "Type a name or pick an account.")]
    [InlineData("online", "Type the name other players will see.")]
    public void Without_a_name_the_sign_in_stays_up_with_the_services_own_hint_and_escape_answers_false(string service, string hint)
    {
        using var rig = Make(service);
        var answers = new List<bool>();
        rig.AskToSignIn(answers);
        rig.Host.Script.Press(Key.Enter);
        rig.Host.Step(2);
        Assert.True(rig.SignIn.IsOpen);
        Assert.Equal(hint, rig.SignIn.Hint);
        Assert.Contains(Drawn(rig.SignIn), t => t.Text == hint);
        rig.Host.Script.Press(Key.Escape);
        Assert.True(rig.Until(() => answers.Count > 0));
        // The whole list is compared, so the earlier Enter must not have answered: a refused empty
        // name is no answer, and Escape gives the only one.
        Assert.Equal([false], answers);
        Assert.False(rig.SignIn.IsOpen);
        Assert.Null(rig.Host.Overlays.Top);
    }
}
