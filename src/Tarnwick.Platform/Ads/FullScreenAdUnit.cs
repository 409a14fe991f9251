namespace Tarnwick.Platform.Ads;

/// <summary>An ad that covers the window until the player closes it.</summary>
public abstract class FullScreenAdUnit : AdUnit
{
    private protected FullScreenAdUnit(AdService service, string unitId) : base(service, unitId) { }

    /// <summary>Seconds before the player may close it.</summary>
    public abstract float CloseAfter { get; }

    public event Action? Opened;
    public event Action? Closed;

    /// <summary>Raised with a message when <see cref="Present"/> could not show anything.</summary>
    public event Action<string>? ShowFailed;

    /// <summary>Covers the window with the loaded ad; fails (event) when nothing is loaded or another ad is open.</summary>
    public void Present() => Service.Present(this);

    internal void RaiseOpened() => Opened?.Invoke();

    internal void RaiseClosed() => Closed?.Invoke();

    internal void RaiseShowFailed(string message) => ShowFailed?.Invoke(message);
}
