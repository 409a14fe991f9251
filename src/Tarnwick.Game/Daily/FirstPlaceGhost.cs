using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Replays;
using Tarnwick.Services.Online;

namespace Tarnwick.Daily;

/// <summary>
/// The ghost of the day's first place: the top entry of the course's day board, its replay downloaded through the
/// leaderboard client (its size cap) and unpacked off the frame thread; refused unless it is a run of that course
/// on this simulation.
/// </summary>
public static class FirstPlaceGhost
{
    /// <summary>Hands the replay to <paramref name="done"/> on the frame thread, or null with one line saying why.</summary>
    public static void Fetch(OnlineGameServices online, DailyCourse course, Action<Replay?, string?> done)
    {
        var client = online.Client;
        string day = course.DayText;
        online.Send(async () =>
        {
            var top = await client.Top(LeaderboardApi.DailyBoard, 1, day: day).ConfigureAwait(false);
            if (!top.IsOk) return top.As<Replay>();
            if (top.Value!.Entries is not [var first, ..]) return ApiAnswer<Replay>.Failed(ApiOutcome.NotFound, "nobody is on today's board yet");
            var file = await client.Replay(first.RunId).ConfigureAwait(false);
            if (!file.IsOk) return file.As<Replay>();
            if (!ReplayWatching.TryLoad(file.Value!, out var replay, out var reason))
                return ApiAnswer<Replay>.Failed(ApiOutcome.Refused, reason ?? "it cannot be read");
            return DailyCourse.Claimed(replay!.Header) is { } claimed && claimed.SameAs(course)
                ? ApiAnswer<Replay>.Ok(replay)
                : ApiAnswer<Replay>.Failed(ApiOutcome.Refused, "it is not a run of today's course");
        }, answer =>
        {
            if (answer.IsOk) done(answer.Value, null);
            else done(null, answer.Outcome == ApiOutcome.Unreachable ? "the leaderboard cannot be reached" : ServerText.Line(answer.Reason ?? "the server did not answer", 120));
        });
    }
}
