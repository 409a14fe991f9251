using Tarnwick.Menu;
using Tarnwick.Run;

namespace Tarnwick.Tests;

/// <summary>The start's rehearsal plays the menu and a run of its own on its own thread and leaves nothing behind for the game.</summary>
public sealed class StartupRehearsalTests
{
    [Fact]
    public void The_rehearsal_plays_its_frames_on_a_thread_of_its_own_and_publishes_nothing_here()
    {
        long frames = 0;
        bool menuSeen = false, runSeen = false;
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                (frames, menuSeen, runSeen) = StartupJobs.Rehearsal();
                // The rehearsal's host is gone: nothing of it stays published on its thread either.
                if (GameSceneController.Instance is not null) failure = new Exception("the rehearsal left its run published");
                if (MenuSceneUIController.instance is not null) failure = new Exception("the rehearsal left its menu published");
            }
            catch (Exception e) { failure = e; }
        });
        var before = GameSceneController.Instance;
        var menuBefore = MenuSceneUIController.instance;
        int scratchBefore = RehearsalScratchFolders();

        worker.Start();
        worker.Join();

        Assert.Null(failure);
        Assert.Equal(StartupJobs.RehearsedFrames, frames);
        Assert.True(menuSeen, "the rehearsal built the menu");
        Assert.True(runSeen, "the rehearsal built a run");
        Assert.Same(before, GameSceneController.Instance);
        Assert.Same(menuBefore, MenuSceneUIController.instance);
        Assert.Equal(scratchBefore, RehearsalScratchFolders());
    }

    static int RehearsalScratchFolders() => Directory.GetDirectories(Path.GetTempPath(), "tarnwick-rehearsal-*").Length;
}
