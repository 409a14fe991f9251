/*
 * Draws one house ad as a strip along the canvas edge its unit names, with an "Ad" badge on top.
 * AdService creates it when a banner is first shown, and advances its clock from the pump while it
 * is open. Visibility and placement are read from the unit on each call, so hiding the unit needs
 * no change here.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;

namespace Tarnwick.Platform.Ads;

/// <summary>A banner strip drawn over the game; it never takes input, so the game plays on underneath.</summary>
public sealed class BannerOverlay : IOverlay
{
    public const float StripHeight = 100;

    internal BannerOverlay(BannerUnit unit, int variant, IHouseAd houseAd)
    {
        Unit = unit;
        Variant = variant;
        HouseAd = houseAd;
    }

    public BannerUnit Unit { get; }
    public int Variant { get; }
    public IHouseAd HouseAd { get; }
    public bool IsOpen => Unit.IsVisible;
    public bool TakesInput => false;

    /// <summary>
    /// Real seconds spent open, which drive the house ad's drawing; it stands still while the
    /// banner is hidden.
    /// </summary>
    float time;

    /// <summary>Where the strip sits, in canvas pixels.</summary>
    public RectF Area => Unit.Placement == BannerPlacement.Top
        ? new RectF(0, 0, Canvas.Width, StripHeight)
        : new RectF(0, Canvas.Height - StripHeight, Canvas.Width, StripHeight);

    internal void Advance(float realSeconds) => time += realSeconds;

    public void Update(InputFrame input, Canvas canvas, float realSeconds) { }

    public void Draw(IPainter painter)
    {
        var area = Area;
        HouseAd.DrawBanner(painter, area, time);
        painter.FillRect(new RectF(area.X + 12, area.Y + 10, 64, 30), new Color(250, 200, 60), 6);
        // Centred on the badge: 12 + 64 / 2 = 44.
        painter.Text("Ad", new Vector2(area.X + 44, area.Y + 13), 24, Color.Black, TextAlign.Center);
    }
}
