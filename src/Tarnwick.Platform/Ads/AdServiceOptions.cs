namespace Tarnwick.Platform.Ads;

/// <summary>Settings of the desktop ad service.</summary>
public sealed class AdServiceOptions
{
    /// <summary>What the service shows, taken in turn; at least one.</summary>
    public required IReadOnlyList<IHouseAd> HouseAds { get; init; }

    public AdsMode Mode { get; init; } = AdsMode.Fill;

    /// <summary>Seeds the load delays and the choice of house ads, so runs repeat.</summary>
    public long Seed { get; init; } = 1;

    /// <summary>
    /// When true, events wait for the next pump and the pump waits until they are handled, so the game
    /// sees them at the same frame every run. Null: on for headless hosts, off in a window.
    /// </summary>
    public bool? Lockstep { get; init; }

    /// <summary>How long a pump waits for stuck handlers before it stops waiting for good.</summary>
    internal int DrainTimeoutMs { get; init; } = 5000;
}
