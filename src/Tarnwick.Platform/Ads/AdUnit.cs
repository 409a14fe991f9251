namespace Tarnwick.Platform.Ads;

/// <summary>
/// One ad slot, created by <see cref="AdService"/> for an ad-unit id. Safe to use from any thread.
/// Its events are raised on the service's event thread, never on the game's.
/// </summary>
public abstract class AdUnit
{
    volatile AdUnitState state;

    private protected AdUnit(AdService service, string unitId)
    {
        Service = service;
        UnitId = unitId;
    }

    public string UnitId { get; }

    public AdUnitState State => state;

    /// <summary>True once a load has succeeded and the ad has not been shown or destroyed since.</summary>
    public bool IsReady => state == AdUnitState.Ready;

    public event Action? Loaded;

    /// <summary>Raised with a message saying why nothing was loaded.</summary>
    public event Action<string>? LoadFailed;

    /// <summary>Asks for an ad; the answer comes later as <see cref="Loaded"/> or <see cref="LoadFailed"/>.</summary>
    public void Load(LoadRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Service.BeginLoad(this);
    }

    private protected AdService Service { get; }

    internal void SetState(AdUnitState value) => state = value;

    internal void RaiseLoaded() => Loaded?.Invoke();

    internal void RaiseLoadFailed(string message) => LoadFailed?.Invoke(message);
}
