namespace Tarnwick.Platform.Core;

/// <summary>
/// Sine and cosine from additions and multiplications of doubles only, so the same on every machine: the
/// C library's last bits differ between Linux, Windows and macOS, and anything that decides a run (collider
/// outlines, transforms) must not, or a replay made on one would not verify on another.
/// </summary>
public static class ExactMath
{
    // π/2 split so that k × Hi is exact for |k| < 2^20 (Cody and Waite).
    const double PiOver2Hi = 1.57079632673412561417e+00;
    const double PiOver2Lo = 6.07710050650619224932e-11;
    const double TwoOverPi = 0.63661977236758134308;

    public static float Sin(float x) => (float)Sin((double)x);

    public static float Cos(float x) => (float)Cos((double)x);

    public static double Sin(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        double r = Reduce(x, out int q);
        return (q & 3) switch { 0 => SinNear(r), 1 => CosNear(r), 2 => -SinNear(r), _ => -CosNear(r) };
    }

    public static double Cos(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        double r = Reduce(x, out int q);
        return (q & 3) switch { 0 => CosNear(r), 1 => -SinNear(r), 2 => -CosNear(r), _ => SinNear(r) };
    }

    static double Reduce(double x, out int quadrant)
    {
        double k = Math.Round(x * TwoOverPi);
        quadrant = (int)(long)k;
        return x - k * PiOver2Hi - k * PiOver2Lo;
    }

    // Taylor series to the 15th (sine) and 16th (cosine) power: within 1e-16 on [-π/4, π/4].
    static double SinNear(double r)
    {
        double r2 = r * r;
        double p = -1.0 / 1307674368000.0;
        p = p * r2 + 1.0 / 6227020800.0;
        p = p * r2 - 1.0 / 39916800.0;
        p = p * r2 + 1.0 / 362880.0;
        p = p * r2 - 1.0 / 5040.0;
        p = p * r2 + 1.0 / 120.0;
        p = p * r2 - 1.0 / 6.0;
        return r + r * r2 * p;
    }

    static double CosNear(double r)
    {
        double r2 = r * r;
        double p = 1.0 / 20922789888000.0;
        p = p * r2 - 1.0 / 87178291200.0;
        p = p * r2 + 1.0 / 479001600.0;
        p = p * r2 - 1.0 / 3628800.0;
        p = p * r2 + 1.0 / 40320.0;
        p = p * r2 - 1.0 / 720.0;
        p = p * r2 + 1.0 / 24.0;
        p = p * r2 - 1.0 / 2.0;
        return 1.0 + r2 * p;
    }
}
