/*
 * Holds the API's routes to a table of the answers they should declare, then to the answers they
 * really give. The first test reads the endpoint metadata of a running server and compares it with
 * the table, and also requires that it comes from the handler's return type. The second sends
 * requests through one local helper, which checks status, media type and error body against the
 * same metadata. Its calls build on each other: a decided run comes first, and the ban and the
 * account deletion come last because they spoil the clients used before them.
 */
using System.Net.Http.Headers;
using System.Reflection;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Metadata;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Leaderboard.Tests;

/// <summary>What each API route says it answers (its metadata, from its handler's return type) and what it answers.</summary>
public class RouteAnswerTests
{
    // Problems are ProblemDetails as application/problem+json; a body's type is named after its status.
    static readonly Dictionary<string, string> Declared = new()
    {
        ["POST /v1/accounts"] = "201 AccountCreated, 400, 413, 429, 503",
        ["PATCH /v1/accounts/me"] = "200 AccountInfo, 400, 401, 413, 429, 503",
        ["DELETE /v1/accounts/me"] = "204, 401, 429, 503",
        ["POST /v1/tickets"] = "201 TicketIssued, 401, 429, 503",
        ["GET /v1/daily"] = "200 DailyCourseAnswer, 401, 429, 503",
        ["POST /v1/runs"] = "202 RunAccepted, 400, 401, 403, 413, 429, 503",
        ["GET /v1/runs/{runId}"] = "200 RunStatus, 404, 429, 503",
        ["POST /v1/runs/{runId}/reports"] = "201 ReportAccepted, 400, 401, 404, 409, 413, 429, 503",
        ["GET /v1/runs/{runId}/replay"] = "200 Byte[], 404, 429, 503",
        ["GET /v1/boards/{board}/top"] = "200 BoardPage, 400, 404, 429, 503",
        ["GET /v1/boards/{board}/around/{accountId}"] = "200 BoardPage, 400, 404, 429, 503",
        ["GET /v1/boards/{board}/accounts/{accountId}"] = "200 BoardEntry, 400, 404, 429, 503",
    };

    /// <summary>
    /// Keys take the form of the table's, such as "GET /v1/daily". The prefix leaves out endpoints
    /// outside the API. Single throws if an endpoint takes several methods, and ToDictionary throws
    /// if two endpoints share a method and pattern.
    /// </summary>
    static Dictionary<string, RouteEndpoint> Routes(TestServer server) =>
        server.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>()
            .Where(e => e.RoutePattern.RawText!.StartsWith("/v1/", StringComparison.Ordinal))
            .ToDictionary(e => e.Metadata.GetRequiredMetadata<IHttpMethodMetadata>().HttpMethods.Single() + " " + e.RoutePattern.RawText);

    static IEnumerable<IProducesResponseTypeMetadata> Answers(RouteEndpoint route) => route.Metadata.GetOrderedMetadata<IProducesResponseTypeMetadata>();

    [Fact]
    public async Task Every_api_route_declares_each_status_it_answers_through_its_handlers_return_type()
    {
        await using var server = await TestServer.StartAsync();
        var routes = Routes(server);
        // Compared in both directions: a new route without a table row fails here, and so does a
        // row whose route is gone.
        Assert.Equal(Declared.Keys.Order(), routes.Keys.Order());
        foreach (var (name, route) in routes)
        {
            // Rebuilds the table's notation: a status with its body type, or the bare status where
            // there is no body or a ProblemDetails. Distinct folds a status declared twice into
            // one, and sorting as text gives numeric order because the statuses all have three
            // digits.
            var said = Answers(route).Select(a => a.StatusCode + (a.Type is null || a.Type == typeof(void) || a.Type == typeof(ProblemDetails) ? "" : " " + a.Type.Name))
                .Distinct().Order();
            Assert.True(Declared[name] == string.Join(", ", said), $"{name} declares {string.Join(", ", said)}");
            // The text above writes an untyped 400 and a ProblemDetails 400 alike, so the type and
            // media type of errors need this check of their own.
            foreach (var problem in Answers(route).Where(a => a.StatusCode >= 400))
                Assert.True(problem.Type == typeof(ProblemDetails) && problem.ContentTypes.SequenceEqual(["application/problem+json"]), $"{name} {problem.StatusCode}");

            // The statuses come from the handler's type (a union of typed results), not from hand-kept lists beside it:
            // a handler that goes back to returning IResult fails here.
            var returns = route.Metadata.GetRequiredMetadata<MethodInfo>().ReturnType;
            // An async handler's Task<T> is unwrapped to T, since the metadata interface sits on
            // the result type and not on the task.
            if (returns.IsGenericType && returns.GetGenericTypeDefinition() == typeof(Task<>)) returns = returns.GetGenericArguments()[0];
            Assert.True(typeof(IEndpointMetadataProvider).IsAssignableFrom(returns), $"{name} returns {returns.Name}, which declares nothing");
        }
    }

