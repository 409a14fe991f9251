/*
 * Carries out the moderators' commands on runs and accounts, and prints the review queue, the log
 * and replays for them. Acts that change something pass through one path that opens the store,
 * runs the change under the moderator's name and turns a refusal into an exit code; those that
 * need a reason are checked before that. Commands return 0 when done, 1 when the store or a file
 * stands in the way, and 2 for unusable arguments. Text that may come from players is filtered
 * before it is printed.
 */
using System.Globalization;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Endpoints;
using Tarnwick.Leaderboard.Store;

namespace Tarnwick.Leaderboard.Admin;

/// <summary>The moderators' commands: each act one transaction with its row in the log, which names the system
/// user who ran it. They work on the server's database whether the server runs or not.</summary>
static class Moderation
{
    /// <summary>
    /// The command line also uses this to tell "restore RUN" from "restore FILE".
    /// </summary>
    public static bool IsId(string text) => RunEndpoints.IsId(text);

    public static async Task<int> ReviewAsync(AdminContext context, string[] args)
    {
        var store = await OpenAsync(context);
        if (store is null) return 1;
        var items = await store.ReviewAsync(default);
        var o = context.Output;
        if (items.Count == 0)
        {
            o.WriteLine("Nothing to review.");
            return 0;
        }
        var c = CultureInfo.InvariantCulture;
        foreach (var item in items)
        {
            // Frames at 60 a second: the run's length as the game plays it.
            var minutes = (item.Frames ?? 0) / 3600.0;
            // 5400 frames make 1.5 minutes, so a score of 300 shows as 200.0 points/min. Missing
            // or zero frames print "no length", which also avoids dividing by zero.
            o.WriteLine(string.Create(c, $"run {item.RunId}  {item.Status}  score {item.Score}  {item.Frames} frames ({minutes:0.0} min)  ") +
                (minutes > 0 ? string.Create(c, $"{item.Score / minutes:0.0} points/min") : "no length"));
            o.WriteLine($"  account {item.AccountId}  \"{Terminal(item.Name)}\"" + (item.Banned is null ? "" : $"  banned: {Terminal(item.Banned)}"));
            var sent = item.SubmittedAt.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", c);
            if (item.TicketExpiresAt is { } expires)
            {
                // The issue time is worked back from the expiry with the lifetime now in the
                // settings: expiry 14:00 less 2 hours is 12:00, so a run received at 12:30 came 30
                // minutes after.
                var after = item.SubmittedAt - (expires - context.Settings.TicketLifetime);
                o.WriteLine(string.Create(c, $"  received {sent}, {Span(after)} after its ticket was issued"));
            }
            else o.WriteLine($"  received {sent}");
            // No signals become an empty array, so the loop and the Contains below need no null
            // check. Both work on the raw lines; filtering happens only on printing, or the
            // comparison could miss a match.
            var signals = item.Signals?.Split('\n') ?? [];
            foreach (var line in signals) o.WriteLine($"  signal: {Terminal(line)}");
            // The held reason repeats the signals; the rest of it (places, score) is said once more here.
            if (item.Status == Contracts.LeaderboardApi.Held && item.Reason is not null)
                foreach (var why in item.Reason.Split("; ").Where(r => !signals.Contains(r))) o.WriteLine($"  held: {Terminal(why)}");
            foreach (var report in item.Reports) o.WriteLine($"  reported: {Terminal(report)}");
        }
        o.WriteLine(string.Create(c, $"{items.Count} to review: admin approve RUN, reject RUN --reason TEXT, hide RUN --reason TEXT, ban ACCOUNT --reason TEXT"));
        return 0;
    }

    public static Task<int> ApproveAsync(AdminContext context, string[] args) =>
        Act(context, (store, actor) => store.ApproveAsync(args[0], actor, default), $"Approved run {args[0]}.");

    public static Task<int> RejectAsync(AdminContext context, string[] args) =>
        WithReason(context, "reject", reason => Act(context, (store, actor) => store.RejectAsync(args[0], reason, actor, default), $"Rejected run {args[0]}."));

    public static Task<int> HideAsync(AdminContext context, string[] args) =>
        WithReason(context, "hide", reason => Act(context, (store, actor) => store.HideAsync(args[0], reason, actor, default), $"Hid run {args[0]}."));

    public static Task<int> RestoreAsync(AdminContext context, string[] args) =>
        Act(context, (store, actor) => store.RestoreAsync(args[0], actor, default), $"Restored run {args[0]}.");

    public static Task<int> BanAsync(AdminContext context, string[] args) =>
        WithReason(context, "ban", reason => Act(context, (store, actor) => store.BanAsync(args[0], reason, actor, default), $"Banned account {args[0]}."));

    public static Task<int> UnbanAsync(AdminContext context, string[] args) =>
        Act(context, (store, actor) => store.UnbanAsync(args[0], actor, default), $"Unbanned account {args[0]}.");

    public static Task<int> RenameAsync(AdminContext context, string[] args)
    {
        // The name is cleaned before the store is opened, so a bad one changes nothing, and the
        // cleaned form is what gets stored and reported.
        if (!PlayerName.TryClean(args[1], out var name, out var why))
        {
            Console.Error.WriteLine(why);
            return Task.FromResult(2);
        }
        return Act(context, (store, actor) => store.RenameByModeratorAsync(args[0], name, actor, default), $"Renamed account {args[0]} to \"{Terminal(name)}\".");
    }

