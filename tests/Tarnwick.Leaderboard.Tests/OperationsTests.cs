/*
 * Sends known requests to a running server and checks what its operator would read afterwards: the
 * request log, the Prometheus text at /metrics, and console output in JSON. The tests share no
 * state, since each starts a server of its own. Two of them use TestServer, which lets a test add
 * a log provider or reach the store, while the JSON test goes through ServerProcess because it
 * needs the lines the server writes out. Requests are made first and output is read after them,
 * with bounded polling where that output may lag.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Leaderboard.Tests;

/// <summary>What a host reads: the request log, in text or JSON.</summary>
public class OperationsTests
{
    [Fact]
    public async Task Each_request_is_one_line_with_its_route_status_time_and_account_but_never_its_token()
    {
        // Filled by the server while it runs and read only after the last request below, so the
        // assertions look at the whole exchange.
        var log = new CapturedLog();
        await using var server = await TestServer.StartAsync(configure: b =>
        {
            // The request lines are expected under this category at Information, so that level is
            // opened for it explicitly.
            b.Logging.AddFilter("Tarnwick.Leaderboard.Requests", LogLevel.Information);
            b.Logging.AddProvider(log);
        });
        var me = await server.CreateAccountAsync("Logged");
        var run = await server.SubmitOkAsync(me.Token, await Recordings.OnTicketAsync(server, me.AccountId, 0));
        // The path sent holds a real run id, but the log is expected to show the template {runId};
        // a later assertion checks that the id is in no request line.
        await server.NewClient(me.Token).GetAsync(LeaderboardApi.Run(run.RunId));
        // The cursor is not one the server issued: it should bring a 400, and its distinctive text
        // can then be searched for in the log.
        await server.Client.GetAsync(LeaderboardApi.Top(LeaderboardApi.AllTime, 5, after: "c2IoghL5M7Qhv13n"));
        // One extra character spoils the token's last part, so the request must get 401 and be
        // logged with "account -" even though the token begins like a real one.
        await server.NewClient(me.Token + "x").PostAsync(LeaderboardApi.Tickets, null);

        var requests = log.Lines.Where(l => l.Contains("Tarnwick.Leaderboard.Requests")).ToList();
        Assert.Contains(requests, l => l.Contains("POST /v1/accounts 201") && l.Contains("account -"));
        Assert.Contains(requests, l => l.Contains("POST /v1/runs 202") && l.Contains("account " + me.AccountId));
        Assert.Contains(requests, l => l.Contains("GET /v1/runs/{runId} 200") && l.Contains("account " + me.AccountId));
        Assert.Contains(requests, l => l.Contains("GET /v1/boards/{board}/top 400"));
        Assert.Contains(requests, l => l.Contains("POST /v1/tickets 401") && l.Contains("account -"));
        // "POST /v1/runs" is also the start of any longer logged path, so this one match proves
        // that the submission was logged once.
        Assert.Single(requests, l => l.Contains("POST /v1/runs"));
        // Takes what follows the first dot of the token. The spoiled token used above contains the
        // same text, so the search covers both. Without a dot, IndexOf gives -1 and the whole
        // token is searched for.
        var secret = me.Token[(me.Token.IndexOf('.') + 1)..];
        Assert.DoesNotContain(log.Lines, l => l.Contains(secret) || l.Contains("c2IoghL5M7Qhv13n"));
        Assert.DoesNotContain(requests, l => l.Contains(run.RunId));
        // Started in order: nothing read the store before its schema was there.
        Assert.DoesNotContain(log.Lines, l => l.Contains("The store is failing"));
    }

    [Fact]
    public async Task Metrics_count_requests_by_route_submissions_verifications_and_the_queue_in_Prometheus_text()
    {
        await using var server = await TestServer.StartAsync();
        var me = await server.CreateAccountAsync("Counted");
        var run = await server.SubmitOkAsync(me.Token, await Recordings.OnTicketAsync(server, me.AccountId, 0));
        // Waits for the verdict, so that there is a verification to count before the metrics are
        // read.
        await server.DecidedAsync(run.RunId, me.Token);
        // The same kind of recording with its ticket removed; this is the run behind the
        // outcome="rejected" count asserted below.
        await server.SubmitOkAsync(me.Token, GameRuns.Rewrite(Recordings.Get(1), h => h with { Ticket = null }));

        string text = "";
        // Polls for up to 20 seconds until both names appear. On a timeout the loop just ends, and
        // the assertions below fail on the last text read.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            var response = await server.Client.GetAsync("/metrics");
            Assert.StartsWith("text/plain", response.Content.Headers.ContentType!.MediaType);
            text = await response.Content.ReadAsStringAsync();
            if (text.Contains("tarnwick_pending_runs") && text.Contains("tarnwick_verifications_total")) break;
            await Task.Delay(200);
        }
        // Counts at least: the exporter listens to meters by name, and other servers of this test process count too.
        Assert.Matches("tarnwick_submissions_total\\{[^}]*outcome=\"pending\"[^}]*\\} [1-9]", text);
        // The [1-9] after the space demands a value that does not start with zero: 1 or 12 passes,
        // 0 fails.
        Assert.Matches("tarnwick_submissions_total\\{[^}]*outcome=\"rejected\"[^}]*\\} [1-9]", text);
        Assert.Matches("tarnwick_verifications_total\\{[^}]*verdict=\"verified\"[^}]*\\} [1-9]", text);
        Assert.Contains("tarnwick_verification_duration_seconds_bucket", text);
        Assert.Contains("tarnwick_pending_runs", text);
        Assert.Contains("tarnwick_pending_oldest_seconds", text);
        // The two labels must stand next to each other in this order, so a change in how the
        // exporter orders labels would also fail here.
        Assert.Matches("http_server_request_duration_seconds_count\\{[^}]*http_response_status_code=\"202\",http_route=\"/v1/runs\"", text);

    }

    [Fact]
    public async Task With_Log_Json_every_line_the_server_writes_is_a_JSON_object_with_a_timestamp()
    {
        using var folder = new TempFolder();
        using (var server = await ServerProcess.StartAsync(folder.Path, extra: ["--Leaderboard:Log:Json=true", "--Logging:LogLevel:Tarnwick.Leaderboard.Requests=Information"]))
        {
            using var http = new HttpClient { BaseAddress = server.Address };
            await http.PostAsJsonAsync(LeaderboardApi.Accounts, new CreateAccountRequest("Json"), LeaderboardJson.Default.CreateAccountRequest);
            // The process's output may arrive after the HTTP response, so this waits up to 10
            // seconds for the request's line.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!server.Lines.Any(l => l.Contains("/v1/accounts")) && DateTime.UtcNow < until) await Task.Delay(20);
            // Copies the lines so that later output cannot disturb the loop, and drops blank ones,
            // which JsonDocument.Parse would throw on.
            var lines = server.Lines.Where(l => l.Length > 0).ToList();
            Assert.Contains(lines, l => l.Contains("/v1/accounts"));
            foreach (var line in lines)
            {
                // A line of plain text makes Parse throw and so fails the test; startup lines are
                // checked in the same way as request lines.
                using var json = JsonDocument.Parse(line);
                Assert.True(json.RootElement.TryGetProperty("Timestamp", out _), line);
            }
            // The request's fields are read from State as values of their own: GetInt32 throws if
            // Status was written as a string.
            var request = JsonDocument.Parse(lines.First(l => l.Contains("/v1/accounts"))).RootElement.GetProperty("State");
            Assert.Equal("POST", request.GetProperty("Method").GetString());
            Assert.Equal(201, request.GetProperty("Status").GetInt32());
        }
    }
}
