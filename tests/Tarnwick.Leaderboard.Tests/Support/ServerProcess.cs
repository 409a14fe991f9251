/*
 * Runs the server DLL under dotnet as a child process, in two ways. RunToEndAsync and its variants
 * wait for the process to exit and return its code and output. StartAsync picks a port, starts the
 * server, collects its output in the background and returns only once the health route answers;
 * the caller then owns the process and ends it with Kill or Dispose.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tarnwick.Leaderboard.Tests.Support;

/// <summary>The server as a process of its own on a loopback port, for the tests that kill it or run two.</summary>
public sealed class ServerProcess : IDisposable
{
    readonly Process process;
    /// <summary>
    /// Filled from the output and error callbacks, which run on other threads, so access goes
    /// through a lock on the list.
    /// </summary>
    readonly List<string> lines = [];

    ServerProcess(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public Uri Address { get; }

    public int Id => process.Id;

    /// <summary>The server at TARNWICK_SERVER_DLL (a published copy), else as its own build has it (without the game's
    /// desktop libraries), else the copy beside the tests.</summary>
    public static readonly string ServerDll = FindServer();

    /// <summary>
    /// Runs once, for the static field, so the environment variable has to be set before this class
    /// is first used.
    /// </summary>
    static string FindServer()
    {
        // Made absolute because the server may be started in another working directory, where a
        // relative path would point elsewhere.
        if (Environment.GetEnvironmentVariable("TARNWICK_SERVER_DLL") is { Length: > 0 } given) return Path.GetFullPath(given);
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // The test's own output folder supplies both names: from bin/Release/F come the framework
        // F and the configuration Release, so the server build that is picked matches the tests.
        var (framework, configuration) = (here.Name, here.Parent!.Name);
        for (var dir = here; dir is not null; dir = dir.Parent)
        {
            var own = Path.Combine(dir.FullName, "src", "Tarnwick.Leaderboard", "bin", configuration, framework, "Tarnwick.Leaderboard.dll");
            // Walks up until a folder holds both the solution file and a matching server build; if
            // none does, the copy beside the tests is used.
            if (File.Exists(Path.Combine(dir.FullName, "Tarnwick.slnx")) && File.Exists(own)) return own;
        }
        return Path.Combine(AppContext.BaseDirectory, "Tarnwick.Leaderboard.dll");
    }

    /// <summary>Runs the server to its end with <paramref name="args"/> (for start-up failures): its exit code and output.</summary>
    public static Task<(int Code, string Output)> RunToEndAsync(params string[] args) => RunToEndInAsync(null, args);

    /// <summary>The same, started in <paramref name="workingDirectory"/>.</summary>
    public static Task<(int Code, string Output)> RunToEndInAsync(string? workingDirectory, params string[] args) =>
        RunToEndInAsync(workingDirectory, null, args);

    /// <summary>The same, with these environment variables added.</summary>
    public static async Task<(int Code, string Output)> RunToEndInAsync(string? workingDirectory, IDictionary<string, string>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (workingDirectory is not null) start.WorkingDirectory = workingDirectory;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        start.ArgumentList.Add(ServerDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both streams are read from the start, before the wait: a child that fills a pipe nobody
        // empties would block and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // After 60 seconds the process and its children are killed and the caller gets a
        // TimeoutException, so a server that starts when it should fail can't hang the test.
        try { await p.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException) { p.Kill(true); throw new TimeoutException("the server did not stop"); }
        return (p.ExitCode, await output + await errors);
    }

    public static async Task<ServerProcess> StartAsync(string dataDir, string? database = null, string? ticketKey = null, int workers = 2,
        IEnumerable<string>? extra = null)
    {
        int port;
        // Port 0 makes the system choose a free port, known only after Start. The probe is closed
        // at once, because the server has to bind that port itself.
        using (var probe = new TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; }
        var dll = ServerDll;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            ArgumentList = { dll, "--urls", $"http://127.0.0.1:{port}", "--data-dir", dataDir, "--workers", workers.ToString(),
                "--Leaderboard:RateLimits:TicketsPerMinute=1000000", "--Leaderboard:RateLimits:RunsPerHour=1000000",
                "--Leaderboard:RateLimits:AccountsPerHour=1000000", "--Leaderboard:RateLimits:RequestsPerMinute=1000000",
                "--Leaderboard:Runs:MaxPendingPerAccount=1000000", "--Leaderboard:Review:TopPlaces=0",
                "--Logging:LogLevel:Default=Warning" },
        };
        if (database is not null) { start.ArgumentList.Add("--database"); start.ArgumentList.Add(database); }
        if (ticketKey is not null) { start.ArgumentList.Add("--ticket-key"); start.ArgumentList.Add(ticketKey); }
        foreach (var arg in extra ?? []) start.ArgumentList.Add(arg);
        var server = new ServerProcess(Process.Start(start)!, new Uri($"http://127.0.0.1:{port}"));
        // The handlers go on before reading begins, so that no line is missed. Reading on also
        // keeps the server from blocking on a full pipe.
        server.process.OutputDataReceived += (_, e) => server.Keep(e.Data);
        server.process.ErrorDataReceived += (_, e) => server.Keep(e.Data);
        server.process.BeginOutputReadLine();
        server.process.BeginErrorReadLine();
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow.AddSeconds(30);
        // Asks every 25 ms for up to 30 seconds. A refused connection or a request over its 2
        // seconds only means "not yet", while a process that has exited ends the wait at once with
        // its output in the message.
        while (DateTime.UtcNow < until)
        {
            if (server.process.HasExited) throw new InvalidOperationException("the server stopped: " + server.Output);
            try
            {
                if ((await client.GetAsync(new Uri(server.Address, "/health"))).IsSuccessStatusCode) return server;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(25);
        }
        server.Dispose();
        throw new TimeoutException("the server did not answer: " + server.Output);
    }

    void Keep(string? line)
    {
        if (line is null) return;
        // Keeps the first 200 lines, where start-up errors appear, and drops later ones so that a
        // long run can't grow the list without end. The null filtered out above marks the end of a
        // stream.
        lock (lines) { if (lines.Count < 200) lines.Add(line); }
    }

    public string Output { get { lock (lines) return string.Join("\n", lines); } }

    /// <summary>
    /// Hands out a copy, so a test can go through it while new lines still arrive.
    /// </summary>
    public IReadOnlyList<string> Lines { get { lock (lines) return [.. lines]; } }

    /// <summary>kill -9: no shutdown, no flush, whatever it was doing.</summary>
    public void Kill()
    {
        if (process.HasExited) return;
        process.Kill();
        // Kill returns before the process is gone; waiting up to 10 seconds lets a test restart on
        // the same data without meeting the old server.
        process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        // Disposing a Process only releases the handle and would leave the server running, so the
        // kill comes first.
        Kill();
        process.Dispose();
    }
}
