namespace Tarnwick.Platform.Ads;

/// <summary>A full-screen ad that grants a reward once watched long enough; closing earlier grants nothing.</summary>
public sealed class RewardedUnit : FullScreenAdUnit
{
    public const float SecondsBeforeClose = 1f;
    public const float SecondsToReward = 5f;

    internal RewardedUnit(AdService service, string unitId) : base(service, unitId) { }

    public override float CloseAfter => SecondsBeforeClose;

    public AdReward Reward { get; } = new("continue", 1);

    public event Action<AdReward>? RewardEarned;

    internal void RaiseRewardEarned() => RewardEarned?.Invoke(Reward);
}
