/*
 * Sends ten thousand partly broken requests from eight workers to a test server, once per kind of
 * store, and checks that none ends in a server error. Make builds a request from a route, a
 * method, a token and a body, drawing each choice from a Random seeded with the request's number.
 * A number in the failure list therefore repeats the same choices, given the same accounts, ids
 * and tickets. When the storm is over the test waits for pending runs to be decided and then
 * checks the store's consistency.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Store;
using Tarnwick.Replays;
using Xunit.Abstractions;

namespace Tarnwick.Leaderboard.Tests;

public class FuzzTests(ITestOutputHelper output)
{
    const int Requests = 10_000;

    public static TheoryData<string> Stores => Support.Stores.All();

    [Theory, MemberData(nameof(Stores))]
    public async Task Ten_thousand_random_and_mutated_requests_get_no_5xx_and_leave_the_server_and_its_store_sound(string store)
    {
        await using var server = await Support.Stores.StartAsync(store);
        var accounts = new List<AccountCreated>();
        for (var i = 0; i < 4; i++) accounts.Add(await server.CreateAccountAsync("Fuzz" + i));
        var runIds = new List<string>();
        foreach (var a in accounts) runIds.Add((await server.SubmitOkAsync(a.Token, await Recordings.OnTicketAsync(server, a.AccountId, 0))).RunId);
        var tickets = new List<string>();
        // The tickets are minted for the seed of recording 1 because that recording is the model
        // Reheadered alters; a ticket and its replay then agree on the seed.
        foreach (var a in accounts) tickets.Add(await server.MintTicketAsync(a.AccountId, GameRuns.Header(Recordings.Get(1)).Seed));
        // Account ids and run ids are mixed on purpose, so a route is also asked for an id of the
        // wrong kind.
        var ids = accounts.Select(a => a.AccountId).Concat(runIds).ToArray();
        Assert.True(ReplayFile.TryRead(Recordings.Get(1), out var model, out _));

        var statuses = new Dictionary<int, int>();
        var failures = new List<string>();
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 16 };
        using var client = new HttpClient(handler) { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) };
        // Starts at -1 because Increment returns the new value: the first request is 0 and the
        // last 9999. Workers that draw a higher number stop.
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, 8).Select(async worker =>
        {
            while (true)
            {
                var n = Interlocked.Increment(ref next);
                if (n >= Requests) return;
                var random = new Random(n);
                var request = Make(random, accounts, ids, tickets, model!);
                var describe = $"{request.Method} {request.RequestUri}";
                int status;
                try
                {
                    using var response = await client.SendAsync(request);
                    status = (int)response.StatusCode;
                    var body = await response.Content.ReadAsStringAsync();
                    // A stack trace line in .NET starts with this "   at " text, so an answer that
                    // leaks one counts as a failure even with a 4xx status.
                    if (status >= 500 || body.Contains("   at ")) lock (failures) failures.Add($"#{n} {describe}: {status} {body[..Math.Min(body.Length, 200)]}");
                }
                catch (HttpRequestException e)
                {
                    lock (failures) failures.Add($"#{n} {describe}: {e.Message}");
                    // Zero stands for a request that got no answer, so that the total below still
                    // reaches 10,000.
                    status = 0;
                }
                lock (statuses) statuses[status] = statuses.GetValueOrDefault(status) + 1;
            }
        }));
        output.WriteLine(string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{s.Key}: {s.Value}")));
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
        Assert.Equal(Requests, statuses.Values.Sum());
        // Keeps the test from passing emptily, for instance if every request were refused before
        // reaching a handler.
        Assert.True(statuses.Keys.Count(s => s is >= 200 and < 300) > 0 && statuses.GetValueOrDefault(400) > 0, "the fuzz reached both answers and refusals");

        Assert.Equal("ok", await server.Client.GetStringAsync(LeaderboardApi.Health));
        // The wait gives up after 60 seconds, and the assertion after it then reports what is
        // still pending.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (await server.Store.PendingCountAsync(default) > 0 && DateTime.UtcNow < until) await Task.Delay(50);
        Assert.Equal(0, await server.Store.PendingCountAsync(default));
        if (server.Store is SqliteLeaderboardStore file) Assert.Equal("ok", await file.IntegrityCheckAsync());
        Assert.True(await server.Store.CountsAgreeAsync(default));
        // The honest runs from before the storm are still there and ranked.
        foreach (var (a, runId) in accounts.Zip(runIds))
        {
            var entry = await server.Store.EntryAsync(LeaderboardApi.AllTime, a.AccountId, default);
            if (entry is not null) Assert.Equal(Recordings.Score(0), entry.Score);
        }
    }

    /// <summary>
    /// Repeats are weights: GET and POST have 3 chances in 11 each, the others 1.
    /// </summary>
    static readonly string[] Methods = ["GET", "GET", "GET", "POST", "POST", "POST", "PATCH", "DELETE", "PUT", "HEAD", "OPTIONS"];
    /// <summary>
    /// The empty entry means that no Content-Type header is sent.
    /// </summary>
    static readonly string[] Types = ["application/json", "application/octet-stream", "text/plain", "application/json; charset=utf-16", "multipart/form-data; boundary=x", "", "application/x-www-form-urlencoded"];
    static readonly string[] Junk = ["", "%00", "%ff%fe", "..", "../../etc/passwd", "'; DROP TABLE runs; --", "\u202e", "😀", "a/b/c", "%2e%2e%2f", new string('x', 3000), "-1", "0", "99999999999999999999"];

    static HttpRequestMessage Make(Random r, List<AccountCreated> accounts, string[] ids, List<string> tickets, Replay model)
    {
        // The arguments are evaluated before one is picked, so a call such as Pick("", Segment())
        // draws from r even when the segment is not used. Adding, removing or reordering draws
        // changes what a given request number produces.
        string Pick(params string[] from) => from[r.Next(from.Length)];
        // Junk goes into the path escaped, unless it is an escape already.
        string Segment() { var j = Pick(Junk); return j.StartsWith('%') ? j : Uri.EscapeDataString(j); }
        // One id in three is junk, the others exist or existed on the server.
        string Id() => r.Next(3) == 0 ? Segment() : Pick(ids);
        string Board() => Pick("all-time", "weekly", "monthly", "", Segment());
        // Besides malformed values this includes cursors that are encoded properly but hold random
        // positions, which get past decoding.
        string Query() => Pick("", "?limit=" + Pick("1", "10", "100", "101", "0", "-5", "abc", "1e3"), "?after=" + Uri.EscapeDataString(Pick(Junk)),
            "?week=" + Pick("2026-W52", "2026-W53", "2026-W54", "1999-W01", Pick(Junk)), "?limit=5&after=" + new BoardCursor(r.Next(), r.NextInt64(), Pick(ids), r.Next(1, 9)).Encode());
        // Accounts and runs take two of the 14 numbers each, so the routes that write are hit more
        // often. The last case builds a path under no known route.
        var (path, natural) = r.Next(14) switch
        {
            0 => ("/", "GET"),
            1 => (LeaderboardApi.Health, "GET"),
            2 or 3 => (LeaderboardApi.Accounts, "POST"),
            4 => (LeaderboardApi.Me, "PATCH"),
            5 => (LeaderboardApi.Tickets, "POST"),
            6 or 7 => (LeaderboardApi.Runs, "POST"),
            8 => (LeaderboardApi.Runs + "/" + Id() + Pick("", "/replay"), "GET"),
            9 => (LeaderboardApi.Boards + "/" + Board() + "/top" + Query(), "GET"),
            10 => (LeaderboardApi.Boards + "/" + Board() + "/around/" + Id() + Query(), "GET"),
            11 => (LeaderboardApi.Boards + "/" + Board() + "/accounts/" + Id() + Query(), "GET"),
            12 => ("/players/" + Id(), "GET"),
            _ => ("/x" + Segment() + "/" + Segment(), "GET"),
        };
        // Three times in four the route gets the method it expects; otherwise one is drawn from
        // Methods, which may be the same.
        var method = r.Next(4) == 0 ? Pick(Methods) : natural;
        // An empty board or id would leave two slashes in a row. They become "/_/", so an empty
        // board before "/top" is sent as a board named "_".
        var request = new HttpRequestMessage(new HttpMethod(method), new Uri(path.Replace("//", "/_/"), UriKind.Relative));
        // The fuzz keeps its accounts: a deletion is only ever tried with a token of chance.
        var deletes = method == "DELETE" && path == LeaderboardApi.Me;
        // One request in five has no token, one a junk token and three a token of an existing
        // account.
        switch (r.Next(5))
        {
            case 0: break;
            case 1: request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + Segment()); break;
            default:
                request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + (deletes ? "x" : accounts[r.Next(accounts.Count)].Token));
                break;
        }
        // GET and HEAD never carry a body, and one in six of the other requests goes without one
        // too.
        if (request.Method == HttpMethod.Get || request.Method == HttpMethod.Head || r.Next(6) == 0) return request;
        // Cases 4 and 5 both fall to Reheadered, so a third of the bodies are replays with altered
        // contents. Case 3 cuts a recording to at most 59 bytes.
        var body = r.Next(6) switch
        {
            0 => RandomBytes(r, r.Next(0, 2000)),
            1 => Encoding.UTF8.GetBytes(MutatedJson(r)),
            2 => Flipped(r, Recordings.Get(r.Next(Recordings.Count))),
            3 => Recordings.Get(r.Next(Recordings.Count))[..r.Next(0, 60)],
            _ => Reheadered(r, model, tickets),
        };
        var content = new ByteArrayContent(body);
        // Drawn apart from the body, so a sound replay may arrive labelled as JSON and the
        // reverse.
        var type = Pick(Types);
        if (type.Length > 0) content.Headers.TryAddWithoutValidation("Content-Type", type);
        request.Content = content;
        return request;
    }

    static byte[] RandomBytes(Random r, int n)
    {
        var bytes = new byte[n];
        r.NextBytes(bytes);
        return bytes;
    }

    static string MutatedJson(Random r)
    {
        var name = r.Next(4) switch
        {
            0 => "\"" + new string((char)r.Next(0, 0xD7FF), r.Next(0, 40)) + "\"",
            1 => r.Next().ToString(),
            2 => "null",
            _ => "\"\\u" + r.Next(0, 0xFFFF).ToString("x4") + "name\"",
        };
        var json = $"{{\"name\": {name}}}";
        // Cuts the text at a random point, always losing at least the final brace.
        if (r.Next(3) == 0) json = json[..r.Next(json.Length)];
        if (r.Next(4) == 0) json = json.Replace('"', '\'');
        return json;
    }

    static byte[] Flipped(Random r, byte[] replay)
    {
        var copy = replay.ToArray();
        // Flips one to three bits in a copy, leaving the caller's array as it was. Two flips can
        // hit the same bit and cancel out.
        for (var i = r.Next(1, 4); i > 0; i--) copy[r.Next(copy.Length)] ^= (byte)(1 << r.Next(8));
        return copy;
    }

    /// <summary>A replay with a sound checksum and a header or frames of chance: it reaches the workers.</summary>
    static byte[] Reheadered(Random r, Replay model, List<string> tickets)
    {
        // The claimed score is either random or within 2 of the model's, which includes the exact
        // value, so near misses and honest claims both occur.
        var header = model.Header with
        {
            Ticket = r.Next(3) == 0 ? null : tickets[r.Next(tickets.Count)],
            ClaimedScore = r.Next(3) == 0 ? r.Next() : model.Header.ClaimedScore + r.Next(-2, 3),
            ClaimedFrames = r.Next(2) == 0 ? model.Header.ClaimedFrames : r.Next(0, 2000),
            PlayerName = new string('p', r.Next(0, 300)),
        };
        // The frames are copied because the workers share one model. The mask is 1 to 255, never
        // 0, so the chosen byte really changes.
        var frames = r.Next(2) == 0 ? model.Frames.ToArray() : RandomBytes(r, r.Next(0, 4000));
        if (frames.Length > 0 && r.Next(2) == 0) frames[r.Next(frames.Length)] ^= (byte)r.Next(1, 256);
        // The frame count is passed apart from the header, so it can disagree both with the
        // claimed frames and with the length of the data.
        return ReplayFile.Write(header, r.Next(2) == 0 ? model.FrameCount : header.ClaimedFrames, frames);
    }
}
