/*
 * Checks signing in to the online leaderboard: how an account is made, remembered on disk,
 * refused, lost or replaced, and what the player is told. Tests call the platform's sign-in
 * through the fixture, step frames until its answer comes, then look at the account file, the log,
 * the notices and the number of account requests the fake server counted. Relaunch starts the game
 * again over the same folder and server, so whatever survives it was stored. A silent sign-in
 * stands for the one at start, an interactive one for the player's own wish.
 */
using System.Text.Json;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Platform.Core;
using Tarnwick.Services.Online;

namespace Tarnwick.Tests.Services.Online;

public sealed class OnlineSignInTests : IDisposable
{
    readonly OnlineFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The account file in the fixture's folder, where a relaunched game finds it again.
    /// </summary>
    string TokenPath => Path.Combine(f.Folder, TokenFile.FileName);

    [Fact]
    public void The_first_sign_in_makes_an_account_with_the_players_name_and_later_ones_reuse_its_token()
    {
        Assert.True(f.SignIn());
        Assert.Equal("Ann", OnlineFixture.Platform.LocalPlayer.UserName);
        Assert.Equal(1, f.Server.CountOf("POST", LeaderboardApi.Accounts));
        var stored = JsonSerializer.Deserialize<JsonElement>(File.ReadAllText(TokenPath)).GetProperty("accounts")[0];
        Assert.Equal(f.Backend.Session!.Token, stored.GetProperty("token").GetString());
        Assert.True(stored.GetProperty("signedIn").GetBoolean());
        // The file holds the account's token, so only its owner may read or write it. Windows has
        // no such mode, and asking for it there throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(TokenPath));
        // The token must not leak into any log line.
        Assert.DoesNotContain(f.Log.Lines, l => l.Contains(f.Backend.Session.Token, StringComparison.Ordinal));

        string id = OnlineFixture.Platform.LocalPlayer.Id;
        f.Relaunch();
        Assert.True(f.SignIn(silent: true));
        Assert.Equal(id, OnlineFixture.Platform.LocalPlayer.Id);
        // The count is still 1 after the relaunch: the stored token was used and no second account
        // was made.
        Assert.Equal(1, f.Server.CountOf("POST", LeaderboardApi.Accounts));
    }

    [Fact]
    public void Signing_out_keeps_the_token_but_only_an_interactive_sign_in_renews_it()
    {
        Assert.True(f.SignIn());
        string id = OnlineFixture.Platform.LocalPlayer.Id;
        OnlineFixture.Platform.SignOut();
        Assert.False(OnlineFixture.Platform.LocalPlayer.IsSignedIn);
        Assert.True(File.Exists(TokenPath));

        f.Relaunch();
        // Having signed out is remembered across the relaunch, so the silent attempt fails
        // although the token is still on disk.
        Assert.False(f.SignIn(silent: true));
        Assert.True(f.SignIn());
        Assert.Equal(id, OnlineFixture.Platform.LocalPlayer.Id);
        // The same id with a single account request shows that the kept token was taken up again.
        Assert.Equal(1, f.Server.CountOf("POST", LeaderboardApi.Accounts));
    }

    /// <summary>
    /// The stored account is enough for a silent sign-in, so a player who starts the game offline
    /// is still signed in.
    /// </summary>
    [Fact]
    public void A_remembered_player_is_signed_in_while_the_server_is_away()
    {
        Assert.True(f.SignIn());
        f.Relaunch();
        f.Server.Down = true;
        Assert.True(f.SignIn(silent: true));
    }

