namespace Tarnwick.Platform.Ads;

/// <summary>Passed to the start-up callback of the ad service.</summary>
public readonly record struct AdStartStatus(bool Ready, string Detail);
