/*
 * Starts playback of the best recorded run from the menu; when that cannot be done, the player
 * stays in the menu and the button's own text says so.
 */
using Tarnwick.Platform.UI;
using Tarnwick.Replays;
using Tarnwick.Services;

namespace Tarnwick.Menu;

public sealed partial class MenuSceneUIController
{
    public UIButton? watchBestButton;

    /// <summary>Plays the best recorded run in the window; back to the menu when the watcher leaves.</summary>
    public void WatchBestRun()
    {
        AudioManager.instance?.PlayClickSound();
        var folder = ReplayRecorder.Of(Host)?.Folder;
        var best = folder?.Best();
        // A missing recorder, a missing folder and a folder without a best run all end here.
        if (best is null)
        {
            SetWatchText("No runs yet");
            return;
        }
        if (!ReplayWatching.TryLoad(best, out var replay, out var reason))
        {
            // The exact reason goes to the log only.
            Host.Log.Write($"Cannot watch {best}: {reason}");
            SetWatchText("Cannot play it");
            return;
        }
        ReplayWatching.WatchThenMenu(Host, replay!);
    }

    void SetWatchText(string text)
    {
        if (watchBestButton is not null) watchBestButton.Text = text;
    }
}
