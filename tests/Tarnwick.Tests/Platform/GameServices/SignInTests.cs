/*
 * Tests signing in and out, both through the screen and silently. Scripted keys and clicks take
 * effect when the host steps, so each test queues its input, runs frames and then looks at the
 * screen, the local player or the collected answers. Tests about remembered players relaunch the
 * fixture, which keeps the store but starts a new client. Answers are often gathered in a list, so
 * a missing or doubled callback shows up.
 */
using Tarnwick.Platform.Core;
using Tarnwick.Platform.GameServices;

namespace Tarnwick.Tests.Platform.GameServices;

public sealed class SignInTests : IDisposable
{
    readonly ServicesFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Typing_a_name_and_confirming_signs_in_as_that_player()
    {
        Assert.False(f.Client.LocalPlayer.IsSignedIn);
        // The outer spaces are trimmed and the one inside the name is kept.
        Assert.True(f.SignInAs("  Ann Lee  "));

        Assert.False(f.SignInScreen.IsOpen);
        Assert.True(f.Client.LocalPlayer.IsSignedIn);
        Assert.Equal("Ann Lee", f.Client.LocalPlayer.UserName);
        Assert.StartsWith("player-", f.Client.LocalPlayer.Id);
    }

    [Fact]
    public void A_character_the_game_cannot_show_is_refused_with_a_reason_under_the_field()
    {
        f.Client.Authenticate(_ => { }, silent: false);
        f.Host.Step();
        // After "Ann" come a right-to-left override and a Chinese character. Both are refused one
        // by one and the accepted letters stay.
        f.Host.Script.Type("Ann\u202E名");
        f.Host.Step();
        Assert.Equal("Ann", f.SignInScreen.TypedName);
        Assert.StartsWith("That character cannot be shown", f.SignInScreen.Hint);
        // The next accepted character clears the hint.
        f.Host.Script.Type("a");
        f.Host.Step();
        Assert.Equal("", f.SignInScreen.Hint);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("cancel button")]
    public void Cancelling_answers_false_and_signs_nobody_in(string how)
    {
        var answers = new List<bool>();
        f.Client.Authenticate(answers.Add, silent: false);
        f.Host.Step();
        f.Host.Script.Type("Ann");
        if (how == "escape") f.Host.Script.Press(Key.Escape);
        else f.ClickCanvas(f.SignInScreen.CancelButton.Center);
        // Long enough for a second answer to arrive; the list must still hold a single false.
        f.Wait(1.5f);

        Assert.Equal([false], answers);
        Assert.False(f.SignInScreen.IsOpen);
        Assert.False(f.Client.LocalPlayer.IsSignedIn);
    }

    [Fact]
    public void An_empty_name_is_not_accepted_and_the_screen_stays_up()
    {
        var answers = new List<bool>();
        f.Client.Authenticate(answers.Add, silent: false);
        f.Host.Step();
        // Spaces alone count as no name.
        f.Host.Script.Type("   ");
        f.Host.Script.Press(Key.Enter);
        f.Wait(1.5f);
        // The request stays pending after the refusal, and the same callback is answered by the
        // later confirmation.
        Assert.Empty(answers);
        Assert.True(f.SignInScreen.IsOpen);
        Assert.NotEqual("", f.SignInScreen.Hint);

        // the sign-in button works as well as Enter
        f.Host.Script.Type("Bo");
        // Lets the screen take in the typed name before the click confirms it.
        f.Host.Step();
        f.ClickCanvas(f.SignInScreen.ConfirmButton.Center);
        f.Wait(1.5f);
        Assert.Equal([true], answers);
        // The spaces typed earlier do not end up in the name.
        Assert.Equal("Bo", f.Client.LocalPlayer.UserName);
    }

    [Fact]
    public void Typing_edits_with_backspace_and_stops_at_sixteen_characters()
    {
        f.Client.Authenticate(_ => { }, silent: false);
        f.Host.Step();
        f.Host.Script.Type("Annx");
        // Typed text and key presses are handled in the order scripted, so this removes the "x".
        f.Host.Script.Press(Key.Backspace);
        f.Host.Step();
        Assert.Equal("Ann", f.SignInScreen.TypedName);
        // Three letters and thirty more would make 33; the surplus is dropped and 16 remain.
        f.Host.Script.Type(new string('z', 30));
        f.Host.Step();
        Assert.Equal(16, f.SignInScreen.TypedName.Length);
        Assert.Empty(f.Host.Input.Typed); // the game underneath saw none of it
    }

