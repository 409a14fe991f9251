/*
 * Answers two routes with HTML built as a string on each request: Home shows the boards and Player
 * shows one account's verified runs. Both read from the store and write into a single
 * StringBuilder in a fixed order: Open for the head and the inline style, then the page's own
 * sections, then Close for the end tags and the response. Names and ids from the store go through
 * Encode before they are appended. Style goes both into the page head and, hashed, into
 * ContentSecurityPolicy, so a browser given that policy applies the styling only while the two are
 * the same text.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Http.HttpResults;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Endpoints;
using Tarnwick.Leaderboard.Store;

namespace Tarnwick.Leaderboard.Pages;

/// <summary>The boards as plain HTML, made on the server (no script): the all-time, this week's and today's daily
/// top 100, then the top 10 of each of the last seven days' daily boards, each name linking to the player's page of verified runs with their replays.</summary>
static class BoardPages
{
    /// <summary>
    /// Row limit for the all-time, weekly and today's boards, and also for the runs listed on a
    /// player's page.
    /// </summary>
    const int Shown = 100;
    /// <summary>
    /// PastDays does not count today, which has its own longer board; each past day costs Home one
    /// more store query, run one after another.
    /// </summary>
    const int PastDays = 7, ShownOfPastDay = 10;

    /// <summary>Nothing but the pages' own inline style (by its hash), their links and their downloads.</summary>
    public static readonly string ContentSecurityPolicy =
        $"default-src 'none'; style-src 'sha256-{Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(Style)))}'; " +
        "img-src 'self'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/", Home).ExcludeFromDescription();
        app.MapGet("/players/{accountId}", Player).ExcludeFromDescription();
    }

    /// <summary>The people's boards, or with ?bots=true (a tab of its own) the bots' twins.</summary>
    static async Task<ContentHttpResult> Home(HttpContext context, LeaderboardStore store, TimeProvider clock, CancellationToken ct)
    {
        // Only the exact lower-case value "true" selects the bots; a missing parameter gives an
        // empty string and so the people's boards, as does "True" or "1".
        var bots = context.Request.Query["bots"].ToString() == "true";
        // Read once so that the week, today and the past days all come from the same instant, even
        // when the request runs across midnight UTC.
        var now = clock.GetUtcNow();
        var allTime = await store.TopAsync(Of(BoardKey.AllTime), Shown, null, ct);
        var weekly = await store.TopAsync(Of(BoardKey.Week(now)), Shown, null, ct);
        var html = new StringBuilder();
        Open(html, bots ? "Tarnwick leaderboard: bots" : "Tarnwick leaderboard");
        html.Append("<h1>Tarnwick leaderboard</h1><nav class=\"tabs\">")
            .Append(bots ? "<a href=\"/\">People</a><span class=\"on\">Bots</span>" : "<span class=\"on\">People</span><a href=\"/?bots=true\">Bots</a>")
            .Append("</nav><p class=\"note\">")
            .Append(bots ? "Runs the game's own bot played, ranked apart from people's. " : "")
            .Append("Every score here was checked by playing its run again on the server.</p>");
        html.Append("<div class=\"boards\">");
        Board(html, "All time", "all-time", allTime.Entries);
        Board(html, "This week (" + BoardKey.WeekName(now) + ")", "weekly", weekly.Entries);
        html.Append("</div>");
        // The daily run: everyone on one course a day (UTC); today's board, then the week before it.
        var today = Daily.DailyCourse.Today(now.UtcDateTime);
        html.Append("<h2 class=\"part\">Daily run</h2><div class=\"boards\">");
        // The id "daily" is today's alone; past days get "daily-" and their date, which keeps the
        // section ids on the page distinct.
        Board(html, "Today (" + BoardKey.DayName(today) + ")", "daily", (await store.TopAsync(Of(BoardKey.Daily(today)), Shown, null, ct)).Entries);
        html.Append("</div><div class=\"boards days\">");
        // Starts at 1 because today is already shown. With today 2027-01-02, the first pass gives
        // 2027-01-01 and the seventh 2026-12-26, so the newest day comes first.
        for (var back = 1; back <= PastDays; back++)
        {
            var day = today.AddDays(-back);
            var top = await store.TopAsync(Of(BoardKey.Daily(day)), ShownOfPastDay, null, ct);
            Board(html, day.ToString("dddd, yyyy-MM-dd", CultureInfo.InvariantCulture), "daily-" + BoardKey.DayName(day), top.Entries);
        }
        html.Append("</div>");
        return Close(html);

        // Turns a board key into its twin on the bots' tab, "all-time" into "bots:all-time"; a
        // query that skipped it would show people's entries among the bots.
        string Of(string board) => bots ? BoardKey.Bots(board) : board;
    }

    static async Task<ContentHttpResult> Player(string accountId, LeaderboardStore store, CancellationToken ct)
    {
        // The form of the id is checked first, so a malformed one never reaches the store. It
        // leaves name null, as an unknown account does, and both end in the same 404 page.
        var name = RunEndpoints.IsId(accountId) ? await store.AccountNameAsync(accountId, ct) : null;
        var html = new StringBuilder();
        if (name is null)
        {
            Open(html, "No such player");
            html.Append("<h1>No such player</h1><p><a href=\"/\">Back to the boards</a></p>");
            return Close(html, 404);
        }
        // A banned account's runs leave its page as its entries leave the boards.
        IReadOnlyList<RunRow> runs = await store.BannedAsync(accountId, ct) is null ? await store.VerifiedRunsAsync(accountId, Shown, ct) : [];
        // Asks the people's all-time board only, so the rank line below reflects neither daily nor
        // bots' boards; with no entry there, the line is left out.
        var entry = await store.EntryAsync(BoardKey.AllTime, accountId, ct);
        Open(html, name + " on the Tarnwick leaderboard");
        html.Append("<p><a href=\"/\">← All boards</a></p><h1>").Append(Encode(name)).Append("</h1>");
        if (entry is not null)
            html.Append("<p class=\"note\">All-time rank ").Append(entry.Rank.ToString(CultureInfo.InvariantCulture))
                .Append(", best score ").Append(entry.Score.ToString(CultureInfo.InvariantCulture)).Append("</p>");
        html.Append("<section><h2>Verified runs</h2>");
        if (runs.Count == 0) html.Append("<p class=\"empty\">No verified run yet.</p>");
        else
        {
            html.Append("<table><thead><tr><th class=\"score\">Score</th><th>When</th><th>Replay</th></tr></thead><tbody>");
            // A run without a score gets an empty cell, since appending a null string adds
            // nothing.
            foreach (var run in runs)
                html.Append("<tr><td class=\"score\">").Append(run.Score?.ToString(CultureInfo.InvariantCulture))
                    .Append("</td><td>").Append(Date(run.SubmittedAt))
                    .Append("</td><td><a href=\"").Append(Encode(LeaderboardApi.RunReplay(run.Id))).Append("\" download>Download</a> and watch it with <code>Tarnwick --replay FILE</code></td></tr>");
            html.Append("</tbody></table>");
        }
        html.Append("</section>");
        return Close(html);
    }

    /// <summary>
    /// Writes one complete section. The title is encoded here but the id is appended as it stands,
    /// so callers must pass an id fit for an attribute, as Home does with literals and day names.
    /// </summary>
    static void Board(StringBuilder html, string title, string id, IReadOnlyList<BoardEntry> entries)
    {
        html.Append("<section id=\"").Append(id).Append("\"><h2>").Append(Encode(title)).Append("</h2>");
        if (entries.Count == 0)
        {
            // The section is closed here too, because the return skips the closing tags at the end
            // of the method.
            html.Append("<p class=\"empty\">No verified run yet.</p></section>");
            return;
        }
        html.Append("<table><thead><tr><th>#</th><th>Player</th><th class=\"score\">Score</th><th>When</th></tr></thead><tbody>");
        foreach (var e in entries)
            html.Append("<tr><td class=\"rank\">").Append(e.Rank.ToString(CultureInfo.InvariantCulture))
                .Append("</td><td><a href=\"/players/").Append(Encode(e.AccountId)).Append("\">").Append(Encode(e.Name))
                .Append("</a></td><td class=\"score\">").Append(e.Score.ToString(CultureInfo.InvariantCulture))
                .Append("</td><td>").Append(Date(e.At)).Append("</td></tr>");
        html.Append("</tbody></table></section>");
    }

    /// <summary>
    /// Leaves main, body and html open for Close to end, so it must come first and be paired with
    /// one Close. Style is appended with nothing around it, since even an added space inside the
    /// style element would change its hash.
    /// </summary>
    static void Open(StringBuilder html, string title) =>
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\"><title>").Append(Encode(title)).Append("</title><style>")
            .Append(Style).Append("</style></head><body><main>");

    /// <summary>
    /// Ends what Open began and turns the text into the response; nothing may be appended after it.
    /// The status is 200 unless the caller passes another, as Player does with 404.
    /// </summary>
    static ContentHttpResult Close(StringBuilder html, int status = 200)
    {
        html.Append("</main></body></html>");
        return TypedResults.Content(html.ToString(), "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    /// <summary>
    /// Converts to UTC before formatting, so the fixed suffix is true for any offset: 2027-01-02
    /// 01:30 +02:00 becomes "2027-01-01 23:30 UTC".
    /// </summary>
    static string Date(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Escapes quotes as well as angle brackets and ampersands, so the result fits both element
    /// text and the double-quoted attributes used here. The default encoder also writes letters
    /// outside basic Latin as numeric references, é as &amp;#xE9;, which browsers show as the
    /// letter.
    /// </summary>
    static string Encode(string text) => HtmlEncoder.Default.Encode(text);

    /// <summary>
    /// An edit here changes the policy's hash by itself, as that is computed from this constant.
    /// Some rules depend on the markup: the medal colours go by a row's position in its table, not
    /// by the rank printed in it, and narrow screens hide the fourth column under .boards, which is
    /// "When" in Board's tables; the player's table lies outside .boards and keeps its columns.
    /// </summary>
    const string Style = """
        body{margin:0;font:16px/1.4 system-ui,sans-serif;background:#15171c;color:#e8e8ea}
        main{max-width:1100px;margin:0 auto;padding:16px}
        h1{margin:8px 0;font-size:28px} h2{font-size:20px;margin:8px 0}
        .note,.empty{color:#a9abb3}
        .tabs{display:flex;gap:16px;margin:8px 0} .tabs .on{font-weight:600;border-bottom:2px solid #7cb7ff}
        a{color:#7cb7ff} a:visited{color:#b49cff}
        .boards{display:flex;flex-wrap:wrap;gap:24px}
        section{flex:1 1 420px;min-width:0}
        h2.part{font-size:24px;margin:24px 0 8px} .days section{flex-basis:300px} .days h2{font-size:17px}
        table{width:100%;border-collapse:collapse}
        th,td{padding:4px 8px;text-align:left;border-bottom:1px solid #2c2f37;overflow-wrap:anywhere}
        th{color:#a9abb3;font-weight:600}
        td.rank,td.score{font-variant-numeric:tabular-nums;white-space:nowrap}
        td.score,th.score{text-align:right}
        tr:nth-child(1) td.rank{color:#ffd166} tr:nth-child(2) td.rank{color:#d9d9d9} tr:nth-child(3) td.rank{color:#e0a370}
        @media (max-width:600px){body{font-size:15px} .boards th:nth-child(4),.boards td:nth-child(4){display:none}}
        """;
}
