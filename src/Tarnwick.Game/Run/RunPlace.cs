using System.Text;
using Tarnwick.Daily;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Platform.Core;
using Tarnwick.Replays;
using Tarnwick.Services.Online;

namespace Tarnwick.Run;

/// <summary>
/// The ended run's place on this week's board, for the game-over panel: it follows the run's upload to its verdict
/// (looking twice a second, not every frame), then asks the board once. Empty until something is known.
/// A daily run's place is on its day's board (the bots' twin for the bot's runs), with that board's top three.
/// </summary>
sealed class RunPlace
{
    const double LookEvery = 0.5;

    OnlineGameServices? backend;
    int score;
    DateTime since;
    double nextLook;
    bool asked;
    string? day;
    bool bots;

    /// <summary>"#14 this week", "#3 today" (a daily run), "not ranked", or empty.</summary>
    public string Text { get; private set; } = "";

    /// <summary>A daily run's day board, its first three: "1. Bea 900   2. Cid 800   3. Ann 40"; empty until known.</summary>
    public string TopThree { get; private set; } = "";

    /// <summary>True when the ended run was a daily run.</summary>
    public bool Daily => day is not null;

    /// <summary>A run of <paramref name="finalScore"/> ended now; with no online account there is nothing to follow.</summary>
    public void Follow(GameHost host, int finalScore)
    {
        backend = OnlineGameServices.Of(host) is { IsSignedIn: true } b ? b : null;
        score = finalScore;
        // The upload keeps the time its replay was written, a moment before the panel opens.
        since = DateTime.UtcNow.AddSeconds(-10);
        nextLook = host.Clock.RealTime;
        asked = false;
        Text = TopThree = "";
        day = host.Find<DailyCourse>()?.DayText;
        bots = ReplayRecorder.Of(host)?.PlayedByBot ?? false;
    }

    /// <summary>Looks again when due; true when the text changed.</summary>
    public bool Step(double realNow)
    {
        if (backend is null || asked || realNow < nextLook) return false;
        nextLook = realNow + LookEvery;
        UploadRecord? upload = null;
        foreach (var u in backend.Uploads.Of(backend.Server, backend.PlayerId))
            if (u.Score == score && u.PlayedAt.UtcDateTime >= since) { upload = u; break; }
        if (upload is null || upload.Status == LeaderboardApi.Pending) return false;
        if (upload.Status != LeaderboardApi.Verified)
        {
            asked = true;
            Text = "not ranked";
            return true;
        }
        asked = true;
        var on = backend;
        string id = on.PlayerId;
        if (day is not null)
        {
            AskDay(on, id, day);
            return false;
        }
        on.Send(() => on.Client.Entry(LeaderboardApi.Weekly, id), answer =>
        {
            if (!answer.IsOk || answer.Value is not { } entry) return;
            // The board holds each player's best of the week: a lesser run is told by the place of that best.
            Text = entry.Score == score ? $"#{entry.Rank:N0} this week" : $"your best this week: #{entry.Rank:N0}";
            Changed?.Invoke();
        });
        return false;
    }

    void AskDay(OnlineGameServices on, string id, string dayText)
    {
        bool twin = bots;
        on.Send(() => on.Client.Entry(LeaderboardApi.DailyBoard, id, day: dayText, bots: twin), answer =>
        {
            if (!answer.IsOk || answer.Value is not { } entry) return;
            Text = entry.Score == score ? $"#{entry.Rank:N0} today" : $"your best today: #{entry.Rank:N0}";
            Changed?.Invoke();
        });
        on.Send(() => on.Client.Top(LeaderboardApi.DailyBoard, 3, day: dayText, bots: twin), answer =>
        {
            if (!answer.IsOk || answer.Value is not { Entries.Count: > 0 } page) return;
            TopThree = Top(page.Entries);
            Changed?.Invoke();
        });
    }

    /// <summary>The first three entries as one line; names as the server gave them, made fit to show.</summary>
    internal static string Top(IReadOnlyList<BoardEntry> entries)
    {
        var line = new StringBuilder();
        for (int i = 0; i < entries.Count && i < 3; i++)
        {
            var e = entries[i];
            if (i > 0) line.Append("   ");
            line.Append(System.Globalization.CultureInfo.InvariantCulture, $"{e.Rank:N0}. {ServerText.Name(e.Name)} {e.Score:N0}");
        }
        return line.ToString();
    }

    /// <summary>Raised on the frame thread when the board's answer arrives.</summary>
    public Action? Changed { get; set; }
}
