using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Leaderboard.Tests.GameClient;

/// <summary>
/// The game's line to an in-process server: the server can be taken away (connections refused), swapped for a
/// restarted one, or made to lose the answers to run uploads after it has taken them (a connection cut mid-upload).
/// </summary>
sealed class ServerLine : HttpMessageHandler
{
    volatile HttpMessageHandler? target;
    int runPosts;

    public HttpMessageHandler? Target { get => target; set => target = value; }

    /// <summary>The server stores the run, and the game never hears back.</summary>
    public volatile bool LoseRunAnswers;

    public int RunPosts => Volatile.Read(ref runPosts);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        bool run = request.Method == HttpMethod.Post && request.RequestUri!.AbsolutePath == LeaderboardApi.Runs;
        if (run) Interlocked.Increment(ref runPosts);
        var to = target ?? throw new HttpRequestException(HttpRequestError.ConnectionError, "Connection refused (the test server is stopped)");
        using var invoker = new HttpMessageInvoker(to, disposeHandler: false);
        var response = await invoker.SendAsync(request, cancellationToken);
        if (run && LoseRunAnswers)
        {
            response.Dispose();
            throw new HttpRequestException(HttpRequestError.ConnectionError, "The connection was reset (the test cut it)");
        }
        return response;
    }
}
