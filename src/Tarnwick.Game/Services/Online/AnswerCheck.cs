using Tarnwick.Leaderboard.Contracts;

namespace Tarnwick.Services.Online;

/// <summary>
/// Every answer held against the API's contract before the game uses it: required fields present, numbers in
/// range, ids short and plain, texts cut to what can be shown. An answer that fails is a failed read with the
/// reason, never an exception later on the frame thread.
/// </summary>
static class AnswerCheck
{
    // Far beyond any real board, yet a rank still fits the screen's column.
    public const long MaxRank = 1_000_000_000;
    const int MaxIdLength = 128;
    const int MaxTicketLength = 4096;

    /// <summary>The answer made safe to use, or null with <paramref name="reason"/> saying what was wrong.</summary>
    public static T? Check<T>(T value, out string? reason) where T : class
    {
        reason = value switch
        {
            AccountCreated a => !IsId(a.AccountId) ? "no account id" : string.IsNullOrEmpty(a.Token) || a.Token.Length > MaxTicketLength ? "no usable token" : null,
            AccountInfo a => !IsId(a.AccountId) ? "no account id" : a.Name is null ? "no name" : null,
            TicketIssued t => string.IsNullOrEmpty(t.Ticket) || t.Ticket.Length > MaxTicketLength ? "no usable ticket" : t.ExpiresAt == default ? "no expiry" : null,
            RunAccepted r => !IsId(r.RunId) ? "no run id" : null,
            ReportAccepted r => !IsId(r.RunId) ? "no run id" : null,
            RunStatus s => !IsId(s.RunId) ? "no run id"
                : s.Status is not (LeaderboardApi.Pending or LeaderboardApi.Verified or LeaderboardApi.Rejected or LeaderboardApi.Held or LeaderboardApi.Hidden) ? "an unknown status"
                : s.Score < 0 ? "a negative score" : null,
            BoardEntry e => EntryProblem(e),
            BoardPage p => PageProblem(p),
            DailyCourseAnswer d => DailyProblem(d),
            _ => null,
        };
        if (reason is not null) return null;
        object clean = value switch
        {
            AccountInfo a => a with { Name = ServerText.Name(a.Name) },
            RunStatus s => s with { Reason = s.Reason is null ? null : ServerText.Line(s.Reason) },
            BoardEntry e => Clean(e),
            BoardPage p => new BoardPage(p.Entries.Select(Clean).ToList(), p.Next is { Length: <= MaxTicketLength } ? p.Next : null),
            _ => value,
        };
        return (T)clean;
    }

    static string? PageProblem(BoardPage p)
    {
        if (p.Entries is null) return "no entries";
        if (p.Entries.Count > LeaderboardApi.MaxPageSize) return "more entries than a page holds";
        foreach (var e in p.Entries)
            if ((e is null ? "an empty entry" : EntryProblem(e)) is { } problem) return problem;
        return null;
    }

    // Whether the shapes make a course the game can play is the course's own check; here only that each is there.
    static string? DailyProblem(DailyCourseAnswer d) =>
        string.IsNullOrEmpty(d.Day) || d.Day.Length > MaxIdLength ? "no day"
        : string.IsNullOrEmpty(d.Ticket) || d.Ticket.Length > MaxTicketLength ? "no usable ticket"
        : d.RedShape is null || d.BlueShape is null ? "no player shapes"
        : !Names(d.RedSpawns) || !Names(d.BlueSpawns) ? "no usable spawn lists" : null;

    static bool Names(IReadOnlyList<string>? list)
    {
        if (list is null || list.Count > MaxIdLength) return false;
        foreach (var name in list)
            if (name is null || name.Length > MaxIdLength) return false;
        return true;
    }

    static string? EntryProblem(BoardEntry e) =>
        e.Rank is < 1 or > MaxRank ? "a rank out of range"
        : e.Score < 0 ? "a negative score"
        : !IsId(e.AccountId) ? "an entry without an account id"
        : !IsId(e.RunId) ? "an entry without a run id"
        : e.Name is null ? "an entry without a name" : null;

    static BoardEntry Clean(BoardEntry e) => e with { Name = ServerText.Name(e.Name) };

    // Ids go into paths, files and the log: short, and nothing a terminal or a path could take for more.
    static bool IsId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxIdLength) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ':' or '~')) return false;
        return true;
    }
}
