/*
 * Checks that requests made without a network answer false instead of hanging or taking effect
 * later. The fixture's Online flag is the network, and Await runs the host until a request has
 * answered.
 */
namespace Tarnwick.Tests.Platform.GameServices;

public sealed class OfflineTests : IDisposable
{
    readonly ServicesFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData("silent sign-in")]
    [InlineData("interactive sign-in")]
    [InlineData("report")]
    [InlineData("query")]
    public void Without_a_network_every_request_answers_false_after_the_delay(string request)
    {
        // Signing in first, while online, makes the missing network the sole cause of the failure.
        // The sign-in cases then sign out again, so that there is something to sign in to.
        Assert.True(f.SignInAs("Ann"));
        if (request.EndsWith("sign-in")) f.Client.SignOut();
        f.Online = false;

        bool ok = f.Await(done =>
        {
            switch (request)
            {
                case "silent sign-in": f.Client.Authenticate(done, silent: true); break;
                case "interactive sign-in": f.Client.Authenticate(done, silent: false); break;
                case "report": f.Client.ReportScore(10, ServicesFixture.Board, done); break;
                default:
                    var q = f.Client.CreateLeaderboardQuery();
                    q.SetId(ServicesFixture.Board);
                    q.LoadScores(done);
                    break;
            }
        });

        Assert.False(ok);
        Assert.False(f.SignInScreen.IsOpen); // no sign-in screen offered while offline
    }

    [Fact]
    public void A_report_made_offline_is_not_stored()
    {
        Assert.True(f.SignInAs("Ann"));
        f.Online = false;
        Assert.False(f.Await(done => f.Client.ReportScore(500, ServicesFixture.Board, done)));
        f.Online = true;
        // Reads the store directly: the failed report left no entry behind.
        Assert.Null(f.Runtime.Store!.Entry(ServicesFixture.Board, f.Client.LocalPlayer.Id));
    }

    [Fact]
    public void Going_offline_while_the_sign_in_screen_is_up_fails_the_sign_in()
    {
        bool? answer = null;
        f.Client.Authenticate(ok => answer = ok, silent: false);
        f.Host.Step();
        f.Online = false;
        f.Host.Script.Type("Ann");
        f.Host.Script.Press(Tarnwick.Platform.Core.Key.Enter);
        f.Wait(1.5f);
        // The answer starts as null, which fails this check too, so it also proves that the
        // callback ran.
        Assert.False(answer);
        Assert.False(f.Client.LocalPlayer.IsSignedIn);
    }
}
