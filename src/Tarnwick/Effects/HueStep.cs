namespace Tarnwick.Effects;

/// <summary>The step the hue cyclers share.</summary>
static class HueStep
{
    /// <summary>Adds <paramref name="increment"/> degrees; the remainder keeps the sign of the sum, as C#'s % does.</summary>
    public static float Next(float hue, float increment) => (hue + increment) % 360f;

    /// <summary>Hue in degrees, saturation and value in percent.</summary>
    public static ColorF Colour(float hue, float saturation, float value) =>
        ColorF.FromHsv(hue / 360f, saturation / 100f, value / 100f);

    /// <summary>
    /// The cyclers' per-frame step: once <paramref name="delay"/> seconds have passed since the last change,
    /// moves the hue on, gives its colour and restarts the wait. False while it is not yet time.
    /// </summary>
    public static bool Advance(float now, ref float lastChange, float delay, ref float hue, float increment,
        float saturation, float value, out ColorF colour)
    {
        colour = default;
        if (now - lastChange < delay) return false;
        hue = Next(hue, increment);
        colour = Colour(hue, saturation, value);
        lastChange = now;
        return true;
    }
}
