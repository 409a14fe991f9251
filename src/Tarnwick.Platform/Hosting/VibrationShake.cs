using System.Numerics;

namespace Tarnwick.Platform.Hosting;

/// <summary>
/// A brief shake of the whole picture, the desktop's stand-in for a phone's vibration.
/// Times are real seconds, so the shake plays out the same while the game is paused.
/// </summary>
public sealed class VibrationShake
{
    public const double Duration = 0.15;
    public const float Amplitude = 6f; // window pixels at the start, fading to 0

    double startedAt = double.NegativeInfinity;

    public void Start(double now) => startedAt = now;

    public bool IsActive(double now) => now >= startedAt && now - startedAt < Duration;

    /// <summary>How far to move the picture at <paramref name="now"/>; zero once the shake is over.</summary>
    public Vector2 Offset(double now)
    {
        if (!IsActive(now)) return Vector2.Zero;
        float t = (float)(now - startedAt);
        float fade = 1f - t / (float)Duration;
        // Two different frequencies so the shake is not a straight back-and-forth.
        return new Vector2(MathF.Sin(t * 170f), MathF.Cos(t * 130f)) * (Amplitude * fade);
    }
}
