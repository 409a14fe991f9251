using Tarnwick.Platform.Core;
using Tarnwick.Replays;
using Tarnwick.Scenes;
using Tarnwick.Tests.Run;

namespace Tarnwick.Tests.Replays;

// Home and Play again on the pause panel end the run as a loss does, records included: its replay is written and
// plays again to the same end, so the records it changed can be checked like any other run's.
public class ReplayOfLeftRunTests
{
    [Theory]
    [InlineData(Key.H, "MenuScene")]
    [InlineData(Key.R, "GameScene")]
    public void A_run_left_from_the_pause_panel_is_recorded_and_verifies(Key key, string scene)
    {
        using var f = new RunFixture(rngSeed: 41);
        var recorded = new List<byte[]>();
        ReplayRecorder.Of(f.Host)!.Recorded += (_, bytes) => recorded.Add(bytes);
        f.Host.Step(60);
        f.Press(Key.Escape);
        Assert.True(f.Ui.pausePanel!.ActiveSelf, "not paused");
        f.Host.Step();
        f.Press(key);
        f.Host.Step(2);
        Assert.Equal(scene, f.Host.Scenes.Current);

        var replay = Assert.Single(recorded);
        var verdict = ReplayVerifier.Verify(replay);
        Assert.True(verdict.Verified, verdict.Reason);
        Assert.Equal(verdict.Header!.ClaimedScore, verdict.Score);
    }
}
