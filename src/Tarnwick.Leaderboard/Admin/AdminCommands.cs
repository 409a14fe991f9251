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
        new("review", "review", "held and reported runs, oldest first", 0, Moderation.ReviewAsync),
        new("approve", "approve RUN", "a held run ranks (a reported one keeps its place and its reports close)", 1, Moderation.ApproveAsync),
        new("reject", "reject RUN --reason TEXT", "a held or ranked run is refused; its owner sees the reason", 1, Moderation.RejectAsync),
        new("hide", "hide RUN --reason TEXT", "a ranked run leaves every board", 1, Moderation.HideAsync),
        new("restore-run", "restore-run RUN", "a hidden run ranks again (also: restore RUN, for a run id)", 1, Moderation.RestoreAsync),
        new("ban", "ban ACCOUNT --reason TEXT", "the account leaves every board and may send no more runs", 1, Moderation.BanAsync),
        new("unban", "unban ACCOUNT", "the account's runs rank again", 1, Moderation.UnbanAsync),
        new("rename", "rename ACCOUNT NAME", "gives an account another name", 2, Moderation.RenameAsync),
        new("log", "log", "every moderator's act: when, what, why and by whom", 0, Moderation.LogAsync),
        new("replay", "replay RUN FILE", "writes a run's replay (held ones too) to watch with Tarnwick --replay FILE", 2, Moderation.ReplayAsync),
    ];

    /// <summary>args: what follows "admin". Exit codes: 0 done, 1 failed (one line said why), 2 a bad command line.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter? output = null)
    {
        output ??= Console.Out;
        var positional = new List<string>();
        var options = new List<string>();
        string? reason = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--reason" && i + 1 < args.Length) reason = args[++i];
            else if (args[i].StartsWith("--reason=", StringComparison.Ordinal)) reason = args[i]["--reason=".Length..];
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                options.Add(args[i]);
                if (!args[i].Contains('=') && i + 1 < args.Length) options.Add(args[++i]);
            }
            else positional.Add(args[i]);
        }
        // "restore" is a backup's restore with a file, a hidden run's with a run id.
        if (positional is ["restore", var what] && Moderation.IsId(what)) positional[0] = "restore-run";
        var command = positional.Count == 0 ? null : Commands.Find(c => c.Name == positional[0]);
        if (command is null || positional.Count - 1 != command.Arguments)
        {
            Console.Error.WriteLine(command is null
                ? (positional.Count == 0 ? "An admin command is needed." : $"No admin command \"{positional[0]}\".")
                : $"Usage: admin {command.Usage}");
            Console.Error.WriteLine("The admin commands (with the server's options, such as --data-dir or --database):");
            foreach (var c in Commands) Console.Error.WriteLine($"  admin {c.Usage,-26} {c.Summary}");
            return 2;
        }
        await using var app = LeaderboardServer.Build([.. options]);
        var context = new AdminContext(app.Services, app.Services.GetRequiredService<LeaderboardSettings>(), output) { Reason = reason };
        return await command.Run(context, [.. positional.Skip(1)]);
    }
}

/// <summary>What a command works on: the server's services (built, not started) and its settings.</summary>
public sealed record AdminContext(IServiceProvider Services, LeaderboardSettings Settings, TextWriter Output)
{
    /// <summary>--reason TEXT, for the acts that need one.</summary>
    public string? Reason { get; init; }

    public LeaderboardStore Store => Services.GetRequiredService<LeaderboardStore>();

    public TicketSigner Signer => Services.GetRequiredService<TicketSigner>();
}
