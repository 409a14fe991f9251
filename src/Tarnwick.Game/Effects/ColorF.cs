using Tarnwick.Platform.Core;

namespace Tarnwick.Effects;

/// <summary>
/// A colour with float channels in 0..1. Fades need it: a fade that covers a fraction of what is left
/// each frame would stop short in 8-bit steps.
/// </summary>
public readonly record struct ColorF(float R, float G, float B, float A = 1f)
{
    public static ColorF Of(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public Color ToColor() => Color.FromFloats(R, G, B, A);

    public static ColorF Lerp(ColorF a, ColorF b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Sum of the squared differences of the four channels.</summary>
    public float DistanceSquared(ColorF o)
    {
        float r = R - o.R, g = G - o.G, b = B - o.B, a = A - o.A;
        return r * r + g * g + b * b + a * a;
    }

    /// <summary>The usual HSV to RGB conversion; hue, saturation and value each 0..1 (hue wraps).</summary>
    public static ColorF FromHsv(float h, float s, float v)
    {
        h = (h % 1f + 1f) % 1f * 6f;
        int i = Math.Min((int)MathF.Floor(h), 5);
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new(v, t, p),
            1 => new(q, v, p),
            2 => new(p, v, t),
            3 => new(p, q, v),
            4 => new(t, p, v),
            _ => new(v, p, q),
        };
    }
}
