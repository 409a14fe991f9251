/*
 * Measures a real server process from outside: starts it on a free loopback port with its own data
 * folder, waits for its health path, then reads its memory from /proc before and after a load.
 * Tickets are not requested over HTTP; the bench signs them with the key in the server's data
 * folder and writes them straight into its SQLite store. The same store object then tells when no
 * run is pending. Whatever happens after the start, the process is killed and the folder deleted.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tarnwick.Leaderboard.Store;
using Tarnwick.Leaderboard.Verification;

namespace Tarnwick.Leaderboard.Bench;

/// <summary>The server process's memory: resident when idle after start, and its peak through a load of
/// 2,000 submissions verified by its workers.</summary>
static class MemoryBench
{
    public static async Task RunAsync()
    {
        var dir = Figures.TempFolder("memory");
        int port;
        // Port 0 lets the system pick a free port. The listener is disposed before the server
        // starts, which leaves the port open for it to bind.
        using (var probe = new TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; }
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tarnwick.Leaderboard.dll"), "--urls", $"http://127.0.0.1:{port}", "--data-dir", dir, "--workers", "4" }
                     .Concat(BenchServer.LoadArgs))
            start.ArgumentList.Add(a);
        using var server = Process.Start(start)!;
        // Redirected output has to be read even though it is dropped: a full pipe would block the
        // server in the middle of the load.
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
            var until = DateTime.UtcNow.AddSeconds(30);
            while (true)
            {
                // Connections are refused until the server listens, so that exception means try
                // again, up to the 30-second deadline.
                try { if ((await http.GetAsync("/health")).IsSuccessStatusCode) break; }
                catch (HttpRequestException) { }
                if (DateTime.UtcNow > until) throw new TimeoutException("the server did not start");
                await Task.Delay(50);
            }
            await Task.Delay(2000);
            Console.WriteLine($"memory: idle after start: {Kib(server.Id, "VmRSS") / 1024.0:F0} MiB resident");

            var run = BenchRuns.Record(seed: 9, seconds: 60);
            var seed = BenchRuns.Header(run).Seed;
            var account = await Load.AccountAsync(http, "Memory");
            var store = new SqliteLeaderboardStore(Path.Combine(dir, SqliteLeaderboardStore.FileName));
            var signer = new TicketSigner(TicketKey.Load(null, dir));
            const int count = 2000;
            var replays = new byte[count][];
            for (var i = 0; i < count; i++)
            {
                // The id is the index as 24 hex digits, so 10 ends in "00a" and no two tickets
                // share one. The round trip through Unix seconds drops the fraction from the
                // expiry, so the stored and the signed value are the same whole second.
                var claims = new TicketClaims($"{i:x24}", account.AccountId, seed, DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeSeconds()));
                await store.AddTicketAsync(claims.TicketId, account.AccountId, seed, claims.ExpiresAt, default);
                replays[i] = BenchRuns.WithTicket(run, signer.Sign(claims));
            }
            await Load.ManyAsync(count, 32, i => Load.SubmitAsync(http, account.Token, replays[i]));
            await Load.UntilNonePendingAsync(store, TimeSpan.FromMinutes(5));
            Console.WriteLine($"memory: after {count} one-minute runs submitted and verified by 4 workers: {Kib(server.Id, "VmRSS") / 1024.0:F0} MiB resident, " +
                $"peak {Kib(server.Id, "VmHWM") / 1024.0:F0} MiB");
            await store.DisposeAsync();
        }
        finally
        {
            // The process has to be gone before its data folder is deleted.
            server.Kill();
            server.WaitForExit();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Linux only. A line such as "VmRSS:   123456 kB" loses its label and padding, and the part
    /// before the next space, 123456, is parsed.
    /// </summary>
    static long Kib(int pid, string field) =>
        long.Parse(File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith(field + ":"))[(field.Length + 1)..].Trim().Split(' ')[0]);
}
