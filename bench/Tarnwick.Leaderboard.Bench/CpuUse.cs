using System.Diagnostics;
using System.Globalization;
using Npgsql;

namespace Tarnwick.Leaderboard.Bench;

/// <summary>CPU time spent so far by this process (the load and the server share it) and, on a PostgreSQL on this
/// machine, by the database's processes: the postmaster, its live children and the children it has reaped. Read
/// from /proc; null where there is none.</summary>
sealed class CpuUse
{
    readonly int? postmaster;
    static readonly double TickMs = 1000.0 / 100; // USER_HZ is 100 on Linux

    CpuUse(int? postmaster) => this.postmaster = postmaster;

    public static async Task<CpuUse> OfAsync(string? postgres)
    {
        if (postgres is null || !OperatingSystem.IsLinux()) return new CpuUse(null);
        await using var connection = new NpgsqlConnection(postgres);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT pg_backend_pid()", connection);
        var backend = (int)(await command.ExecuteScalarAsync())!;
        var stat = Stat(backend);
        return new CpuUse(stat is null ? null : int.Parse(stat[1], CultureInfo.InvariantCulture));
    }

    public static double SelfMs() => Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;

    /// <summary>The database's CPU so far in ms, or null when it is not on this machine.</summary>
    public double? DatabaseMs()
    {
        if (postmaster is not { } pid || Stat(pid) is not { } own) return null;
        // utime, stime, cutime, cstime: fields 14 to 17, here 11 to 14 after the state.
        var parent = pid.ToString(CultureInfo.InvariantCulture);
        double ticks = 0;
        for (var f = 11; f <= 14; f++) ticks += long.Parse(own[f], CultureInfo.InvariantCulture);
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var child) || Stat(child) is not { } s || s[1] != parent) continue;
            ticks += long.Parse(s[11], CultureInfo.InvariantCulture) + long.Parse(s[12], CultureInfo.InvariantCulture);
        }
        return ticks * TickMs;
    }

    /// <summary>The fields of /proc/PID/stat after the command's name (state first), or null.</summary>
    static string[]? Stat(int pid)
    {
        try
        {
            var text = File.ReadAllText($"/proc/{pid}/stat");
            return text[(text.LastIndexOf(')') + 2)..].Split(' ');
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
