namespace Tarnwick.Platform.Ads;

/// <summary>Where an ad unit is in its life.</summary>
public enum AdUnitState
{
    Idle,
    Loading,
    Ready,
    Showing,

    /// <summary>Shown and closed: a full-screen ad is good for one showing.</summary>
    Used,
    Destroyed,
}
