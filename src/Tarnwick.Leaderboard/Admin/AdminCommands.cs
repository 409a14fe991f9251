using Tarnwick.Leaderboard.Store;
using Tarnwick.Leaderboard.Verification;

namespace Tarnwick.Leaderboard.Admin;

/// <summary>"Tarnwick.Leaderboard admin COMMAND [ARG...] [--options]": tasks for whoever hosts the server, on the
/// same options and database as the server itself. A new command is one more entry in <see cref="Commands"/>.</summary>
public static class AdminCommands
{
    public sealed record Command(string Name, string Usage, string Summary, int Arguments, Func<AdminContext, string[], Task<int>> Run);

    public static readonly List<Command> Commands =
    [
        new("backup", "backup FILE", "a consistent copy of the SQLite database (and its ticket key) while the server runs", 1, Backups.BackupAsync),
        new("restore", "restore FILE", "a backup into an empty data folder, before the server starts there", 1, Backups.RestoreAsync),
    ];

    /// <summary>args: what follows "admin". Exit codes: 0 done, 1 failed (one line said why), 2 a bad command line.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter? output = null)
    {
        output ??= Console.Out;
        var positional = new List<string>();
        var options = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                options.Add(args[i]);
                if (!args[i].Contains('=') && i + 1 < args.Length) options.Add(args[++i]);
            }
            else positional.Add(args[i]);
        }
        var command = positional.Count == 0 ? null : Commands.Find(c => c.Name == positional[0]);
        if (command is null || positional.Count - 1 != command.Arguments)
        {
            Console.Error.WriteLine(command is null
                ? (positional.Count == 0 ? "An admin command is needed." : $"No admin command \"{positional[0]}\".")
                : $"Usage: admin {command.Usage}");
            Console.Error.WriteLine("The admin commands (with the server's options, such as --data-dir or --database):");
            foreach (var c in Commands) Console.Error.WriteLine($"  admin {c.Usage,-20} {c.Summary}");
            return 2;
        }
        await using var app = LeaderboardServer.Build([.. options]);
        var context = new AdminContext(app.Services, app.Services.GetRequiredService<LeaderboardSettings>(), output);
        return await command.Run(context, [.. positional.Skip(1)]);
    }
}

/// <summary>What a command works on: the server's services (built, not started) and its settings.</summary>
public sealed record AdminContext(IServiceProvider Services, LeaderboardSettings Settings, TextWriter Output)
{
    public LeaderboardStore Store => Services.GetRequiredService<LeaderboardStore>();

    public TicketSigner Signer => Services.GetRequiredService<TicketSigner>();
}
