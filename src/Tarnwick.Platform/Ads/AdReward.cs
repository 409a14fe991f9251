namespace Tarnwick.Platform.Ads;

/// <summary>What a rewarded ad grants once it has been watched long enough.</summary>
public readonly record struct AdReward(string Kind, int Amount);
