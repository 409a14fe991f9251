using Tarnwick.Menu;
using Tarnwick.Run;

namespace Tarnwick.Tests;

/// <summary>The start's rehearsal plays the menu and a run of its own on its own thread and leaves nothing behind for the game.</summary>
public sealed class StartupRehearsalTests
{
    [Fact]
    public void The_rehearsal_plays_its_frames_on_a_thread_of_its_own_and_publishes_nothing_here()
    {
        var before = GameSceneController.Instance;
        var menuBefore = MenuSceneUIController.instance;
        int scratchBefore = RehearsalScratchFolders();

        var (frames, menuSeen, runSeen) = OnWorker(static () => false);

        Assert.Equal(StartupJobs.RehearsedFrames, frames);
        Assert.True(menuSeen, "the rehearsal built the menu");
        Assert.True(runSeen, "the rehearsal built a run");
        Assert.Same(before, GameSceneController.Instance);
        Assert.Same(menuBefore, MenuSceneUIController.instance);
        Assert.Equal(scratchBefore, RehearsalScratchFolders());
    }

    // The game ending asks the rehearsal to stop: it stops at its next step and its scratch folder goes with it.
    [Theory]
    [InlineData(0, 0, false, false)]                                   // before anything is made
    [InlineData(2, 0, true, false)]                                    // during the menu's frames
    [InlineData(StartupJobs.RehearsedMenuFrames + 1, 0, true, false)]  // once the menu has played
    [InlineData(StartupJobs.RehearsedMenuFrames + 12, 10, true, true)] // ten frames into the run
    public void A_rehearsal_asked_to_stop_stops_at_its_next_step_and_leaves_no_folder(int answeredNo, long frames, bool menuBuilt, bool runBuilt)
    {
        int scratchBefore = RehearsalScratchFolders();
        int asked = 0;

        var result = OnWorker(() => asked++ >= answeredNo);

        Assert.Equal((frames, menuBuilt, runBuilt), result);
        Assert.Equal(scratchBefore, RehearsalScratchFolders());
    }

    static (long Frames, bool MenuBuilt, bool RunBuilt) OnWorker(Func<bool> stopped)
    {
        (long, bool, bool) result = default;
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                result = StartupJobs.Rehearsal(stopped);
                // The rehearsal's host is gone: nothing of it stays published on its thread either.
                if (GameSceneController.Instance is not null) failure = new Exception("the rehearsal left its run published");
                if (MenuSceneUIController.instance is not null) failure = new Exception("the rehearsal left its menu published");
            }
            catch (Exception e) { failure = e; }
        });
        worker.Start();
        worker.Join();
        Assert.Null(failure);
        return result;
    }

    static int RehearsalScratchFolders() => Directory.GetDirectories(Path.GetTempPath(), "tarnwick-rehearsal-*").Length;
}