    /// <summary>
    /// Goes from real answers back to declarations. The declared 429 and 503 are not provoked here;
    /// the closing comparison proves that each route was called, not that each status was seen.
    /// </summary>
    [Fact]
    public async Task Every_answer_of_an_api_route_is_one_it_declares_with_the_declared_media_type()
    {
        await using var server = await TestServer.StartAsync();
        var routes = Routes(server);
        var ann = await server.CreateAccountAsync("Ann");
        var bob = await server.CreateAccountAsync("Bob");
        var anyone = server.NewClient();
        var me = server.NewClient(ann.Token);
        var other = server.NewClient(bob.Token);
        // Names Ann's real account but carries a made-up part after the dot, to get a 401 with a
        // token present; the client without a token covers the other way to a 401.
        var forged = server.NewClient(ann.AccountId + "." + new string('A', 43));
        // The reads further down need one decided run of Ann's. Bob submits none that counts,
        // which is what makes his board lookups answer 404.
        var run = await server.SubmitOkAsync(ann.Token, await Recordings.OnTicketAsync(server, ann.AccountId, 0));
        await server.DecidedAsync(run.RunId, ann.Token);
        var none = new string('0', 24);
        var seen = new HashSet<string>();

        // Sends one request and checks it in steps: the expected status, then that the route
        // declares it, then the media type, then the error body. The route is the key in the table
        // and the path is what is really requested, so a wrong pairing shows up as an undeclared
        // status or goes unnoticed if both routes declare it.
        async Task Answer(string route, HttpClient client, HttpMethod method, string path, int status, HttpContent? body = null)
        {
            var response = await client.SendAsync(new HttpRequestMessage(method, path) { Content = body });
            var media = response.Content.Headers.ContentType?.MediaType;
            Assert.True((int)response.StatusCode == status, $"{method} {path}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
            var declared = Answers(routes[route]).Where(a => a.StatusCode == status).ToList();
            Assert.True(declared.Count > 0, $"{route} answered {status}, which it does not declare");
            // A 204 has no body and so no media type. For other statuses a missing content type
            // arrives as null and fails the lookup.
            if (status != 204) Assert.True(declared.Any(a => a.ContentTypes.Contains(media)), $"{route} {status} came as {media}");
            if (status >= 400) await BadInputTests.AssertOneLineError(response);
            seen.Add(route);
        }
        StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");
        ByteArrayContent Replay(byte[] bytes) => new(bytes) { Headers = { ContentType = new MediaTypeHeaderValue(LeaderboardApi.ReplayMediaType) } };

        const string accounts = "POST /v1/accounts", rename = "PATCH /v1/accounts/me", tickets = "POST /v1/tickets", daily = "GET /v1/daily";
        await Answer(accounts, anyone, HttpMethod.Post, LeaderboardApi.Accounts, 201, Json("{\"name\":\"Cid\"}"));
        await Answer(accounts, anyone, HttpMethod.Post, LeaderboardApi.Accounts, 400, Json("{\"name\":\"\"}"));
        // Broken JSON fails in parsing, while the empty name above parses and fails on its value;
        // both must come out as the same kind of 400.
        await Answer(accounts, anyone, HttpMethod.Post, LeaderboardApi.Accounts, 400, Json("{\"name\":"));
        await Answer(accounts, anyone, HttpMethod.Post, LeaderboardApi.Accounts, 413, Json("{\"name\":\"" + new string('x', 20_000) + "\"}"));
        await Answer(rename, forged, HttpMethod.Patch, LeaderboardApi.Me, 401, Json("{\"name\":\"Ann\"}"));
        await Answer(rename, me, HttpMethod.Patch, LeaderboardApi.Me, 200, Json("{\"name\":\"Ann\"}"));
        // A bare null is valid JSON but yields no request object, so it has to be refused as a 400
        // and not surface as a server error.
        await Answer(rename, me, HttpMethod.Patch, LeaderboardApi.Me, 400, Json("null"));
        await Answer(rename, me, HttpMethod.Patch, LeaderboardApi.Me, 413, Json("{\"name\":\"" + new string('x', 20_000) + "\"}"));
        await Answer(tickets, anyone, HttpMethod.Post, LeaderboardApi.Tickets, 401);
        await Answer(tickets, me, HttpMethod.Post, LeaderboardApi.Tickets, 201);
        await Answer(daily, me, HttpMethod.Get, LeaderboardApi.Daily, 200);
        await Answer(daily, anyone, HttpMethod.Get, LeaderboardApi.Daily, 401);

        const string runs = "POST /v1/runs", getRun = "GET /v1/runs/{runId}", reports = "POST /v1/runs/{runId}/reports", replay = "GET /v1/runs/{runId}/replay";
        await Answer(runs, me, HttpMethod.Post, LeaderboardApi.Runs, 400, Replay([]));
        await Answer(runs, me, HttpMethod.Post, LeaderboardApi.Runs, 400, Replay([1, 2, 3]));
        // One byte over the limit, the smallest body that must be refused for its size.
        await Answer(runs, me, HttpMethod.Post, LeaderboardApi.Runs, 413, Replay(new byte[LeaderboardApi.MaxReplayBytes + 1]));
        // The body is as unreadable as those that got a 400, so a 401 here shows that the missing
        // token is judged before the replay.
        await Answer(runs, anyone, HttpMethod.Post, LeaderboardApi.Runs, 401, Replay([1]));
        // Uses recording 1, because recording 0 already went in as Ann's decided run. The 202 only
        // says that the run was taken in, so nothing waits for its verdict.
        await Answer(runs, me, HttpMethod.Post, LeaderboardApi.Runs, 202, Replay(await Recordings.OnTicketAsync(server, ann.AccountId, 1)));
        await Answer(getRun, anyone, HttpMethod.Get, LeaderboardApi.Run(run.RunId), 200);
        await Answer(getRun, anyone, HttpMethod.Get, LeaderboardApi.Run(none), 404);
        await Answer(replay, anyone, HttpMethod.Get, LeaderboardApi.RunReplay(run.RunId), 200);
        await Answer(replay, anyone, HttpMethod.Get, LeaderboardApi.RunReplay("not-an-id"), 404);
        await Answer(reports, other, HttpMethod.Post, LeaderboardApi.Run(run.RunId) + "/reports", 400, Json("{\"reason\":\"\"}"));
        await Answer(reports, other, HttpMethod.Post, LeaderboardApi.Run(none) + "/reports", 404, Json("{\"reason\":\"odd\"}"));
        // Must come before the next call: the 409 arises only because Bob has now reported this
        // run once.
        await Answer(reports, other, HttpMethod.Post, LeaderboardApi.Run(run.RunId) + "/reports", 201, Json("{\"reason\":\"odd\"}"));
        await Answer(reports, other, HttpMethod.Post, LeaderboardApi.Run(run.RunId) + "/reports", 409, Json("{\"reason\":\"odd\"}"));
        // Blanks are not a valid report either, so a 413 shows that the size is judged before the
        // content.
        await Answer(reports, other, HttpMethod.Post, LeaderboardApi.Run(run.RunId) + "/reports", 413, Json(new string(' ', 20_000)));

        const string top = "GET /v1/boards/{board}/top", around = "GET /v1/boards/{board}/around/{accountId}", entry = "GET /v1/boards/{board}/accounts/{accountId}";
        await Answer(top, anyone, HttpMethod.Get, LeaderboardApi.Top(LeaderboardApi.AllTime, 10), 200);
        await Answer(top, anyone, HttpMethod.Get, "/v1/boards/nowhere/top", 404);
        foreach (var query in new[] { "limit=0", "after=zz", "bots=maybe" })
            await Answer(top, anyone, HttpMethod.Get, "/v1/boards/all-time/top?" + query, 400);
        await Answer(top, anyone, HttpMethod.Get, "/v1/boards/weekly/top?week=soon", 400);
        await Answer(top, anyone, HttpMethod.Get, "/v1/boards/daily/top?day=soon", 400);
        await Answer(around, anyone, HttpMethod.Get, $"/v1/boards/all-time/around/{ann.AccountId}", 200);
        // Bob's account exists but has no entry on this board, which answers 404 just as an
        // unknown board does.
        await Answer(around, anyone, HttpMethod.Get, $"/v1/boards/all-time/around/{bob.AccountId}", 404);
        await Answer(around, anyone, HttpMethod.Get, $"/v1/boards/all-time/around/{ann.AccountId}?limit=x", 400);
        await Answer(entry, anyone, HttpMethod.Get, LeaderboardApi.Entry(LeaderboardApi.AllTime, ann.AccountId), 200);
        await Answer(entry, anyone, HttpMethod.Get, LeaderboardApi.Entry(LeaderboardApi.AllTime, bob.AccountId), 404);
        await Answer(entry, anyone, HttpMethod.Get, LeaderboardApi.Entry("nowhere", bob.AccountId), 404);

        // Bob is banned only now because his client had to file the reports above. The body of the
        // next call is unreadable too, so its 403 shows that the ban is judged before the replay.
        Assert.Equal(0, (await server.AdminAsync("ban", bob.AccountId, "--reason", "cheating")).Code);
        await Answer(runs, other, HttpMethod.Post, LeaderboardApi.Runs, 403, Replay([1, 2]));
        await Answer("DELETE /v1/accounts/me", me, HttpMethod.Delete, LeaderboardApi.Me, 204);
        // The same token again: with the account gone it no longer identifies anyone, so the
        // second deletion is a 401 and not a 404.
        await Answer("DELETE /v1/accounts/me", me, HttpMethod.Delete, LeaderboardApi.Me, 401);
        Assert.Equal(Declared.Keys.Order(), seen.Order());
    }
}
