namespace Tarnwick.Platform.Ads;

/// <summary>
/// A strip along one edge of the window. It appears only while shown and loaded; it never takes input.
/// Once destroyed it neither loads nor shows again.
/// </summary>
public sealed class BannerUnit : AdUnit
{
    volatile bool shown;

    internal BannerUnit(AdService service, string unitId, BannerPlacement placement) : base(service, unitId) =>
        Placement = placement;

    public BannerPlacement Placement { get; }

    public bool IsVisible => shown && State == AdUnitState.Ready;

    public bool IsDestroyed => State == AdUnitState.Destroyed;

    public void Show()
    {
        if (IsDestroyed) return;
        shown = true;
        Service.BannerChanged(this);
    }

    public void Hide() => shown = false;

    public void Destroy()
    {
        shown = false;
        Service.DestroyBanner(this);
    }
}
