using Tarnwick.Leaderboard.Store;
using Tarnwick.Leaderboard.Verification;

namespace Tarnwick.Leaderboard.Admin;

/// <summary>Backups of the SQLite store through SQLite's online backup API: a consistent copy of everything
/// committed when the copy began, taken while the server goes on writing (a plain file copy of a database in
/// use can miss what is still in its WAL). PostgreSQL's own tools do this for a PostgreSQL store.</summary>
static class Backups
{
    public static async Task<int> BackupAsync(AdminContext context, string[] args)
    {
        if (context.Store is not SqliteLeaderboardStore store)
        {
            Console.Error.WriteLine("This server keeps its data in PostgreSQL: back it up with pg_dump (see the README).");
            return 1;
        }
        if (!File.Exists(store.Path))
        {
            Console.Error.WriteLine($"There is no database at {store.Path} to back up.");
            return 1;
        }
        var file = Path.GetFullPath(args[0]);
        // A key kept in the data folder goes into the copy, so a restore gives back tickets that still verify.
        var keyFile = Path.Combine(context.Settings.DataDir, TicketKey.FileName);
        var key = context.Settings.TicketKey is null && File.Exists(keyFile) ? TicketKey.Load(null, context.Settings.DataDir) : null;
        await store.BackupToAsync(file, key, default);
        context.Output.WriteLine($"Backed up {store.Path} to {file}");
        return 0;
    }

    public static async Task<int> RestoreAsync(AdminContext context, string[] args)
    {
        if (context.Store is not SqliteLeaderboardStore store)
        {
            Console.Error.WriteLine("This server keeps its data in PostgreSQL: restore it with pg_restore or psql (see the README).");
            return 1;
        }
        var file = Path.GetFullPath(args[0]);
        if (!File.Exists(file))
        {
            Console.Error.WriteLine($"No backup at {file}.");
            return 1;
        }
        if (new FileInfo(store.Path).Length > 0 || File.Exists(Path.Combine(context.Settings.DataDir, TicketKey.FileName)))
        {
            Console.Error.WriteLine($"The data folder {context.Settings.DataDir} is in use: restore into an empty one (and start the server there).");
            return 1;
        }
        var problem = await store.RestoreFromAsync(file, Path.Combine(context.Settings.DataDir, TicketKey.FileName), default);
        if (problem is not null)
        {
            Console.Error.WriteLine($"{file} cannot be restored: {problem}");
            return 1;
        }
        context.Output.WriteLine($"Restored {file} into {store.Path}");
        return 0;
    }
}
