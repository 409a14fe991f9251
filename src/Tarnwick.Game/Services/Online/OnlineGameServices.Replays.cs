using Tarnwick.Run;
using Tarnwick.Daily;
using Tarnwick.Replays;
using Tarnwick.Scenes;

namespace Tarnwick.Services.Online;

/// <summary>Where the online service meets the replays: each run starts on a ticket, each replay on a ticket is queued.</summary>
public sealed partial class OnlineGameServices
{
    ReplayRecorder? recorder;

    /// <summary>
    /// Ties the service to <paramref name="runs"/>: every run scene that starts while signed in takes a ticket
    /// (its seed, and the string its replay carries), and every recorded run that carries a ticket goes to the outbox.
    /// </summary>
    public void Attach(ReplayRecorder runs)
    {
        if (recorder is not null) return;
        recorder = runs;
        // A replay the server refused stays in replays/ until the player has seen why.
        if (runs.Folder is { } folder) folder.Keep = header => header.Ticket is { } t && Uploads.IsUnseenRefusal(t);
        host.Scenes.Loaded += RunSceneLoaded;
        runs.Recorded += RunRecorded;
    }

    void RunSceneLoaded(string scene)
    {
        // A replay being watched plays on its own seed and is never posted.
        if (disposed || scene != GameScene.Name || recorder is null || RunOutside.IsReplaying(host)) return;
        // A first run's lesson holds the lanes, so boards refuse it: it plays unranked and keeps the ticket.
        if (FirstRunCoach.Teaches(host)) return;
        // A daily run plays on the day's ticket, kept for any number of attempts; an ordinary one takes a ticket of its own.
        if (host.Find<DailyCourse>() is { } course)
        {
            if (Session is { } account && DailyCourses.Find(Server, account.AccountId, course.Day) is { } kept) recorder.Next = new NextRun(course.Seed, kept.Ticket);
            return;
        }
        if (TakeTicketForRun() is { } ticket) recorder.Next = new NextRun(ticket.Seed, ticket.Ticket);
    }

    /// <summary>
    /// The day's course for the signed-in account: the one kept for today, or the server's (then kept); handed to
    /// <paramref name="done"/> on the frame thread, or null with why it cannot be had.
    /// </summary>
    public void FetchDaily(Action<DailyCourse?, string?> done)
    {
        if (Session is not { } account) { Later(() => done(null, "sign in to the leaderboard first")); return; }
        var today = DailyCourse.Today(DateTime.UtcNow);
        if (DailyCourses.Find(Server, account.AccountId, today) is { } kept) { Later(() => done(kept.Course, null)); return; }
        Send(() => client.Daily(account.Token), answer =>
        {
            if (!answer.IsOk) { done(null, answer.Reason ?? "the server did not answer"); return; }
            var course = DailyCourse.FromAnswer(answer.Value!, out var reason);
            if (course is not null) DailyCourses.Keep(Server, account.AccountId, answer.Value!);
            done(course, reason);
        });
    }

    void RunRecorded(ReplayHeader header, byte[] replay)
    {
        if (disposed || header.Ticket is null) return;
        QueueRun(replay, header.ClaimedScore, header.Ticket);
    }

    void Detach()
    {
        if (recorder is null) return;
        host.Scenes.Loaded -= RunSceneLoaded;
        recorder.Recorded -= RunRecorded;
        recorder = null;
    }
}
