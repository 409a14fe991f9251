namespace Tarnwick.Platform.Ads;

/// <summary>A full-screen ad between screens; closable after a few seconds.</summary>
public sealed class InterstitialUnit : FullScreenAdUnit
{
    public const float SecondsBeforeClose = 3f;

    internal InterstitialUnit(AdService service, string unitId) : base(service, unitId) { }

    public override float CloseAfter => SecondsBeforeClose;
}
