using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarnwick.Tests.Services.Online;

/// <summary>
/// A small HTTP/1.1 server on a loopback port that stands in front of the in-memory leaderboard as a portal,
/// a proxy or a broken server would: each request either passes through to <see cref="Real"/> or meets the
/// first <see cref="Fault"/> that matches it. The game reaches it through its own sockets, redirects and all.
/// Answers once per connection and closes it; stops with its tests.
/// </summary>
sealed class LyingServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly object gate = new();
    readonly List<Fault> faults = new();
    readonly List<string> seen = new();

    /// <summary>What a matching request gets instead of the real answer.</summary>
    public abstract record Answer;
    /// <summary>A status with a body of its own, as a proxy's page.</summary>
    public sealed record Raw(int Status, string ContentType, byte[] Body, string? ExtraHeaders = null) : Answer
    {
        public Raw(int status, string contentType, string body, string? extraHeaders = null) : this(status, contentType, Encoding.UTF8.GetBytes(body), extraHeaders) { }
    }
    /// <summary>Headers at once, then one byte of body a second, for as long as the game listens.</summary>
    public sealed record Trickle : Answer;
    /// <summary>The real answer's status and headers, with another body.</summary>
    public sealed record Body(string Json) : Answer;

    /// <summary>Requests of <paramref name="Method"/> whose path starts with <paramref name="PathStart"/> get <paramref name="Answer"/>; <paramref name="Times"/> of them (or all).</summary>
    public sealed record Fault(string Method, string PathStart, Answer Answer, int? Times = null);

    public LyingServer(FakeLeaderboardServer? real = null)
    {
        Real = real ?? new FakeLeaderboardServer();
        listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        _ = Task.Run(Accept);
    }

    public Uri Address { get; }

    /// <summary>The leaderboard behind: what it took is what counts as taken.</summary>
    public FakeLeaderboardServer Real { get; }

    /// <summary>Every request line that reached this port, as "METHOD /path".</summary>
    public IReadOnlyList<string> Seen { get { lock (gate) return seen.ToList(); } }

    public void Add(Fault fault) { lock (gate) faults.Add(fault); }

    public void Clear() { lock (gate) faults.Clear(); }

    async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var (method, target, headers, body) = await ReadRequest(stream);
                string path = target.Split('?')[0];
                Answer? answer = null;
                lock (gate)
                {
                    seen.Add($"{method} {path}");
                    int i = faults.FindIndex(f => f.Method == method && path.StartsWith(f.PathStart, StringComparison.Ordinal));
                    if (i >= 0)
                    {
                        var f = faults[i];
                        answer = f.Answer;
                        if (f.Times is { } n) { if (n <= 1) faults.RemoveAt(i); else faults[i] = f with { Times = n - 1 }; }
                    }
                }
                switch (answer)
                {
                    case Raw raw:
                        await Write(stream, raw.Status, raw.ContentType, raw.Body, raw.ExtraHeaders);
                        return;
                    case Trickle:
                        await WriteHead(stream, 200, "application/json", 1_000_000, null);
                        for (int s = 0; s < 120 && !stop.IsCancellationRequested; s++)
                        {
                            await stream.WriteAsync("{"u8.ToArray(), stop.Token);
                            await Task.Delay(1000, stop.Token);
                        }
                        return;
                }
                using var request = new HttpRequestMessage(new HttpMethod(method), new Uri(FakeLeaderboardServer.Address, target));
                if (body.Length > 0 || method is "POST" or "PATCH") request.Content = new ByteArrayContent(body);
                if (headers.TryGetValue("authorization", out var auth)) request.Headers.TryAddWithoutValidation("Authorization", auth);
                using var invoker = new HttpMessageInvoker(Real, disposeHandler: false);
                using var response = await invoker.SendAsync(request, stop.Token);
                byte[] bytes = answer is Body replaced ? Encoding.UTF8.GetBytes(replaced.Json) : await response.Content.ReadAsByteArrayAsync();
                await Write(stream, (int)response.StatusCode, response.Content.Headers.ContentType?.ToString() ?? "application/octet-stream", bytes, null);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or HttpRequestException or ObjectDisposedException) { }
        }
    }

    static async Task<(string Method, string Target, Dictionary<string, string> Headers, byte[] Body)> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("closed");
            head.Add(one[0]);
            if (head.Count > 64 * 1024) throw new IOException("headers too long");
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
        }
        int length = headers.TryGetValue("content-length", out var l) ? int.Parse(l) : 0;
        var body = new byte[length];
        int read = 0;
        while (read < length)
        {
            int n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0) throw new IOException("closed");
            read += n;
        }
        return (parts[0], parts[1], headers, body);
    }

    static Task WriteHead(NetworkStream stream, int status, string contentType, long length, string? extra) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status} {(HttpStatusCode)status}\r\nContent-Type: {contentType}\r\nContent-Length: {length}\r\nConnection: close\r\n{extra}\r\n")).AsTask();

    static async Task Write(NetworkStream stream, int status, string contentType, byte[] body, string? extra)
    {
        await WriteHead(stream, status, contentType, body.Length, extra);
        await stream.WriteAsync(body);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
