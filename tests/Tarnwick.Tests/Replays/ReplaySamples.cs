using Tarnwick.Bot;
using Tarnwick.Platform.Storage;
using Tarnwick.Replays;
using Tarnwick.Run;
using Tarnwick.Tests.Run;

namespace Tarnwick.Tests.Replays;

/// <summary>Replays made once for the tests that read, damage or share them: bot runs, and a run continued through a rewarded ad.</summary>
static class ReplaySamples
{
    static readonly Lazy<IReadOnlyList<byte[]>> runs = new(() =>
        ReplayDeterminismTests.PlayRuns(8, slip: 0.2f, firstSeed: 40).Select(r => r.Bytes).ToList());

    static readonly Lazy<(byte[] Bytes, PreferenceRecord[] RecordsAfter, int Score)> continued = new(PlayContinued);

    /// <summary>Eight bot runs of one game.</summary>
    public static IReadOnlyList<byte[]> Runs => runs.Value;

    /// <summary>A run that collides, is continued by watching the rewarded ad to its reward, and ends later.</summary>
    public static (byte[] Bytes, PreferenceRecord[] RecordsAfter, int Score) Continued => continued.Value;

    public static Replay Read(byte[] bytes)
    {
        Assert.True(ReplayFile.TryRead(bytes, out var replay, out var reason), reason);
        return replay!;
    }

    static (byte[], PreferenceRecord[], int) PlayContinued()
    {
        using var f = new RunFixture(rngSeed: 11);
        byte[]? bytes = null;
        PreferenceRecord[] after = [];
        ReplayRecorder.Of(f.Host)!.Recorded += (_, b) => { bytes = b; after = [.. f.Store.All()]; };
        var bot = new AutoplayBot(f.Host, 11, slip: 0.3f);
        Assert.True(f.Host.StepUntil(() => f.Run.isCollide, 20_000), "the bot never collided");
        bot.Detach();
        f.UntilDecision();
        Assert.True(f.Offered, "no continuation was offered");
        f.WatchAd(Tarnwick.Platform.Ads.RewardedUnit.SecondsToReward + 0.5);
        f.Resume();
        Assert.False(f.Run.IsOver, "the run did not go on after the reward");
        bot = new AutoplayBot(f.Host, 12, slip: 0.3f);
        Assert.True(f.Host.StepUntil(() => bytes is not null, 40_000), "the continued run never ended");
        bot.Detach();
        return (bytes!, after, f.Run.score);
    }
}
