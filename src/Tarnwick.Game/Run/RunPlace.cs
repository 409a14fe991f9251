using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Platform.Core;
using Tarnwick.Services.Online;

namespace Tarnwick.Run;

/// <summary>
/// The ended run's place on this week's board, for the game-over panel: it follows the run's upload to its verdict
/// (looking twice a second, not every frame), then asks the board once. Empty until something is known.
/// </summary>
sealed class RunPlace
{
    const double LookEvery = 0.5;

    OnlineGameServices? backend;
    int score;
    DateTime since;
    double nextLook;
    bool asked;

    /// <summary>"#14 this week", "not ranked", or empty.</summary>
    public string Text { get; private set; } = "";

    /// <summary>A run of <paramref name="finalScore"/> ended now; with no online account there is nothing to follow.</summary>
    public void Follow(GameHost host, int finalScore)
    {
        backend = OnlineGameServices.Of(host) is { IsSignedIn: true } b ? b : null;
        score = finalScore;
        // The upload keeps the time its replay was written, a moment before the panel opens.
        since = DateTime.UtcNow.AddSeconds(-10);
        nextLook = host.Clock.RealTime;
        asked = false;
        Text = "";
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
        on.Send(() => on.Client.Entry(LeaderboardApi.Weekly, id), answer =>
        {
            if (!answer.IsOk || answer.Value is not { } entry) return;
            // The board holds each player's best of the week: a lesser run is told by the place of that best.
            Text = entry.Score == score ? $"#{entry.Rank:N0} this week" : $"your best this week: #{entry.Rank:N0}";
            Changed?.Invoke();
        });
        return false;
    }

    /// <summary>Raised on the frame thread when the board's answer arrives.</summary>
    public Action? Changed { get; set; }
}
