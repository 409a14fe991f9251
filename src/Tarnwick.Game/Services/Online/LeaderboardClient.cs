using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Services.Online;

/// <summary>
/// The leaderboard server's API, one method per call. Never throws: every failure becomes an answer
/// with a reason. Runs on whatever thread awaits it; the game hands the answers to the frame thread itself.
/// The token is sent only in the Authorization header and never written anywhere by this class.
/// Outside answers are not trusted: each exchange has one deadline for all of it (headers and body), a
/// redirect to another origin is not followed, only the server's own JSON error counts as a refusal, and
/// every answer is held against the contract before it is handed on.
/// </summary>
public sealed class LeaderboardClient : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);
    const int MaxRedirects = 5;

    readonly HttpClient http;
    readonly Uri server;
    readonly TimeSpan timeout;

    /// <param name="handler">What carries the requests: the system's sockets by default, a test server or a fake in tests.</param>
    /// <param name="timeout">The deadline of one whole exchange, from sending to the answer's last byte.</param>
    public LeaderboardClient(Uri server, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        this.server = server;
        this.timeout = timeout ?? DefaultTimeout;
        // Redirects are looked at here, not followed blindly: .NET would follow one to another origin.
        http = handler is null
            ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = this.timeout })
            : new HttpClient(handler, disposeHandler: false);
        http.Timeout = Timeout.InfiniteTimeSpan; // the exchange's own deadline covers the body too
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Tarnwick", "1"));
    }

    public Uri Server => server;

    static LeaderboardJson Json => LeaderboardJson.Default;

    public Task<ApiAnswer<AccountCreated>> CreateAccount(string name) =>
        Send(HttpMethod.Post, LeaderboardApi.Accounts, null, () => JsonBody(new CreateAccountRequest(name), Json.CreateAccountRequest), Json.AccountCreated);

    public Task<ApiAnswer<AccountInfo>> Rename(string token, string name) =>
        Send(HttpMethod.Patch, LeaderboardApi.Me, token, () => JsonBody(new RenameRequest(name), Json.RenameRequest), Json.AccountInfo);

    public Task<ApiAnswer<TicketIssued>> TakeTicket(string token) =>
        Send(HttpMethod.Post, LeaderboardApi.Tickets, token, null, Json.TicketIssued);

    /// <summary>The day's course and its ticket (account-bound, for any number of attempts that day).</summary>
    public Task<ApiAnswer<DailyCourseAnswer>> Daily(string token) =>
        Send(HttpMethod.Get, LeaderboardApi.Daily, token, null, Json.DailyCourseAnswer);

    public Task<ApiAnswer<RunAccepted>> UploadRun(string token, byte[] replay) =>
        Send(HttpMethod.Post, LeaderboardApi.Runs, token, () => new ByteArrayContent(replay) { Headers = { ContentType = new MediaTypeHeaderValue(LeaderboardApi.ReplayMediaType) } }, Json.RunAccepted);

    /// <summary>A run's verdict. Pending and rejected runs are shown to their owner only: pass its token.</summary>
    public Task<ApiAnswer<RunStatus>> Run(string runId, string? token = null) =>
        Send(HttpMethod.Get, LeaderboardApi.Run(runId), token, null, Json.RunStatus);

    /// <summary>Reports someone's listed run to the server's moderators, with one line saying why.</summary>
    public Task<ApiAnswer<ReportAccepted>> Report(string runId, string token, string reason) =>
        Send(HttpMethod.Post, LeaderboardApi.RunReports(runId), token, () => JsonBody(new ReportRequest(reason), Json.ReportRequest), Json.ReportAccepted);

    /// <param name="day">A daily board's day (yyyy-MM-dd); <paramref name="bots"/> reads the board's bots' twin.</param>
    public Task<ApiAnswer<BoardEntry>> Entry(string board, string accountId, string? week = null, string? day = null, bool bots = false) =>
        Send(HttpMethod.Get, LeaderboardApi.Entry(board, accountId, week, bots, day), null, null, Json.BoardEntry);

    public Task<ApiAnswer<BoardPage>> Top(string board, int limit, string? week = null, string? day = null, bool bots = false) =>
        Send(HttpMethod.Get, LeaderboardApi.Top(board, limit, null, week, bots, day), null, null, Json.BoardPage);

    public Task<ApiAnswer<BoardPage>> Around(string board, string accountId, int limit, string? week = null) =>
        Send(HttpMethod.Get, LeaderboardApi.Around(board, accountId, limit, week), null, null, Json.BoardPage);

    /// <summary>A listed run's replay file, at most the API's replay limit.</summary>
    public Task<ApiAnswer<byte[]>> Replay(string runId) =>
        Exchange(HttpMethod.Get, LeaderboardApi.RunReplay(runId), null, null, LeaderboardApi.MaxReplayBytes, static bytes =>
            bytes is null ? ApiAnswer<byte[]>.Failed(ApiOutcome.Refused, "the replay is larger than a replay can be") : ApiAnswer<byte[]>.Ok(bytes));

    // The API's paths start with "/": resolved beneath the base address so a path prefix is kept.
    Uri Url(string path) => new(server, path.TrimStart('/'));

    static HttpContent JsonBody<T>(T value, JsonTypeInfo<T> type) =>
        new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(value, type)) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") } };

    Task<ApiAnswer<T>> Send<T>(HttpMethod method, string path, string? token, Func<HttpContent>? body, JsonTypeInfo<T> answer) where T : class =>
        Exchange(method, path, token, body, MaxAnswerBytes, bytes =>
        {
            if (bytes is null) return ApiAnswer<T>.Failed(ApiOutcome.Unreadable, "the answer is longer than any the leaderboard gives");
            T? value;
            try { value = JsonSerializer.Deserialize(bytes, answer); }
            catch (JsonException) { return ApiAnswer<T>.Failed(ApiOutcome.Unreadable, "the answer is not in the leaderboard's form"); }
            if (value is null) return ApiAnswer<T>.Failed(ApiOutcome.Unreadable, "the answer is empty");
            var checkedValue = AnswerCheck.Check(value, out string? problem);
            return checkedValue is null
                ? ApiAnswer<T>.Failed(ApiOutcome.Unreadable, $"the answer is not in the leaderboard's form ({problem})")
                : ApiAnswer<T>.Ok(checkedValue);
        });

    /// <summary>
    /// One exchange under one deadline: the request, redirects within the server's own origin, and the answer's
    /// body read to at most <paramref name="limit"/> bytes (null to <paramref name="read"/> when longer).
    /// </summary>
    async Task<ApiAnswer<T>> Exchange<T>(HttpMethod method, string path, string? token, Func<HttpContent>? body, int limit, Func<byte[]?, ApiAnswer<T>> read)
    {
        using var deadline = new CancellationTokenSource(timeout);
        var ct = deadline.Token;
        try
        {
            var url = Url(path);
            for (int hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(method, url) { Content = body?.Invoke() };
                if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
                int code = (int)response.StatusCode;
                if (code is 301 or 302 or 303 or 307 or 308)
                {
                    var to = response.Headers.Location is { } location ? new Uri(url, location) : null;
                    if (to is null) return ApiAnswer<T>.Failed(ApiOutcome.Unreadable, $"the server answered {code} without saying where to");
                    if (!SameOrigin(to, server)) return ApiAnswer<T>.Failed(ApiOutcome.Moved, $"the server sent the game to another address ({ServerText.Line(to.GetLeftPart(UriPartial.Authority), 100)})");
                    if (hop == MaxRedirects) return ApiAnswer<T>.Failed(ApiOutcome.Unreadable, "the server sends the game round in circles");
                    if (code == 303 || (code is 301 or 302 && method == HttpMethod.Post)) { method = HttpMethod.Get; body = null; }
                    url = to;
                    continue;
                }
                if (!response.IsSuccessStatusCode) return await Failure<T>(response, ct).ConfigureAwait(false);
                if (response.Content.Headers.ContentLength > limit) return read(null);
                return read(await ReadAtMost(response.Content, limit, ct).ConfigureAwait(false));
            }
        }
        catch (Exception e) when (IsNetworkFailure(e))
        {
            return ApiAnswer<T>.Failed(ApiOutcome.Unreachable, Describe(e, deadline.IsCancellationRequested));
        }
    }

    static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase) && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

    // Boards of 100 entries are a few kilobytes; anything far beyond is not the server speaking.
    const int MaxAnswerBytes = 1 << 20;
    const int MaxErrorBytes = 16 * 1024;

    static async Task<byte[]?> ReadAtMost(HttpContent content, int limit, CancellationToken ct)
    {
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    static async Task<ApiAnswer<T>> Failure<T>(HttpResponseMessage response, CancellationToken ct)
    {
        int code = (int)response.StatusCode;
        if (code == (int)HttpStatusCode.TooManyRequests) return ApiAnswer<T>.Failed(ApiOutcome.RateLimited, "the server asks the game to slow down", RetryAfter(response));
        // Only the leaderboard's own error decides that a request is refused or an account gone: a proxy, a
        // portal or a broken server in front answers 401, 403, 404 or 413 with a page of its own.
        string? own = await OwnError(response, ct).ConfigureAwait(false);
        if (own is null) return ApiAnswer<T>.Failed(ApiOutcome.Unreachable, $"the server answered {code}, not in the leaderboard's own words");
        return code switch
        {
            (int)HttpStatusCode.NotFound => ApiAnswer<T>.Failed(ApiOutcome.NotFound, own),
            (int)HttpStatusCode.Unauthorized => ApiAnswer<T>.Failed(ApiOutcome.Unauthorized, own),
            (int)HttpStatusCode.Conflict => ApiAnswer<T>.Failed(ApiOutcome.Conflict, own),
            // A proxy in front may answer 408 or 425 for its own reasons: those are worth another try.
            (int)HttpStatusCode.RequestTimeout or 425 => ApiAnswer<T>.Failed(ApiOutcome.Unreachable, own),
            >= 400 and < 500 => ApiAnswer<T>.Failed(ApiOutcome.Refused, own),
            _ => ApiAnswer<T>.Failed(ApiOutcome.Unreachable, own),
        };
    }

    /// <summary>The server's one-line error (JSON with an "error" field, as plain JSON or a problem document); null when the answer is anything else.</summary>
    static async Task<string?> OwnError(HttpResponseMessage response, CancellationToken ct)
    {
        string? type = response.Content.Headers.ContentType?.MediaType;
        if (type is not ("application/json" or "application/problem+json")) return null;
        var bytes = await ReadAtMost(response.Content, MaxErrorBytes, ct).ConfigureAwait(false);
        if (bytes is null || bytes.Length == 0) return null;
        try
        {
            string line = ServerText.Line(JsonSerializer.Deserialize(bytes, LeaderboardJson.Default.ApiError)?.Error);
            return line.Length == 0 ? null : line;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        if (header?.Delta is { } delta) return delta;
        if (header?.Date is { } date) return date - DateTimeOffset.UtcNow;
        return null;
    }

    static bool IsNetworkFailure(Exception e) =>
        e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException or InvalidOperationException;

    static string Describe(Exception e, bool pastDeadline) => e switch
    {
        _ when pastDeadline => "the server did not answer in time",
        TaskCanceledException or OperationCanceledException => "the request was given up",
        HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => "the server cannot be reached",
        HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } => "the server's name cannot be found",
        _ => "the connection failed: " + ServerText.Line(e.Message, 120),
    };

    public void Dispose() => http.Dispose();
}