    [Theory]
    [InlineData(true, true, 1)]    // server down
    [InlineData(false, false, 0)]  // no network at all: nothing is even tried for a server elsewhere
    [InlineData(false, true, 1)]   // ... but a server on this machine needs no network
    public void A_first_sign_in_that_cannot_reach_the_server_fails_and_makes_nothing(bool network, bool local, int tries)
    {
        using var g = new OnlineFixture(address: local ? FakeLeaderboardServer.Address : new Uri("http://leaderboard.invalid/"));
        g.Server.Down = true;
        g.Online = network;
        Assert.False(g.SignIn());
        Assert.False(File.Exists(Path.Combine(g.Folder, TokenFile.FileName)));
        Assert.Contains(g.Log.Lines, l => l.StartsWith("Leaderboard: the account could not be made:", StringComparison.Ordinal));
        Assert.Equal(tries, g.Server.CountOf("POST", LeaderboardApi.Accounts));
    }

    /// <summary>
    /// Takes the name screen through a cancel, an empty confirmation and a typed name. Each call to
    /// Authenticate gets one answer, and only when the player has finished with the screen.
    /// </summary>
    [Fact]
    public void Without_a_name_the_player_types_one_and_escape_cancels()
    {
        using var nameless = new OnlineFixture(playerName: null);
        var answers = new List<bool>();
        OnlineFixture.Platform.Authenticate(answers.Add, silent: false);
        nameless.Host.Step();
        Assert.True(nameless.Backend.SignInScreen.IsOpen);
        nameless.Host.Script.Press(Key.Escape);
        Assert.True(nameless.Until(() => answers.Count > 0));
        Assert.False(answers[0]);
        Assert.Equal(0, nameless.Server.CountOf("POST", LeaderboardApi.Accounts));

        // Cleared so that answers[0] below is the reply to the second attempt and not the earlier
        // false.
        answers.Clear();
        OnlineFixture.Platform.Authenticate(answers.Add, silent: false);
        nameless.Host.Step();
        nameless.Host.Script.Press(Key.Enter); // nothing typed: stays open with a hint
        nameless.Host.Step(2);
        Assert.True(nameless.Backend.SignInScreen.IsOpen);
        Assert.NotEmpty(nameless.Backend.SignInScreen.Hint);
        nameless.Host.Script.Type("Bo");
        nameless.Host.Step();
        // A quick click on the button, as a touchpad's tap gives.
        nameless.Host.Script.Click(nameless.Host.Canvas.Letterbox.CanvasToWindow(nameless.Backend.SignInScreen.ConfirmButton.Center));
        Assert.True(nameless.Until(() => answers.Count > 0));
        Assert.True(answers[0]);
        Assert.Equal("Bo", OnlineFixture.Platform.LocalPlayer.UserName);
    }

    /// <summary>
    /// A refusal by the server does not answer the sign-in: the name screen opens with the reason
    /// and the refused name, and the callback waits for the corrected one.
    /// </summary>
    [Fact]
    public void A_name_the_server_refuses_is_asked_again_with_its_reason()
    {
        using var g = new OnlineFixture(playerName: "Ann!");
        var answers = new List<bool>();
        OnlineFixture.Platform.Authenticate(answers.Add, silent: false);
        Assert.True(g.Until(() => g.Backend.SignInScreen.IsOpen));
        Assert.Equal("Not taken: names may not hold '!'", g.Backend.SignInScreen.Hint);
        Assert.Equal("Ann!", g.Backend.SignInScreen.TypedName);
        Assert.Empty(answers);
        // Backspace turns \"Ann!\" into \"Ann\"; the frames after it let the edit take effect
        // before Enter confirms the name.
        g.Host.Script.Press(Key.Backspace);
        g.Host.Step(2);
        g.Host.Script.Press(Key.Enter);
        Assert.True(g.Until(() => answers.Count > 0));
        Assert.True(answers[0]);
        Assert.Equal("Ann", OnlineFixture.Platform.LocalPlayer.UserName);
    }

    [Fact]
    public void A_token_the_server_no_longer_knows_signs_the_player_out_and_is_forgotten()
    {
        Assert.True(f.SignIn());
        // The player does nothing after this; a request the game makes by itself has to discover
        // the loss.
        f.Server.ForgetAccounts();
        Assert.True(f.Until(() => !OnlineFixture.Platform.LocalPlayer.IsSignedIn)); // the ticket fetch learns it
        Assert.Contains(f.Log.Lines, l => l.Contains("no longer knows this account", StringComparison.Ordinal));
        Assert.Null(f.Backend.Tokens.For(f.Backend.Server));
    }

