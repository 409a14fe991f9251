using Tarnwick.Run;

namespace Tarnwick.Tests;

/// <summary>The start's rehearsal plays a run of its own on its own thread and leaves nothing behind for the game.</summary>
public sealed class StartupRehearsalTests
{
    [Fact]
    public void The_rehearsal_plays_its_frames_on_a_thread_of_its_own_and_publishes_nothing_here()
    {
        long frames = 0;
        bool runSeen = false;
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                (frames, runSeen) = StartupJobs.Rehearsal();
                // The rehearsal's host is gone: nothing of it stays published on its thread either.
                if (GameSceneController.Instance is not null) failure = new Exception("the rehearsal left its run published");
            }
            catch (Exception e) { failure = e; }
        });
        var before = GameSceneController.Instance;

        worker.Start();
        worker.Join();

        Assert.Null(failure);
        Assert.Equal(StartupJobs.RehearsedFrames, frames);
        Assert.True(runSeen, "the rehearsal built a run");
        Assert.Same(before, GameSceneController.Instance);
    }
}
