using Tarnwick.Run;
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
        if (TakeTicketForRun() is { } ticket) recorder.Next = new NextRun(ticket.Seed, ticket.Ticket);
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
