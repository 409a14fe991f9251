namespace Tarnwick.Effects;

/// <summary>The step the hue cyclers share.</summary>
static class HueStep
{
    /// <summary>Adds <paramref name="increment"/> degrees; the remainder keeps the sign of the sum, as C#'s % does.</summary>
    public static float Next(float hue, float increment) => (hue + increment) % 360f;

    /// <summary>Hue in degrees, saturation and value in percent.</summary>
    public static ColorF Colour(float hue, float saturation, float value) =>
        ColorF.FromHsv(hue / 360f, saturation / 100f, value / 100f);
}
