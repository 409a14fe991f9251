using Tarnwick.CommandLine;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Storage;
using Tarnwick.Replays;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Replays;

public class ReplayWatchTests
{
    [Fact]
    public void A_watched_replay_plays_the_recorded_run_to_its_score()
    {
        var run = ReplayDeterminismTests.PlayRuns(3, slip: 0.2f)[2];
        Assert.True(ReplayFile.TryRead(run.Bytes, out var replay, out _));
        using var folder = new TempFolder();
        ProcessState.Reset();
        var store = new MemoryPreferences();
        using var host = TestHost.Create(store);
        TarnwickGame.Start(host, new GameOptions { DataDir = folder.Path });
        host.Step(3);
        var watch = ReplayWatch.Start(host, replay!, null);
        host.StepUntil(() => watch.Player.Finished, 100_000);
        Assert.Null(watch.Player.Divergence);
        Assert.Equal(run.Score, GameSceneController.Instance!.score);
    }
}