    [Fact]
    public void Every_answer_comes_on_the_frame_thread_in_a_later_frame()
    {
        // Frames are stepped by the test itself, so its own thread is the frame thread.
        int frameThread = Environment.CurrentManagedThreadId;
        Assert.True(f.SignIn());
        var threads = new List<int>();
        var q = OnlineFixture.Platform.CreateLeaderboardQuery();
        q.SetUserFilter([OnlineFixture.Platform.LocalPlayer.Id]);
        q.LoadScores(_ => threads.Add(Environment.CurrentManagedThreadId));
        OnlineFixture.Platform.ReportScore(5, "x", _ => threads.Add(Environment.CurrentManagedThreadId));
        // No frame has run since the two calls, so an answer here would mean a callback was run
        // from inside the call that asked for it.
        Assert.Empty(threads);
        Assert.True(f.Until(() => threads.Count == 2));
        Assert.All(threads, t => Assert.Equal(frameThread, t));
    }

    [Fact]
    public void A_damaged_account_file_is_moved_aside_and_a_new_account_made()
    {
        // The running game is ended first, so that it is not using the file while the damaged text
        // is written over it.
        f.Host.Dispose();
        File.WriteAllText(TokenPath, "{ not json");
        f.Relaunch();
        Assert.Single(Directory.GetFiles(f.Folder, TokenFile.FileName + ".damaged-*"));
        // Nobody is remembered once the file is set aside, so the silent attempt fails and the
        // interactive one below makes a new account.
        Assert.False(f.SignIn(silent: true));
        Assert.True(f.SignIn());
    }

    // A sign-in the player asked for and the server could not answer is told in the window, not only in the log.
    [Fact]
    public void A_sign_in_with_the_server_away_says_so_in_a_notice()
    {
        f.Server.Down = true;
        Assert.False(f.SignIn());
        Assert.True(f.Until(() => f.Host.Notices.Current.Any(n => n.StartsWith("Could not sign in", StringComparison.Ordinal)), 1),
            "nothing on screen said why the sign-in failed");
        Assert.Contains(f.Host.Notices.Current, n => n.Contains("cannot be reached", StringComparison.Ordinal));
        // A silent sign-in at start with nobody remembered is no failure to tell.
        f.Relaunch();
        // The server is still down here; the difference from the sign-in above is that the player
        // did not ask for this one.
        Assert.False(f.SignIn(silent: true));
        // Gives a wrongly raised notice some frames to appear; without the wait the check below
        // could pass too early.
        f.Wait(0.2f);
        Assert.DoesNotContain(f.Host.Notices.Current, n => n.StartsWith("Could not sign in", StringComparison.Ordinal));
    }

    // The player is told in the window, not only in the log: a lost account file means a new account on the board.
    [Theory]
    [InlineData(TokenFile.FileName, "leaderboard account file")]
    [InlineData(TicketStore.FileName, "ticket file")]
    [InlineData(UploadLog.FileName, "upload list")]
    public void A_damaged_file_of_the_online_board_is_named_in_a_notice(string name, string what)
    {
        f.Host.Dispose();
        File.WriteAllText(Path.Combine(f.Folder, name), "{ not json");
        f.Relaunch();
        string aside = Path.GetFileName(Assert.Single(Directory.GetFiles(f.Folder, name + ".damaged-*")));
        Assert.True(f.Until(() => f.Host.Notices.Current.Any(n => n.Contains(what, StringComparison.Ordinal)), 1), "no notice names the " + what);
        string notice = Assert.Single(f.Host.Notices.Current, n => n.Contains(what, StringComparison.Ordinal));
        Assert.Contains(aside, notice);
    }
}
