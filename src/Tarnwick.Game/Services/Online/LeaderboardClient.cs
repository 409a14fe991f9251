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
/// </summary>
public sealed class LeaderboardClient : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    readonly HttpClient http;
    readonly Uri server;

    /// <param name="handler">What carries the requests: the system's sockets by default, a test server or a fake in tests.</param>
    public LeaderboardClient(Uri server, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        this.server = server;
        http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.Timeout = timeout ?? DefaultTimeout;
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Tarnwick", "1"));
    }

    public Uri Server => server;

    static LeaderboardJson Json => LeaderboardJson.Default;

    public Task<ApiAnswer<AccountCreated>> CreateAccount(string name) =>
        Send(HttpMethod.Post, LeaderboardApi.Accounts, null, JsonBody(new CreateAccountRequest(name), Json.CreateAccountRequest), Json.AccountCreated);

    public Task<ApiAnswer<AccountInfo>> Rename(string token, string name) =>
        Send(new HttpMethod("PATCH"), LeaderboardApi.Me, token, JsonBody(new RenameRequest(name), Json.RenameRequest), Json.AccountInfo);

    public Task<ApiAnswer<TicketIssued>> TakeTicket(string token) =>
        Send(HttpMethod.Post, LeaderboardApi.Tickets, token, null, Json.TicketIssued);

    /// <summary>The day's course and its ticket (account-bound, for any number of attempts that day).</summary>
    public Task<ApiAnswer<DailyCourseAnswer>> Daily(string token) =>
        Send(HttpMethod.Get, LeaderboardApi.Daily, token, null, Json.DailyCourseAnswer);

    public Task<ApiAnswer<RunAccepted>> UploadRun(string token, byte[] replay)
    {
        var body = new ByteArrayContent(replay);
        body.Headers.ContentType = new MediaTypeHeaderValue(LeaderboardApi.ReplayMediaType);
        return Send(HttpMethod.Post, LeaderboardApi.Runs, token, body, Json.RunAccepted);
    }

    /// <summary>A run's verdict. Pending and rejected runs are shown to their owner only: pass its token.</summary>
    public Task<ApiAnswer<RunStatus>> Run(string runId, string? token = null) =>
        Send(HttpMethod.Get, LeaderboardApi.Run(runId), token, null, Json.RunStatus);

    public Task<ApiAnswer<BoardEntry>> Entry(string board, string accountId, string? week = null) =>
        Send(HttpMethod.Get, LeaderboardApi.Entry(board, accountId, week), null, null, Json.BoardEntry);

    public Task<ApiAnswer<BoardPage>> Top(string board, int limit, string? week = null) =>
        Send(HttpMethod.Get, LeaderboardApi.Top(board, limit, null, week), null, null, Json.BoardPage);

    public Task<ApiAnswer<BoardPage>> Around(string board, string accountId, int limit, string? week = null) =>
        Send(HttpMethod.Get, LeaderboardApi.Around(board, accountId, limit, week), null, null, Json.BoardPage);

    /// <summary>A listed run's replay file, at most the API's replay limit.</summary>
    public async Task<ApiAnswer<byte[]>> Replay(string runId)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Url(LeaderboardApi.RunReplay(runId)));
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return await Failure<byte[]>(response).ConfigureAwait(false);
            if (response.Content.Headers.ContentLength > LeaderboardApi.MaxReplayBytes)
                return ApiAnswer<byte[]>.Failed(ApiOutcome.Refused, "the replay is larger than a replay can be");
            var bytes = await ReadAtMost(response.Content, LeaderboardApi.MaxReplayBytes).ConfigureAwait(false);
            return bytes is null ? ApiAnswer<byte[]>.Failed(ApiOutcome.Refused, "the replay is larger than a replay can be") : ApiAnswer<byte[]>.Ok(bytes);
        }
        catch (Exception e) when (IsNetworkFailure(e))
        {
            return ApiAnswer<byte[]>.Failed(ApiOutcome.Unreachable, Describe(e));
        }
    }

    /// <summary>True when the server answers its health check.</summary>
    public async Task<bool> IsHealthy()
    {
        try
        {
            using var response = await http.GetAsync(Url(LeaderboardApi.Health)).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (IsNetworkFailure(e))
        {
            return false;
        }
    }

    // The API's paths start with "/": resolved beneath the base address so a path prefix is kept.
    Uri Url(string path) => new(server, path.TrimStart('/'));

    static HttpContent JsonBody<T>(T value, JsonTypeInfo<T> type) =>
        new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(value, type)) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") } };

    async Task<ApiAnswer<T>> Send<T>(HttpMethod method, string path, string? token, HttpContent? body, JsonTypeInfo<T> answer)
    {
        try
        {
            using var request = new HttpRequestMessage(method, Url(path)) { Content = body };
            if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return await Failure<T>(response).ConfigureAwait(false);
            var bytes = await ReadAtMost(response.Content, MaxAnswerBytes).ConfigureAwait(false);
            if (bytes is null) return ApiAnswer<T>.Failed(ApiOutcome.Unreachable, "the server's answer is too long");
            var value = JsonSerializer.Deserialize(bytes, answer);
            return value is null ? ApiAnswer<T>.Failed(ApiOutcome.Unreachable, "the server's answer is empty") : ApiAnswer<T>.Ok(value);
        }
        catch (JsonException)
        {
            return ApiAnswer<T>.Failed(ApiOutcome.Unreachable, "the server's answer could not be read");
        }
        catch (Exception e) when (IsNetworkFailure(e))
        {
            return ApiAnswer<T>.Failed(ApiOutcome.Unreachable, Describe(e));
        }
        finally
        {
            body?.Dispose();
        }
    }

    // Boards of 100 entries are a few kilobytes; anything far beyond is not the server speaking.
    const int MaxAnswerBytes = 1 << 20;

    static async Task<byte[]?> ReadAtMost(HttpContent content, int limit)
    {
        await using var stream = await content.ReadAsStreamAsync().ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    static async Task<ApiAnswer<T>> Failure<T>(HttpResponseMessage response)
    {
        int code = (int)response.StatusCode;
        string reason = await ReasonOf(response).ConfigureAwait(false);
        return code switch
        {
            (int)HttpStatusCode.NotFound => ApiAnswer<T>.Failed(ApiOutcome.NotFound, reason),
            (int)HttpStatusCode.Unauthorized or (int)HttpStatusCode.Forbidden => ApiAnswer<T>.Failed(ApiOutcome.Unauthorized, reason),
            (int)HttpStatusCode.TooManyRequests => ApiAnswer<T>.Failed(ApiOutcome.RateLimited, reason, RetryAfter(response)),
            // A proxy in front may answer 408 or 425 for its own reasons: those are worth another try.
            (int)HttpStatusCode.RequestTimeout or 425 => ApiAnswer<T>.Failed(ApiOutcome.Unreachable, reason),
            >= 400 and < 500 => ApiAnswer<T>.Failed(ApiOutcome.Refused, reason),
            _ => ApiAnswer<T>.Failed(ApiOutcome.Unreachable, reason),
        };
    }

    // The server's one-line error when it sent one, else the status; kept short, as it may be shown.
    static async Task<string> ReasonOf(HttpResponseMessage response)
    {
        string fallback = $"the server answered {(int)response.StatusCode}";
        try
        {
            var bytes = await ReadAtMost(response.Content, 16 * 1024).ConfigureAwait(false);
            if (bytes is null || bytes.Length == 0) return fallback;
            var error = JsonSerializer.Deserialize(bytes, LeaderboardJson.Default.ApiError);
            string? line = error?.Error?.ReplaceLineEndings(" ").Trim();
            if (string.IsNullOrEmpty(line)) return fallback;
            return line.Length <= 200 ? line : line[..200];
        }
        catch (Exception e) when (e is JsonException || IsNetworkFailure(e))
        {
            return fallback;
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

    static string Describe(Exception e) => e switch
    {
        TaskCanceledException or OperationCanceledException => "the server did not answer in time",
        HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => "the server cannot be reached",
        HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } => "the server's name cannot be found",
        _ => "the connection failed: " + e.Message.ReplaceLineEndings(" "),
    };

    public void Dispose() => http.Dispose();
}
