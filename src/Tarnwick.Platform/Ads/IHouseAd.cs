using Tarnwick.Platform.Rendering;

namespace Tarnwick.Platform.Ads;

/// <summary>
/// One house ad the desktop stand-in shows in place of a real one. The game supplies them, since what an
/// ad says and shows is the game's content, not the platform's.
/// </summary>
public interface IHouseAd
{
    string Headline { get; }

    /// <summary>Draws the whole canvas; <paramref name="time"/> is real seconds since the ad opened.</summary>
    void DrawFullScreen(IPainter painter, float time);

    /// <summary>Draws a banner strip into <paramref name="area"/> (canvas pixels).</summary>
    void DrawBanner(IPainter painter, RectF area, float time);
}
