using Tarnwick.Platform.UI;
using Tarnwick.Replays;
using Tarnwick.Services;

namespace Tarnwick.Menu;

public sealed partial class MenuSceneUIController
{
    public UIButton? watchBestButton;

    // The best run being read and unpacked off the frame thread; its path for the log.
    Task<(Replay? Replay, string? Reason)>? loadingBest;
    string? loadingPath;

    /// <summary>
    /// Plays the best recorded run in the window; back to the menu when the watcher leaves. The file is read
    /// and unpacked off the frame thread, and the watch starts in the frame after that is done.
    /// </summary>
    public void WatchBestRun()
    {
        AudioManager.instance?.PlayClickSound();
        if (loadingBest is not null) return;
        var folder = ReplayRecorder.Of(Host)?.Folder;
        var best = folder?.Best();
        if (best is null)
        {
            SetWatchText("No runs yet");
            return;
        }
        loadingPath = best;
        loadingBest = Task.Run(() => ReplayWatching.TryLoad(best, out var replay, out var reason) ? (replay, null) : ((Replay?)null, reason));
    }

    /// <summary>True while the best run is being read for watching.</summary>
    public bool IsLoadingBestRun => loadingBest is not null;

    // Per frame: nothing unless the best run has just been read.
    void StartBestRunWhenRead()
    {
        if (loadingBest is not { IsCompleted: true } done) return;
        loadingBest = null;
        var (replay, reason) = done.IsCompletedSuccessfully ? done.Result : (null, "it could not be read");
        if (replay is null)
        {
            Host.Log.Write($"Cannot watch {loadingPath}: {reason}");
            SetWatchText("Cannot play it");
            return;
        }
        ReplayWatching.WatchThenMenu(Host, replay);
    }

    void SetWatchText(string text)
    {
        if (watchBestButton is not null) watchBestButton.Text = text;
    }
}
