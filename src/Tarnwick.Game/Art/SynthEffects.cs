using static Tarnwick.Art.SynthMath;

namespace Tarnwick.Art;

/// <summary>The four short effects: a UI tick, a rising jump chirp, a downward push whoosh and a two-note chime.</summary>
internal static class SynthEffects
{
    public const double ClickSeconds = 0.04, JumpStartSeconds = 0.15, JumpSeconds = 0.15, CollectSeconds = 0.25;

    /// <summary>~40 ms: a soft wooden tick, two damped sines and a breath of noise.</summary>
    public static SynthBuffer Click()
    {
        var buf = new SynthBuffer(Frames(ClickSeconds), wrap: false);
        var noise = new SynthNoise(7u);
        float lp = 0f, a = Coef(3000f);
        for (int k = 0; k < buf.Length; k++)
        {
            float t = k / (float)Rate;
            float attack = Math.Min(1f, t / 0.0008f);
            lp += a * (noise.Next() - lp);
            float s = MathF.Sin(TwoPi * 1750f * t) * MathF.Exp(-t / 0.006f)
                    + 0.6f * MathF.Sin(TwoPi * 880f * t) * MathF.Exp(-t / 0.01f)
                    + 0.5f * lp * MathF.Exp(-t / 0.002f);
            buf.Add(k, s * attack, s * attack);
        }
        return buf;
    }

    /// <summary>~150 ms: a chirp gliding up an octave and a half, two detuned voices, filtered soft.</summary>
    public static SynthBuffer JumpStart()
    {
        const float len = (float)JumpStartSeconds;
        var buf = new SynthBuffer(Frames(len), wrap: false);
        float p1 = 0f, p2 = 0.3f, lp1 = 0f, lp2 = 0f, a = Coef(2600f);
        for (int k = 0; k < buf.Length; k++)
        {
            float t = k / (float)Rate, u = t / len;
            float f = 330f * MathF.Pow(2.9f, MathF.Sqrt(u));
            float env = Math.Min(1f, t / 0.004f) * (1f - u) * (1f - u) * (1f + 0.6f * u);
            float d1 = f / Rate, d2 = Detune(f, 9f) / Rate;
            float x = 0.7f * Triangle(p1) + 0.3f * Square(p2, d2);
            lp1 += a * (x - lp1);
            lp2 += a * (lp1 - lp2);
            buf.Add(k, lp2 * env, lp2 * env);
            p1 = Wrap(p1 + d1);
            p2 = Wrap(p2 + d2);
        }
        return buf;
    }

    /// <summary>~150 ms: a falling sine thud under a noise whoosh whose filter closes as it drops.</summary>
    public static SynthBuffer Jump()
    {
        const float len = (float)JumpSeconds;
        var buf = new SynthBuffer(Frames(len), wrap: false);
        var noise = new SynthNoise(21u);
        float ph = 0f, n1 = 0f, n2 = 0f;
        for (int k = 0; k < buf.Length; k++)
        {
            float t = k / (float)Rate, u = t / len;
            float f = 70f + 360f * MathF.Exp(-t / 0.035f);
            float a = Coef(300f + 2700f * (1f - u) * (1f - u));
            n1 += a * (noise.Next() - n1);
            n2 += a * (n1 - n2);
            float close = (1f - u) * (1f - u);
            float thud = MathF.Sin(TwoPi * ph) * MathF.Exp(-t / 0.06f);
            float s = (0.8f * thud + 0.9f * n2 * (1f - u)) * Math.Min(1f, t / 0.003f) * close;
            buf.Add(k, s, s);
            ph = Wrap(ph + f / Rate);
        }
        return buf;
    }

    /// <summary>~250 ms: B5 then E6, bell-like partials with a slight chorus, each ringing out.</summary>
    public static SynthBuffer Collect()
    {
        var buf = new SynthBuffer(Frames(CollectSeconds), wrap: false);
        Bell(buf, 0, Hz(83), 0.16f, 0.8f);
        Bell(buf, Frames(0.07), Hz(88), 0.17f, 1f);
        return buf;
    }

    static void Bell(SynthBuffer buf, int at, float f, float ring, float vol)
    {
        for (int k = 0; at + k < buf.Length; k++)
        {
            float t = k / (float)Rate;
            float env = Math.Min(1f, t / 0.0015f) * vol;
            float s = (MathF.Sin(TwoPi * f * t) + MathF.Sin(TwoPi * f * 1.003f * t)) * 0.5f * MathF.Exp(-t / ring)
                    + 0.35f * MathF.Sin(TwoPi * 2f * f * t) * MathF.Exp(-t / (ring * 0.5f))
                    + 0.12f * MathF.Sin(TwoPi * 4.2f * f * t) * MathF.Exp(-t / (ring * 0.2f));
            float fade = Math.Min(1f, (buf.Length - at - k) / (float)Frames(0.03));
            buf.Add(at + k, s * env * fade, s * env * fade);
        }
    }
}
