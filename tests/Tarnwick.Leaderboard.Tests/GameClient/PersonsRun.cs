/*
 * Puts a verified run of a new account on the server, blocking until it is decided. The account is
 * created over HTTP, but its ticket is written straight to the server's store and signed with the
 * server's own signer, then placed in the header of a ready-made recording.
 */
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Leaderboard.Tests.GameClient;

/// <summary>Someone else's run on the people's boards: a recording with no bot mark, posted from an account of its own and verified.</summary>
static class PersonsRun
{
    public static (string AccountId, string RunId) Post(InProcessServer server, string name = "Person")
    {
        using var http = server.CreateClient();
        var account = http.PostAsJsonAsync(LeaderboardApi.Accounts, new CreateAccountRequest(name), LeaderboardJson.Default.CreateAccountRequest)
            .GetAwaiter().GetResult().Content.ReadFromJsonAsync(LeaderboardJson.Default.AccountCreated).GetAwaiter().GetResult()!;
        var recording = Recordings.Get(0);
        var seed = GameRuns.Header(recording).Seed;
        // The seed comes from the recording, so ticket and replay agree on it. The ID is the first
        // 24 of a GUID's 32 hex digits.
        var claims = new Verification.TicketClaims(Guid.NewGuid().ToString("N")[..24], account.AccountId, seed, DateTimeOffset.UtcNow.AddDays(1));
        server.Store.AddTicketAsync(claims.TicketId, account.AccountId, seed, claims.ExpiresAt, default).GetAwaiter().GetResult();
        var signer = server.Services.GetRequiredService<Verification.TicketSigner>();
        var content = new ByteArrayContent(GameRuns.Rewrite(recording, h => h with { Ticket = signer.Sign(claims) }));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(LeaderboardApi.ReplayMediaType);
        // Set only now because the token comes from the answer that created the account.
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", account.Token);
        var runId = http.PostAsync(LeaderboardApi.Runs, content).GetAwaiter().GetResult().Content
            .ReadFromJsonAsync(LeaderboardJson.Default.RunAccepted).GetAwaiter().GetResult()!.RunId;
        // Any other verdict fails the calling test, so review must not hold the run.
        Assert.Equal(LeaderboardApi.Verified, TestServer.DecidedAsync(http, runId).GetAwaiter().GetResult().Status);
        return (account.AccountId, runId);
    }
}
