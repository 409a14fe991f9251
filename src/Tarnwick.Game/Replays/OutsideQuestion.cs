namespace Tarnwick.Replays;

/// <summary>What a run asks of the world outside its frame thread; the answers are recorded in the frame they are read.</summary>
public enum OutsideQuestion : byte
{
    NetworkReachable = 1,
    RewardedAdLoaded = 2,
    InterstitialAdLoaded = 3,
    RewardEarned = 4,
}
