/*
 * Client side of the bench: creates accounts and submits replays over HTTP, spreads jobs over a
 * fixed number of loops, and waits for the server's workers to finish. A typical caller makes
 * accounts, passes SubmitAsync to ManyAsync as the job, then polls UntilNonePendingAsync if
 * verification is part of the figure. Unexpected answers throw, so a failed request ends the
 * measurement instead of counting towards it.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Leaderboard.Bench;

static class Load
{
    public static async Task<AccountCreated> AccountAsync(HttpClient http, string name)
    {
        var made = await http.PostAsJsonAsync(LeaderboardApi.Accounts, new CreateAccountRequest(name), LeaderboardJson.Default.CreateAccountRequest);
        made.EnsureSuccessStatusCode();
        return (await made.Content.ReadFromJsonAsync(LeaderboardJson.Default.AccountCreated))!;
    }

    public static async Task<string> SubmitAsync(HttpClient http, string token, byte[] replay)
    {
        var content = new ByteArrayContent(replay);
        content.Headers.ContentType = new MediaTypeHeaderValue(LeaderboardApi.ReplayMediaType);
        using var request = new HttpRequestMessage(HttpMethod.Post, LeaderboardApi.Runs) { Content = content };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        // Only 202 counts as accepted; another success code throws too.
        if ((int)response.StatusCode != 202) throw new InvalidOperationException($"submission answered {(int)response.StatusCode}");
        return (await response.Content.ReadFromJsonAsync(LeaderboardJson.Default.RunAccepted))!.RunId;
    }

    /// <summary>Runs <paramref name="count"/> jobs, <paramref name="parallel"/> at a time.</summary>
    public static async Task ManyAsync(int count, int parallel, Func<int, Task> job)
    {
        // Shared by the loops below. Starting at -1 makes the first increment return 0, and the
        // atomic increment gives each index to one loop only.
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, parallel).Select(async _ =>
        {
            while (true)
            {
                var i = Interlocked.Increment(ref next);
                if (i >= count) return;
                await job(i);
            }
        }));
    }

    public static async Task UntilNonePendingAsync(Store.LeaderboardStore store, TimeSpan longest)
    {
        var until = DateTime.UtcNow + longest;
        while (await store.PendingCountAsync(default) > 0)
        {
            // Checked only while runs are pending, so a queue found empty after the deadline still
            // passes.
            if (DateTime.UtcNow > until) throw new TimeoutException("runs still pending");
            await Task.Delay(10);
        }
    }
}
