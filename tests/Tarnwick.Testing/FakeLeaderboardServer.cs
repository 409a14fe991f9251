/*
 * Answers leaderboard HTTP calls inside the test process, with no socket behind them. A request
 * enters at SendAsync, which logs it, applies the outage and forced-status switches, and otherwise
 * passes it to Answer to be routed by method and path. Creating an account yields the bearer token
 * that tickets, the daily course and uploads require; an uploaded run starts pending and is
 * decided when its owner asks for its status. Boards are computed afresh from the verified runs on
 * each read. The collections and counters are shared between requests and the test's own queries,
 * so both go through one lock.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Tests.Services.Online;

/// <summary>
/// The leaderboard API in memory, as a message handler: accounts, tickets, idempotent run uploads, boards.
/// It can be taken down (connections refused), made to refuse or throttle, and decides verdicts by a function.
/// Every request it sees is counted by path.
/// </summary>
sealed class FakeLeaderboardServer : HttpMessageHandler
{
    /// <summary>
    /// Held by SendAsync for the whole of Answer, so Answer and Board take no lock themselves.
    /// Verdict also runs under it; the lock is reentrant, so a verdict function may call members
    /// such as CountOf on the same thread.
    /// </summary>
    readonly object gate = new();
    readonly Dictionary<string, (string Id, string Name)> accountsByToken = new();
    /// <summary>
    /// SHA-256 of the replay bytes, in hex, to the run id first given for them; this is what makes
    /// uploads idempotent.
    /// </summary>
    readonly Dictionary<string, string> runsByDigest = new();
    /// <summary>
    /// Kept in order of arrival and only appended to, so Count + 1 gives an unused id. The items
    /// are value tuples: a changed copy has to be written back by index.
    /// </summary>
    readonly List<(string Id, string AccountId, int Score, string Status, string? Reason, byte[] Bytes)> runs = new();
    readonly List<string> requests = new();
    readonly List<string> boardReads = new();
    readonly Dictionary<string, (string AccountId, long Seed)> issued = new();
    /// <summary>
    /// Raised before use, so the first ids are ticket-1 and acc-1. ForgetAccounts leaves them
    /// alone, so an account made afterwards gets a new id.
    /// </summary>
    int tickets, accountsMade;

    /// <summary>
    /// Gives a client an absolute base address. Routing looks at the path and query, not at the
    /// host or port.
    /// </summary>
    public static readonly Uri Address = new("http://127.0.0.1:5999/");

    /// <summary>
    /// Requests made while this is set still appear in Requests, as they are logged before the
    /// failure is thrown.
    /// </summary>
    public bool Down { get; set; }

    /// <summary>The key the day's course is derived from (a server's ticket key).</summary>
    public byte[] DailyKey { get; } = [.. Enumerable.Range(3, 32).Select(i => (byte)(i * 11))];

    /// <summary>The day it is for the daily course.</summary>
    public Func<DateOnly> Today { get; set; } = static () => Tarnwick.Daily.DailyCourse.Today(DateTime.UtcNow);

    /// <summary>When set, answers every request with this status (and a one-line error).</summary>
    public HttpStatusCode? ForcedStatus { get; set; }

    /// <summary>
    /// Sent as the Retry-After header, and only on answers made by ForcedStatus.
    /// </summary>
    public TimeSpan? RetryAfter { get; set; }

    /// <summary>Decides each uploaded run's fate when it is asked about; null leaves it pending.</summary>
    public Func<byte[], (bool Verified, int Score, string? Reason)?> Verdict { get; set; } = _ => (true, 10, null);

    /// <summary>When set, a verified verdict waits for a moderator (held) with this reason; <see cref="Moderate"/> decides it.</summary>
    public string? HoldReason { get; set; }

    /// <summary>A moderator's act on a run: it is now <paramref name="status"/>, with <paramref name="reason"/>.</summary>
    public void Moderate(string runId, string status, string? reason)
    {
        lock (gate)
        {
            // The run must exist: FindIndex gives -1 for an unknown id and the indexing then
            // throws. The score stays as the verdict left it.
            int i = runs.FindIndex(r => r.Id == runId);
            runs[i] = runs[i] with { Status = status, Reason = reason };
        }
    }

    /// <summary>Entries of other players on every board, as (name, score).</summary>
    public List<(string AccountId, string Name, int Score)> Others { get; } = new();

    /// <summary>
    /// A copy made under the lock, so a test can enumerate it while further requests arrive.
    /// </summary>
    public IReadOnlyList<string> Requests { get { lock (gate) return requests.ToList(); } }

    /// <summary>Every board read, path and query ("/v1/boards/daily/top?limit=3&amp;day=2027-01-02").</summary>
    public IReadOnlyList<string> BoardReads { get { lock (gate) return boardReads.ToList(); } }

    /// <summary>
    /// Matches by prefix on "METHOD path", without the query: "GET" with "/v1/boards" also counts
    /// "GET /v1/boards/daily/top".
    /// </summary>
    public int CountOf(string method, string pathStart) { lock (gate) return requests.Count(r => r.StartsWith(method + " " + pathStart, StringComparison.Ordinal)); }

    public int RunCount { get { lock (gate) return runs.Count; } }

    /// <summary>True when this replay is among the runs taken.</summary>
    public bool Took(byte[] replay) { lock (gate) return runs.Exists(r => r.Bytes.AsSpan().SequenceEqual(replay)); }

    /// <summary>The account and seed of a ticket this server issued.</summary>
    public (string AccountId, long Seed)? Issued(string? ticket) { lock (gate) return ticket is not null && issued.TryGetValue(ticket, out var t) ? t : null; }

    /// <summary>The runs taken, as (run id, account, status, verified score).</summary>
    public List<(string Id, string AccountId, string Status, int Score)> Runs() { lock (gate) return runs.Select(r => (r.Id, r.AccountId, r.Status, r.Score)).ToList(); }

    /// <summary>
    /// Tokens handed out earlier now get 401 where an account is required. Runs and issued tickets
    /// stay, and the forgotten accounts' runs show the name "?" on boards.
    /// </summary>
    public void ForgetAccounts() { lock (gate) accountsByToken.Clear(); }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // Read before taking the lock, since C# allows no await inside one.
        byte[] body = request.Content is null ? [] : await request.Content.ReadAsByteArrayAsync(cancellationToken);
        lock (gate)
        {
            requests.Add($"{request.Method} {request.RequestUri!.AbsolutePath}");
            if (Down) throw new HttpRequestException(HttpRequestError.ConnectionError, "Connection refused (127.0.0.1:5999)");
            if (ForcedStatus is { } forced)
            {
                var r = Error(forced, "forced by the test");
                if (RetryAfter is { } after) r.Headers.RetryAfter = new System.Net.Http.Headers.RetryConditionHeaderValue(after);
                return r;
            }
            return Answer(request, body);
        }
    }

    /// <summary>
    /// Expects the caller to hold the lock. The first route that matches returns; an unknown path,
    /// or a board path of another shape, falls through to the 404 at the end.
    /// </summary>
    HttpResponseMessage Answer(HttpRequestMessage request, byte[] body)
    {
        var json = LeaderboardJson.Default;
        string path = request.RequestUri!.AbsolutePath;
        var query = System.Web.HttpUtility.ParseQueryString(request.RequestUri.Query);
        string? token = request.Headers.Authorization?.Parameter;
        (string Id, string Name)? me = token is not null && accountsByToken.TryGetValue(token, out var a) ? a : null;

        if (request.Method == HttpMethod.Post && path == LeaderboardApi.Accounts)
        {
            var create = JsonSerializer.Deserialize(body, json.CreateAccountRequest);
            if (create is null || create.Name.Length is 0 or > LeaderboardApi.MaxNameLength) return Error(HttpStatusCode.BadRequest, "a name has 1 to 16 characters");
            if (create.Name.Contains('!')) return Error(HttpStatusCode.BadRequest, "names may not hold '!'");
            string id = "acc-" + (++accountsMade), newToken = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
            accountsByToken[newToken] = (id, create.Name);
            return Json(HttpStatusCode.Created, new AccountCreated(id, newToken), json.AccountCreated);
        }
        if (request.Method == HttpMethod.Post && path == LeaderboardApi.Tickets)
        {
            if (me is null) return Error(HttpStatusCode.Unauthorized, "no valid token");
            int n = ++tickets;
            // The seed is 1000 + n here and in the answer, so ticket-1 plays seed 1001 and Issued
            // reports what the client was told.
            issued[$"ticket-{n}"] = (me.Value.Id, 1000 + n);
            return Json(HttpStatusCode.Created, new TicketIssued($"ticket-{n}", 1000 + n, DateTimeOffset.UtcNow.AddDays(7)), json.TicketIssued);
        }
        if (request.Method == HttpMethod.Get && path == LeaderboardApi.Daily)
        {
            if (me is null) return Error(HttpStatusCode.Unauthorized, "no valid token");
            var course = Tarnwick.Daily.DailyCourse.For(Today(), DailyKey);
            // Built from day and account rather than a counter, so asking again on the same day
            // returns the same ticket and replaces its entry.
            string ticket = $"daily-{course.DayText}-{me.Value.Id}";
            issued[ticket] = (me.Value.Id, course.Seed);
            return Json(HttpStatusCode.OK, course.ToAnswer(ticket), json.DailyCourseAnswer);
        }
        if (request.Method == HttpMethod.Post && path == LeaderboardApi.Runs)
        {
            if (me is null) return Error(HttpStatusCode.Unauthorized, "no valid token");
            if (body.Length == 0) return Error(HttpStatusCode.BadRequest, "the replay is damaged");
            if (body.Length > LeaderboardApi.MaxReplayBytes) return Error(HttpStatusCode.RequestEntityTooLarge, "the replay is too large");
            string digest = Convert.ToHexString(SHA256.HashData(body));
            if (!runsByDigest.TryGetValue(digest, out string? runId))
            {
                runId = "run-" + (runs.Count + 1);
                runsByDigest[digest] = runId;
                runs.Add((runId, me.Value.Id, 0, LeaderboardApi.Pending, null, body));
            }
            // Says pending even for a repeated upload whose run is already decided; the current
            // status comes from the run's own path.
            return Json(HttpStatusCode.Accepted, new RunAccepted(runId, LeaderboardApi.Pending), json.RunAccepted);
        }
        if (request.Method == HttpMethod.Get && path.StartsWith(LeaderboardApi.Runs + "/", StringComparison.Ordinal))
        {
            string rest = path[(LeaderboardApi.Runs.Length + 1)..];
            bool replay = rest.EndsWith("/replay", StringComparison.Ordinal);
            // "run-1/replay" gives id "run-1" with replay set; plain "run-1" asks for the status.
            string id = replay ? rest[..^"/replay".Length] : rest;
            int i = runs.FindIndex(r => r.Id == id);
            if (i < 0) return Error(HttpStatusCode.NotFound, "no such run");
            var run = runs[i];
            // As the real server: a run not (yet) verified is its owner's business only.
            bool owner = me is not null && me.Value.Id == run.AccountId;
            // The same 404 as for an unknown id, so the answer does not reveal that the run
            // exists. As this precedes the verdict, a stranger's request cannot decide a pending
            // run.
            if (run.Status != LeaderboardApi.Verified && !owner)
                return Error(HttpStatusCode.NotFound, "no such run");
            // Returns before the verdict step, so downloading a replay leaves a pending run
            // pending.
            if (replay) return new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(run.Bytes) };
            // Asked only while the run is pending, so a decision sticks; a null verdict is asked
            // for again on the next status request. With the default verdict the first request
            // gives verified with score 10, or held with score 10 if HoldReason is set. A
            // rejection ignores HoldReason.
            if (run.Status == LeaderboardApi.Pending && Verdict(run.Bytes) is { } v)
                runs[i] = run = !v.Verified ? run with { Status = LeaderboardApi.Rejected, Score = v.Score, Reason = v.Reason }
                    : HoldReason is { } hold ? run with { Status = LeaderboardApi.Held, Score = v.Score, Reason = hold }
                    : run with { Status = LeaderboardApi.Verified, Score = v.Score, Reason = v.Reason };
            // A rejected run keeps its score in the list, but the answer carries null for it, as
            // for a pending one.
            return Json(HttpStatusCode.OK, new RunStatus(run.Id, run.AccountId, run.Status, run.Status is LeaderboardApi.Verified or LeaderboardApi.Held ? run.Score : null, run.Reason), json.RunStatus);
        }
        if (request.Method == HttpMethod.Get && path.StartsWith(LeaderboardApi.Boards + "/", StringComparison.Ordinal))
        {
            boardReads.Add(path + request.RequestUri.Query);
            // "daily/top" splits into "daily" and "top". The first part, the board's name, is not
            // examined: each board shows the same entries.
            string[] parts = path[(LeaderboardApi.Boards.Length + 1)..].Split('/');
            var board = Board();
            // A missing or unreadable limit means 10; a larger one than MaxPageSize is cut to it.
            int limit = int.TryParse(query["limit"], out int l) ? Math.Min(l, LeaderboardApi.MaxPageSize) : 10;
            if (parts.Length == 2 && parts[1] == "top") return Json(HttpStatusCode.OK, new BoardPage(board.Take(limit).ToList(), null), json.BoardPage);
            if (parts.Length == 3 && parts[1] == "accounts")
            {
                var e = board.Find(x => x.AccountId == parts[2]);
                return e is null ? Error(HttpStatusCode.NotFound, "no entry") : Json(HttpStatusCode.OK, e, json.BoardEntry);
            }
            if (parts.Length == 3 && parts[1] == "around")
            {
                int at = board.FindIndex(x => x.AccountId == parts[2]);
                if (at < 0) return Error(HttpStatusCode.NotFound, "no entry");
                // Starts limit / 2 places above the account, stopping at the top. With limit 5,
                // index 7 (rank 8) gives ranks 6 to 10, while index 1 gives ranks 1 to 5; near the
                // bottom the page is shorter.
                int from = Math.Max(0, at - limit / 2);
                return Json(HttpStatusCode.OK, new BoardPage(board.Skip(from).Take(limit).ToList(), null), json.BoardPage);
            }
        }
        return Error(HttpStatusCode.NotFound, "no such path");
    }

    // Each account's best verified run, then the others; ranks from 1.
    List<BoardEntry> Board()
    {
        var names = accountsByToken.Values.ToDictionary(a => a.Id, a => a.Name);
        var entries = runs.Where(r => r.Status == LeaderboardApi.Verified).GroupBy(r => r.AccountId)
            .Select(g => g.MaxBy(r => r.Score))
            .Select(r => (r.AccountId, Name: names.GetValueOrDefault(r.AccountId, "?"), r.Score, RunId: r.Id))
            .Concat(Others.Select(o => (o.AccountId, o.Name, o.Score, RunId: "run-of-" + o.AccountId)))
            .OrderByDescending(e => e.Score).ToList();
        // Equal scores still get consecutive ranks: 20, 10, 10 become 1, 2, 3. The sort is stable,
        // so in a tie uploaded runs stand before Others. The time is that of the read, not of the
        // upload.
        return entries.Select((e, i) => new BoardEntry(i + 1, e.AccountId, e.Name, e.Score, e.RunId, DateTimeOffset.UtcNow)).ToList();
    }

    /// <summary>
    /// Takes the contract's type metadata so that bodies are written by the same serializer
    /// definitions Answer reads with.
    /// </summary>
    static HttpResponseMessage Json<T>(HttpStatusCode code, T value, JsonTypeInfo<T> type) =>
        new(code) { Content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(value, type)) { Headers = { ContentType = new("application/json") } } };

    static HttpResponseMessage Error(HttpStatusCode code, string reason) =>
        Json(code, new ApiError(reason), LeaderboardJson.Default.ApiError);
}
