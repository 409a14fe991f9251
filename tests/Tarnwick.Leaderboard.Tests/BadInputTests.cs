/*
 * Sends the leaderboard server requests it must refuse, over real HTTP, and checks both the status
 * and the shape of the error. The tests cover bad tokens, oversized or malformed bodies, replays
 * cut off in transit, odd player names and exceeded rate limits. Refusals go through
 * AssertOneLineError, directly or by way of AssertLimited, so a change to the error format shows
 * up across the tests. Several tests also look into the store afterwards, to see that a refused
 * request left nothing behind. The small content builders at the end decide whether a body
 * declares its length or goes out chunked.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Leaderboard.Tests;

public class BadInputTests
{
    /// <summary>
    /// Theories that name this member run once for each kind of store, so the refusals must not
    /// depend on the database behind them.
    /// </summary>
    public static TheoryData<string> Stores => Support.Stores.All();

    [Theory, MemberData(nameof(Stores))]
    public async Task Writes_without_a_valid_token_get_401_and_other_accounts_runs_stay_hidden_until_verified(string store)
    {
        await using var server = await Support.Stores.StartAsync(store);
        var ann = await server.CreateAccountAsync("Ann");
        var bob = await server.CreateAccountAsync("Bob");
        var replay = await Recordings.OnTicketAsync(server, ann.AccountId, 0);
        // Replaces the last four characters with ones sure to differ: if the fourth from the end
        // is 'a' they become "bbbb", otherwise "aaaa". A token ending in "a9xk" ends in "bbbb",
        // one ending in "9xka" in "aaaa".
        var wrongSecret = ann.Token[..^4] + (ann.Token[^4] == 'a' ? "bbbb" : "aaaa");
        // Null sends no header at all. The fifth value joins Bob's account id to Ann's token from
        // its 25th character on, two genuine pieces that do not belong together.
        foreach (var auth in new string?[] { null, "Bearer", "Bearer nonsense", "Bearer " + wrongSecret, "Bearer " + bob.AccountId + ann.Token[24..],
                     "Basic " + Convert.ToBase64String(Encoding.ASCII.GetBytes("x:" + ann.Token)), "Bearer " + new string('a', 5000) })
        {
            // Factories rather than messages, because an HttpRequestMessage can be sent only once
            // and each of these goes out with every header value above.
            foreach (var request in new Func<HttpRequestMessage>[]
                     {
                         () => new(HttpMethod.Post, LeaderboardApi.Tickets),
                         () => new(HttpMethod.Post, LeaderboardApi.Runs) { Content = Octets(replay) },
                         () => new(HttpMethod.Patch, LeaderboardApi.Me) { Content = JsonContent.Create(new RenameRequest("X"), LeaderboardJson.Default.RenameRequest) },
                         () => new(HttpMethod.Delete, LeaderboardApi.Me),
                     })
            {
                var message = request();
                // Added without validation, so that malformed values reach the server instead of
                // being turned down by the client's own header parser.
                if (auth is not null) message.Headers.TryAddWithoutValidation("Authorization", auth);
                var response = await server.Client.SendAsync(message);
                // The failure message shows at most 20 characters of the header, which keeps the
                // 5000-character token out of it.
                Assert.True(response.StatusCode == HttpStatusCode.Unauthorized, $"{message.Method} {message.RequestUri} with {auth?[..Math.Min(auth.Length, 20)]}: {response.StatusCode}");
                await AssertOneLineError(response);
            }
        }
        // One of the refused requests was a DELETE of the account; the name still being there
        // shows it had no effect.
        Assert.NotNull(await server.Store.AccountNameAsync(ann.AccountId, default));

        // Ann's run, rejected (the ticket's seed is not the run's): only Ann sees it; once verified, anyone may.
        var rejected = await server.SubmitOkAsync(ann.Token, GameRuns.Rewrite(replay, h => h with { Seed = h.Seed + 1 }));
        // The run has to be decided first; otherwise the 404s below would only show that a pending
        // run is hidden.
        await server.DecidedAsync(rejected.RunId, ann.Token);
        // One client sends no token, the other a valid token of another account.
        foreach (var client in new[] { server.Client, server.NewClient(bob.Token) })
        {
            // The status is the same as for a run that does not exist, so the answer does not tell
            // a stranger that this id is taken.
            Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync(LeaderboardApi.Run(rejected.RunId))).StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync(LeaderboardApi.RunReplay(rejected.RunId))).StatusCode);
        }
        Assert.Equal(HttpStatusCode.OK, (await server.NewClient(ann.Token).GetAsync(LeaderboardApi.RunReplay(rejected.RunId))).StatusCode);
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Oversized_malformed_or_foreign_bodies_get_413_or_400_with_one_line_and_never_a_500(string store)
    {
        await using var server = await Support.Stores.StartAsync(store);
        var ann = await server.CreateAccountAsync("Ann");
        var me = server.NewClient(ann.Token);
        var replay = await Recordings.OnTicketAsync(server, ann.AccountId, 0);
        // Each case has a name for the failure message, a delegate that sends it only when its
        // turn comes, and the status expected. The first body is a single byte over the limit; the
        // 1 MB name is 1 << 20 = 1,048,576 letters.
        var cases = new (string Name, Func<Task<HttpResponseMessage>> Send, HttpStatusCode Status)[]
        {
            ("a replay over 256 KB", () => me.PostAsync(LeaderboardApi.Runs, Octets(new byte[LeaderboardApi.MaxReplayBytes + 1])), HttpStatusCode.RequestEntityTooLarge),
            ("a replay over 256 KB, no length given", () => me.PostAsync(LeaderboardApi.Runs, Streamed(new byte[LeaderboardApi.MaxReplayBytes + 10])), HttpStatusCode.RequestEntityTooLarge),
            ("a 1 MB name", () => server.Client.PostAsync(LeaderboardApi.Accounts, Json("{\"name\":\"" + new string('n', 1 << 20) + "\"}")), HttpStatusCode.RequestEntityTooLarge),
            ("cut JSON", () => server.Client.PostAsync(LeaderboardApi.Accounts, Json("{\"name\": \"An")), HttpStatusCode.BadRequest),
            ("JSON of another shape", () => server.Client.PostAsync(LeaderboardApi.Accounts, Json("[1, 2]")), HttpStatusCode.BadRequest),
            ("a number for a name", () => server.Client.PostAsync(LeaderboardApi.Accounts, Json("{\"name\": 5}")), HttpStatusCode.BadRequest),
            ("null", () => server.Client.PostAsync(LeaderboardApi.Accounts, Json("null")), HttpStatusCode.BadRequest),
            ("no name", () => server.Client.PostAsync(LeaderboardApi.Accounts, Json("{}")), HttpStatusCode.BadRequest),
            ("an empty body", () => server.Client.PostAsync(LeaderboardApi.Accounts, Json("")), HttpStatusCode.BadRequest),
            ("bytes that are not UTF-8", () => server.Client.PostAsync(LeaderboardApi.Accounts, JsonBytes([0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x7D])), HttpStatusCode.BadRequest),
            ("an empty replay", () => me.PostAsync(LeaderboardApi.Runs, Octets([])), HttpStatusCode.BadRequest),
            ("text for a replay", () => me.PostAsync(LeaderboardApi.Runs, Octets(Encoding.UTF8.GetBytes("hello"))), HttpStatusCode.BadRequest),
            ("a replay cut short", () => me.PostAsync(LeaderboardApi.Runs, Octets(replay[..(replay.Length / 2)])), HttpStatusCode.BadRequest),
            ("a replay with a byte changed", () => me.PostAsync(LeaderboardApi.Runs, Octets(Changed(replay, replay.Length - 3))), HttpStatusCode.BadRequest),
            ("a bad cursor", () => server.Client.GetAsync(LeaderboardApi.Boards + "/all-time/top?after=%%%"), HttpStatusCode.BadRequest),
            ("a limit over 100", () => server.Client.GetAsync(LeaderboardApi.Top(LeaderboardApi.AllTime, 101)), HttpStatusCode.BadRequest),
            ("a negative limit", () => server.Client.GetAsync(LeaderboardApi.Boards + "/all-time/top?limit=-1"), HttpStatusCode.BadRequest),
            ("an unknown board", () => server.Client.GetAsync(LeaderboardApi.Top("monthly", 10)), HttpStatusCode.NotFound),
            ("an unknown run", () => server.Client.GetAsync(LeaderboardApi.Run("'; DROP TABLE runs; --")), HttpStatusCode.NotFound),
            ("an unknown path", () => server.Client.GetAsync("/v1/nothing/here"), HttpStatusCode.NotFound),
        };
        foreach (var (name, send, status) in cases)
        {
            var response = await send();
            Assert.True(response.StatusCode == status, $"{name}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
            await AssertOneLineError(response);
        }
        // None of the refused replays above may have been queued for verification.
        Assert.Equal(0, await server.Store.PendingCountAsync(default));
        // The server still has to answer normally after the whole series.
        Assert.Equal("ok", await server.Client.GetStringAsync(LeaderboardApi.Health));
    }

    /// <summary>A replay is kept byte for byte whether its length is declared or it comes chunked; a body that
    /// ends before its declared length keeps nothing.</summary>
    [Theory, MemberData(nameof(Stores))]
    public async Task A_replay_is_kept_whole_with_or_without_its_length_and_one_cut_off_keeps_nothing(string store)
    {
        await using var server = await Support.Stores.StartAsync(store);
        var ann = await server.CreateAccountAsync("Ann");
        var me = server.NewClient(ann.Token);

        var cut = await Recordings.OnTicketAsync(server, ann.AccountId, 0);
        // Raw sockets, because HttpClient would not send a body shorter than the length it
        // declares.
        using (var tcp = new System.Net.Sockets.TcpClient())
        {
            await tcp.ConnectAsync(server.Address.Host, server.Address.Port);
            var stream = tcp.GetStream();
            // Content-Length promises the whole replay, while only the first half is written
            // below.
            var head = $"POST {LeaderboardApi.Runs} HTTP/1.1\r\nHost: {server.Address.Authority}\r\nAuthorization: Bearer {ann.Token}\r\n" +
                $"Content-Type: {LeaderboardApi.ReplayMediaType}\r\nContent-Length: {cut.Length}\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(cut.AsMemory(0, cut.Length / 2));
            // Closes the sending side only: the server sees the body end early, yet its answer, if
            // it gives one, can still be read.
            tcp.Client.Shutdown(System.Net.Sockets.SocketShutdown.Send);
            // Kestrel may close without a word once the sender has gone: what matters is no 2xx, nothing kept.
            var answer = await new StreamReader(stream, Encoding.ASCII).ReadToEndAsync();
            // An empty answer passes as well.
            Assert.DoesNotContain("HTTP/1.1 2", answer);
        }
        Assert.Equal(0, await server.Store.PendingCountAsync(default));

        var sends = new (string Name, Func<byte[], HttpContent> Content)[] { ("its length declared", Octets), ("chunked", Streamed) };
        for (var i = 0; i < sends.Length; i++)
        {
            // Recording 0 went into the cut-off request, so these two use 1 and 2, each on a
            // ticket of its own.
            var replay = await Recordings.OnTicketAsync(server, ann.AccountId, i + 1);
            var response = await me.PostAsync(LeaderboardApi.Runs, sends[i].Content(replay));
            Assert.True(response.StatusCode == HttpStatusCode.Accepted, $"{sends[i].Name}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
            var run = (await response.Content.ReadFromJsonAsync(LeaderboardJson.Default.RunAccepted))!;
            // Downloads the replay again and compares every byte with what was sent, so a chunk
            // lost or doubled on the way in would show.
            Assert.Equal(replay, await me.GetByteArrayAsync(LeaderboardApi.RunReplay(run.RunId)));
        }
    }

    /// <summary>
    /// Each row pairs the name sent with the name stored, or null where it must be refused. Control
    /// and direction characters are dropped, not replaced: "spaced\tout" becomes "spacedout", and
    /// of an escape sequence the printable "[31m" stays. Outer spaces go, inner ones stay. The 16
    /// characters of "Robert'); DROP--" are accepted and the 17 of "seventeen chars!!" are not. The
    /// last row is one letter under 81 combining accents: a single visible character, but still
    /// refused.
    /// </summary>
    public static TheoryData<string, string?> Names => new()
    {
        { "Ann\u0000\u0007\u001b[31m", "Ann[31m" },
        { "\u202Eevil\u200F\u200B", "evil" },
        { "  spaced\tout  ", "spacedout" },
        { "two  spaces\u00a0", "two  spaces" },
        { "😀 Zoë 👍🏽", "😀 Zoë 👍🏽" },
        { "Robert'); DROP--", "Robert'); DROP--" },
        { "<b>x</b>&amp;", "<b>x</b>&amp;" },
        { "åäö漢字كلمة", "åäö漢字كلمة" },
        { "", null },
        { "   ", null },
        { "\u0000\u0001\u200E", null },
        { "seventeen chars!!", null },
        { "e\u0301" + string.Concat(Enumerable.Repeat("\u0301", 80)), null },
    };

    [Theory, MemberData(nameof(Names))]
    public async Task Names_are_stored_without_control_characters_or_refused_with_a_reason(string raw, string? stored)
    {
        await using var server = await TestServer.StartAsync();
        var response = await server.Client.PostAsJsonAsync(LeaderboardApi.Accounts, new CreateAccountRequest(raw), LeaderboardJson.Default.CreateAccountRequest);
        // A null expectation means refusal; the test ends here, as there is no account to look at.
        if (stored is null)
        {
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            await AssertOneLineError(response);
            return;
        }
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        var account = (await response.Content.ReadFromJsonAsync(LeaderboardJson.Default.AccountCreated))!;
        // Read from the store, not from the server's answer, so it is the kept name that is
        // compared.
        Assert.Equal(stored, await server.Store.AccountNameAsync(account.AccountId, default));
        // On the page, a name is text, never markup.
        var page = await server.Client.GetStringAsync("/players/" + account.AccountId);
        Assert.DoesNotContain("<b>x</b>", page);
        // The added "2" can push a name over the limit: "Robert'); DROP--" goes from 16 characters
        // to 17. Either answer is therefore right, and the check is that nothing else, such as a
        // 500, comes back.
        var renamed = await server.NewClient(account.Token).PatchAsJsonAsync(LeaderboardApi.Me, new RenameRequest(raw + "2"), LeaderboardJson.Default.RenameRequest);
        Assert.True(renamed.StatusCode is HttpStatusCode.OK or HttpStatusCode.BadRequest);
    }

    [Fact]
    public async Task Rate_limits_answer_429_with_Retry_After_per_account_and_per_address()
    {
        // Limits small enough to be reached in a few requests. The other settings stay as the test
        // server has them.
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string>
        {
            ["Leaderboard:RateLimits:TicketsPerMinute"] = "10",
            ["Leaderboard:RateLimits:RunsPerHour"] = "3",
            ["Leaderboard:RateLimits:AccountsPerHour"] = "4",
        });
        var ann = await server.CreateAccountAsync("Ann");
        var bob = await server.CreateAccountAsync("Bob");
        var annClient = server.NewClient(ann.Token);
        for (var i = 0; i < 10; i++) Assert.Equal(HttpStatusCode.Created, (await annClient.PostAsync(LeaderboardApi.Tickets, null)).StatusCode);
        // The eleventh ticket inside the minute. The second argument is the limit's window in
        // seconds, the longest wait the answer may ask for.
        await AssertLimited(await annClient.PostAsync(LeaderboardApi.Tickets, null), 60);
        // Bob's allowance is his own.
        Assert.Equal(HttpStatusCode.Created, (await server.NewClient(bob.Token).PostAsync(LeaderboardApi.Tickets, null)).StatusCode);

        // Ann's tickets are used up at this point, so these runs rely on OnTicketAsync getting its
        // tickets without going through the limited route.
        for (var i = 0; i < 3; i++) await server.SubmitOkAsync(ann.Token, await Recordings.OnTicketAsync(server, ann.AccountId, i));
        // The fourth run within the hour. It carries a valid ticket of its own, so the limit is
        // what refuses it.
        await AssertLimited(await TestServer.SubmitAsync(annClient, await Recordings.OnTicketAsync(server, ann.AccountId, 3)), 3600);

        // Accounts count per address: two made above, two more, then no more from here.
        await server.CreateAccountAsync("C");
        await server.CreateAccountAsync("D");
        // The fifth account against a limit of four; no token is involved, which leaves the
        // address to count by.
        await AssertLimited(await server.Client.PostAsJsonAsync(LeaderboardApi.Accounts, new CreateAccountRequest("E"), LeaderboardJson.Default.CreateAccountRequest), 3600);
    }

    [Fact]
    public async Task Every_request_counts_against_its_address()
    {
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string> { ["Leaderboard:RateLimits:RequestsPerMinute"] = "20" });
        // These are reads of a public board without a token, so only the address ties them
        // together. All 20 must succeed, and the next one is the first over the limit.
        for (var i = 0; i < 20; i++) Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync(LeaderboardApi.Top(LeaderboardApi.AllTime, 10))).StatusCode);
        await AssertLimited(await server.Client.GetAsync(LeaderboardApi.Top(LeaderboardApi.AllTime, 10)), 60);
    }

    [Fact]
    public async Task Requests_refused_for_their_token_count_against_their_address_too()
    {
        // Each made-up token costs the store a look-up: a stream of them must run into the limits like any request.
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string>
        {
            ["Leaderboard:RateLimits:RequestsPerMinute"] = "20", ["Leaderboard:RateLimits:TicketsPerMinute"] = "5",
        });
        // A real account id and a dot; 43 repeated characters are added below. The tokens thus
        // name an account that exists, and only the rest is made up.
        var made = (await server.CreateAccountAsync("Ann")).AccountId + ".";
        // Every request has a different token, from 'A' to 'E' here and 'Z' for the sixth, so a
        // count kept per token would not trip.
        for (var i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.NewClient(made + new string((char)('A' + i), 43)).PostAsync(LeaderboardApi.Tickets, null)).StatusCode);
        await AssertLimited(await server.NewClient(made + new string('Z', 43)).PostAsync(LeaderboardApi.Tickets, null), 60);
        // A route of no limit of its own: the address's limit of 20 a minute, of which the above took some.
        for (var i = 0; ; i++)
        {
            // Ends a loop that would otherwise run for ever if nothing were limited. Twenty tries
            // are enough, since the whole allowance is 20 and part of it is already spent.
            Assert.True(i < 20, "20 requests with made-up tokens and none limited");
            var refused = await server.NewClient(made + new string((char)('a' + i), 43)).DeleteAsync(LeaderboardApi.Me);
            // Refused for its token only, so the address still has allowance left: go on with the
            // next token.
            if (refused.StatusCode == HttpStatusCode.Unauthorized) continue;
            await AssertLimited(refused, 60);
            break;
        }
    }

    /// <summary>
    /// Expects a 429 whose wait lies between one second and the limit's whole window, with the
    /// usual error body.
    /// </summary>
    static async Task AssertLimited(HttpResponseMessage response, int windowSeconds)
    {
        Assert.Equal(HttpStatusCode.TooManyRequests, response.StatusCode);
        // Delta is null when the header is absent or gives a date, so only a wait in seconds
        // passes.
        var retry = response.Headers.RetryAfter?.Delta;
        Assert.NotNull(retry);
        Assert.InRange(retry.Value.TotalSeconds, 1, windowSeconds);
        await AssertOneLineError(response);
    }

    /// <summary>
    /// Checks an error answer from two sides: as general problem JSON, and through the contract
    /// type that clients deserialize. The response must still be undisposed, as its body is read
    /// here.
    /// </summary>
    internal static async Task AssertOneLineError(HttpResponseMessage response)
    {
        var body = await response.Content.ReadAsStringAsync();
        // ProblemDetails, with the one line also as "error", the field the game reads.
        Assert.StartsWith("application/problem+json", response.Content.Headers.ContentType?.ToString());
        using (var problem = System.Text.Json.JsonDocument.Parse(body))
        {
            // The status inside the body has to repeat the HTTP status.
            Assert.Equal((int)response.StatusCode, problem.RootElement.GetProperty("status").GetInt32());
            Assert.Equal(problem.RootElement.GetProperty("error").GetString(), problem.RootElement.GetProperty("detail").GetString());
            Assert.False(string.IsNullOrWhiteSpace(problem.RootElement.GetProperty("title").GetString()), body);
        }
        // Parsed again through the shared contract, so that renaming the field on one side only
        // would be noticed.
        var error = System.Text.Json.JsonSerializer.Deserialize(body, LeaderboardJson.Default.ApiError);
        Assert.False(string.IsNullOrWhiteSpace(error?.Error), body);
        Assert.DoesNotContain('\n', error!.Error);
        Assert.DoesNotMatch(@"\bat [\w.]+\(", body); // a stack frame
        Assert.DoesNotContain("Exception", body);
    }

    /// <summary>
    /// A byte array has a known length, so this body goes out with a Content-Length header.
    /// </summary>
    static ByteArrayContent Octets(byte[] bytes)
    {
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue(LeaderboardApi.ReplayMediaType);
        return content;
    }

    /// <summary>
    /// The same bytes as Octets would send, but from a stream that hides its length.
    /// </summary>
    static StreamContent Streamed(byte[] bytes)
    {
        var content = new StreamContent(new UnknownLengthStream(bytes));
        content.Headers.ContentType = new MediaTypeHeaderValue(LeaderboardApi.ReplayMediaType);
        return content;
    }

    static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>
    /// Takes raw bytes because a string would pass through the UTF-8 encoder and could not carry an
    /// invalid sequence.
    /// </summary>
    static ByteArrayContent JsonBytes(byte[] bytes)
    {
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return content;
    }

    /// <summary>
    /// Returns a copy with the lowest bit of one byte flipped, leaving the caller's replay as it
    /// was. Flipping always changes the byte: 0x40 becomes 0x41 and 0x41 becomes 0x40. The index
    /// must lie within the array.
    /// </summary>
    static byte[] Changed(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        copy[at] ^= 0x01;
        return copy;
    }

    /// <summary>A body sent chunked: the server cannot refuse it by its length header.</summary>
    sealed class UnknownLengthStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// StreamContent works out a length only for a seekable stream. Answering false leaves the
        /// request without Content-Length, and HttpClient then sends it chunked.
        /// </summary>
        public override bool CanSeek => false;
    }
}