    public static async Task<int> LogAsync(AdminContext context, string[] args)
    {
        var store = await OpenAsync(context);
        if (store is null) return 1;
        var acts = await store.ModerationLogAsync(default);
        // An empty log is still a success: the loop prints nothing and the result is 0.
        if (acts.Count == 0) context.Output.WriteLine("No moderation yet.");
        foreach (var act in acts)
            context.Output.WriteLine(act.At.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture) +
                $"  {act.Command}  {act.Target}  by {Terminal(act.Actor)}" + (act.Reason is null ? "" : $"  \"{Terminal(act.Reason)}\""));
        return 0;
    }

    /// <summary>A moderator watches a held run in the game: its replay written to a file (only reads the store).</summary>
    public static async Task<int> ReplayAsync(AdminContext context, string[] args)
    {
        var store = await OpenAsync(context);
        if (store is null) return 1;
        // The id's form is checked first, so malformed text never reaches the store.
        if (!IsId(args[0]) || await store.GetReplayAsync(args[0], default) is not { } replay)
        {
            Console.Error.WriteLine($"No replay of run {args[0]} (an unknown run, or a rejected one whose replay was purged).");
            return 1;
        }
        var file = Path.GetFullPath(args[1]);
        // An existing file at this path is overwritten. Only I/O and permission errors become a
        // message; others propagate.
        try { await File.WriteAllBytesAsync(file, replay); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot write {file}: {e.Message}");
            return 1;
        }
        context.Output.WriteLine($"Wrote the replay of run {args[0]} to {file}: watch it with Tarnwick --replay \"{file}\".");
        return 0;
    }

    /// <summary>
    /// Runs the act only with a reason that is not blank; otherwise it returns 2 with the store
    /// unopened. The reason is trimmed and its line breaks become spaces, so it stays one line in
    /// the log's output.
    /// </summary>
    static Task<int> WithReason(AdminContext context, string command, Func<string, Task<int>> then)
    {
        if (context.Reason?.Trim() is { Length: > 0 } reason) return then(reason.ReplaceLineEndings(" "));
        Console.Error.WriteLine($"admin {command} needs --reason TEXT: the owner and the log are told why.");
        return Task.FromResult(2);
    }

    /// <summary>
    /// The act returns null when it went through, or else the line saying why it was refused. The
    /// done text is composed by the caller beforehand, so it must hold only what is known before
    /// the act runs.
    /// </summary>
    static async Task<int> Act(AdminContext context, Func<LeaderboardStore, string, Task<string?>> act, string done)
    {
        var store = await OpenAsync(context);
        if (store is null) return 1;
        var refused = await act(store, Actor());
        if (refused is not null)
        {
            Console.Error.WriteLine(refused);
            return 1;
        }
        context.Output.WriteLine(done);
        return 0;
    }

    /// <summary>The store with its schema brought up to date, as the server would; null (said why) when a SQLite
    /// data folder has no database yet.</summary>
    static async Task<LeaderboardStore?> OpenAsync(AdminContext context)
    {
        // The "or" joins the two patterns, so both apply to the SQLite file alone. Exists comes
        // first because Length throws for a missing file. An empty file counts as no database, so
        // a mistyped data folder is reported instead of being given a fresh schema.
        if (context.Store is SqliteLeaderboardStore sqlite && new FileInfo(sqlite.Path) is { Exists: false } or { Length: 0 })
        {
            Console.Error.WriteLine($"There is no leaderboard database at {sqlite.Path} yet.");
            return null;
        }
        await context.Store.MigrateAsync();
        return context.Store;
    }

    /// <summary>Who ran the command, as the system knows them (and who they were before sudo).</summary>
    static string Actor()
    {
        var user = Environment.UserName;
        // SUDO_USER is added only when it names someone else, giving for instance "root (sudo by
        // ops)"; without it the log would show just the elevated user.
        return Environment.GetEnvironmentVariable("SUDO_USER") is { Length: > 0 } before && before != user ? $"{user} (sudo by {before})" : user;
    }

    /// <summary>
    /// Picks the largest unit that reaches one: 36 hours gives "1.5 days", 90 minutes "1.5 hours".
    /// A negative span falls through to minutes and is shown as 0.
    /// </summary>
    static string Span(TimeSpan t) => t.TotalDays >= 1 ? string.Create(CultureInfo.InvariantCulture, $"{t.TotalDays:0.0} days")
        : t.TotalHours >= 1 ? string.Create(CultureInfo.InvariantCulture, $"{t.TotalHours:0.0} hours")
        : string.Create(CultureInfo.InvariantCulture, $"{Math.Max(0, t.TotalMinutes):0} minutes");

    /// <summary>Names and reasons come from players: nothing in them may steer the moderator's terminal.</summary>
    static string Terminal(string text)
    {
        // Each control or format character becomes one '?', so a line break in a name cannot fake
        // another output line, and the moderator still sees that something was there.
        var b = new System.Text.StringBuilder(text.Length);
        foreach (var ch in text)
            b.Append(char.IsControl(ch) || CharUnicodeInfo.GetUnicodeCategory(ch) == UnicodeCategory.Format ? '?' : ch);
        return b.ToString();
    }
}