    [Fact]
    public void Silent_sign_in_renews_only_a_remembered_player()
    {
        // The store is new, so no player is remembered yet.
        Assert.False(f.Await(done => f.Client.Authenticate(done, silent: true)));
        Assert.False(f.SignInScreen.IsOpen); // silent never shows a screen

        Assert.True(f.SignInAs("Ann"));
        string id = f.Client.LocalPlayer.Id;
        // Replaces f.Client too, so the lines below ask the new session's client.
        f.Relaunch();
        Assert.False(f.Client.LocalPlayer.IsSignedIn); // a launch starts signed out

        Assert.True(f.Await(done => f.Client.Authenticate(done, silent: true)));
        Assert.Equal(id, f.Client.LocalPlayer.Id);
        Assert.Equal("Ann", f.Client.LocalPlayer.UserName);
    }

    [Fact]
    public void After_signing_out_the_silent_sign_in_fails_even_after_a_relaunch()
    {
        Assert.True(f.SignInAs("Ann"));
        f.Client.SignOut();
        Assert.False(f.Client.LocalPlayer.IsSignedIn);
        Assert.Equal("", f.Client.LocalPlayer.UserName);
        // Signing out also ends the remembering: the silent request fails in this session, and
        // again after the relaunch because the store holds that state.
        Assert.False(f.Await(done => f.Client.Authenticate(done, silent: true)));
        f.Relaunch();
        Assert.False(f.Await(done => f.Client.Authenticate(done, silent: true)));
    }

    [Fact]
    public void A_known_account_is_offered_and_typing_its_name_again_reuses_it()
    {
        Assert.True(f.SignInAs("Ann"));
        string id = f.Client.LocalPlayer.Id;
        // The account remains on the device and can be offered again; it is only no longer signed
        // in.
        f.Client.SignOut();

        bool? answer = null;
        f.Client.Authenticate(ok => answer = ok, silent: false);
        f.Host.Step();
        Assert.Equal(["Ann"], f.SignInScreen.Accounts.Select(a => a.DisplayName));
        Assert.Equal(0, f.SignInScreen.Selected);
        // Nothing has been typed, so Enter takes the selected entry, number 0.
        f.Host.Script.Press(Key.Enter); // picks the offered account
        Assert.True(f.Host.StepUntil(() => answer is not null, 120));
        Assert.Equal(id, f.Client.LocalPlayer.Id);

        f.Client.SignOut();
        // Differs from the stored name in case alone and still finds the same account, so no
        // second one is made.
        Assert.True(f.SignInAs("ANN"));
        Assert.Equal(id, f.Client.LocalPlayer.Id);
    }

    [Fact]
    public void Two_requests_during_one_screen_both_get_the_answer_and_land_on_the_main_thread()
    {
        // The test's own thread steps the host, so callbacks must arrive on it.
        int mainThread = Environment.CurrentManagedThreadId;
        var answers = new List<(bool Ok, int Thread)>();
        f.Client.Authenticate(ok => answers.Add((ok, Environment.CurrentManagedThreadId)), silent: false);
        // Asked before the screen is even open; one confirmation has to answer both requests.
        f.Client.Authenticate(ok => answers.Add((ok, Environment.CurrentManagedThreadId)), silent: false);
        f.Host.Step();
        f.Host.Script.Type("Ann");
        f.Host.Script.Press(Key.Enter);
        // About a dozen frames, too few for the service to have answered.
        f.Wait(0.2f);
        Assert.Empty(answers); // the service takes a moment
        f.Wait(1.5f);
        Assert.Equal([(true, mainThread), (true, mainThread)], answers);
    }

    [Fact]
    public void The_debug_log_tells_what_the_service_does()
    {
        Assert.True(f.SignInAs("Ann"));
        // The fixture turns the debug log on at launch, and these lines depend on that.
        Assert.Contains(f.Log.Lines, l => l.StartsWith("GameServices:") && l.Contains("signed in as Ann"));
    }
}
