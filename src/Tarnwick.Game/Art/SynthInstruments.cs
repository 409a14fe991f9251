using static Tarnwick.Art.SynthMath;

namespace Tarnwick.Art;

/// <summary>
/// The run music's instruments. Each adds one note into a buffer at a time in seconds;
/// every note has its own envelope and filter, so notes can wrap across a loop's seam on their own.
/// </summary>
internal static class SynthInstruments
{
    static readonly SynthEnvelope BassEnv = new(0.004f, 0.18f, 0.55f, 0.06f);
    static readonly SynthEnvelope PadEnv = new(0.30f, 0.6f, 0.75f, 0.45f);
    static readonly SynthEnvelope PluckEnv = new(0.002f, 0.16f, 0.0f, 0.05f);
    static readonly SynthEnvelope LeadEnv = new(0.012f, 0.12f, 0.7f, 0.10f);

    /// <summary>Saw plus a sine an octave down, through a low-pass that opens on each attack.</summary>
    public static void Bass(SynthBuffer buf, double start, float gate, int midi, float vol)
    {
        float f = Hz(midi), dt = f / Rate;
        int at = Frames(start), n = Frames(BassEnv.Length(gate));
        float ph = 0f, sub = 0f, lp1 = 0f, lp2 = 0f, sweep = 1400f, fall = DecayPerSample(1f / 18f);
        var env = BassEnv.Run(gate);
        for (int k = 0; k < n; k++)
        {
            float x = 0.55f * Saw(ph, dt) + 0.8f * MathF.Sin(TwoPi * sub);
            float a = CoefFast(260f + sweep);
            sweep *= fall;
            lp1 += a * (x - lp1);
            lp2 += a * (lp1 - lp2);
            float s = lp2 * env.Next() * vol;
            buf.Add(at + k, s, s);
            ph = Wrap(ph + dt);
            sub = Wrap(sub + dt * 0.5f);
        }
    }

    /// <summary>A soft chord: two saws per note detuned apart and spread left and right, warmly filtered.</summary>
    public static void Pad(SynthBuffer buf, double start, float gate, int[] chord, float vol)
    {
        int at = Frames(start), n = Frames(PadEnv.Length(gate));
        float a = Coef(1100f);
        for (int c = 0; c < chord.Length; c++)
        {
            float f = Hz(chord[c]);
            float fa = Detune(f, -7f) / Rate, fb = Detune(f, 7f) / Rate;
            float pa = c * 0.31f, pb = c * 0.57f;
            float la = 0f, la2 = 0f, lb = 0f, lb2 = 0f;
            var run = PadEnv.Run(gate);
            for (int k = 0; k < n; k++)
            {
                float env = run.Next() * vol;
                la += a * (Saw(pa, fa) - la);
                la2 += a * (la - la2);
                lb += a * (Saw(pb, fb) - lb);
                lb2 += a * (lb - lb2);
                buf.Add(at + k, (0.8f * la2 + 0.2f * lb2) * env, (0.2f * la2 + 0.8f * lb2) * env);
                pa = Wrap(pa + fa);
                pb = Wrap(pb + fb);
            }
        }
    }

    /// <summary>A short square pluck for arpeggios; the filter closes with the note.</summary>
    public static void Pluck(SynthBuffer buf, double start, int midi, float vol, float pan)
    {
        const float gate = 0.09f;
        float f = Hz(midi), dt = f / Rate;
        var (gl, gr) = SynthMath.Pan(pan);
        int at = Frames(start), n = Frames(PluckEnv.Length(gate));
        float ph = 0f, lp1 = 0f, lp2 = 0f, sweep = 3200f, fall = DecayPerSample(1f / 30f);
        var env = PluckEnv.Run(gate);
        for (int k = 0; k < n; k++)
        {
            float a = CoefFast(700f + sweep);
            sweep *= fall;
            lp1 += a * (Square(ph, dt) - lp1);
            lp2 += a * (lp1 - lp2);
            float s = lp2 * env.Next() * vol;
            buf.Add(at + k, s * gl, s * gr);
            ph = Wrap(ph + dt);
        }
    }

    /// <summary>The melody: triangle with a touch of saw and a vibrato that comes in as the note is held.</summary>
    public static void Lead(SynthBuffer buf, double start, float gate, int midi, float vol)
    {
        float f = Hz(midi);
        int at = Frames(start), n = Frames(LeadEnv.Length(gate));
        float ph = 0f, ph2 = 0.25f, lp = 0f, a = Coef(3200f), f2 = Detune(f, 5f);
        var env = LeadEnv.Run(gate);
        for (int k = 0; k < n; k++)
        {
            float t = k / (float)Rate;
            float depth = 0.004f * Math.Clamp((t - 0.15f) / 0.2f, 0f, 1f);
            float vib = 1f + (depth > 0f ? depth * MathF.Sin(TwoPi * 5.5f * t) : 0f);
            float inc = f * vib / Rate, inc2 = f2 * vib / Rate;
            float x = 0.6f * Triangle(ph) + 0.25f * Saw(ph2, inc2) + 0.25f * Triangle(ph2);
            lp += a * (x - lp);
            float s = lp * env.Next() * vol;
            buf.Add(at + k, s, s);
            ph = Wrap(ph + inc);
            ph2 = Wrap(ph2 + inc2);
        }
    }

    /// <summary>A sine whose pitch falls fast from a punch to a low thump, with a tiny click on top.</summary>
    public static void Kick(SynthBuffer buf, double start, float vol)
    {
        int at = Frames(start), n = Frames(0.32);
        float ph = 0f, lp = 0f, a = Coef(2500f);
        var noise = new SynthNoise(0xC0FFEEu);
        float sweep = 115f, body = 1f, click = 0.35f;
        float sweepFall = DecayPerSample(0.035f), bodyFall = DecayPerSample(0.11f), clickFall = DecayPerSample(0.004f);
        for (int k = 0; k < n; k++)
        {
            float t = k / (float)Rate;
            lp += a * (noise.Next() - lp);
            float s = (MathF.Sin(TwoPi * ph) * body * Math.Min(1f, t / 0.0015f) + lp * click * Math.Min(1f, t / 0.0005f)) * Tail(k, n) * vol;
            buf.Add(at + k, s, s);
            ph = Wrap(ph + (48f + sweep) / Rate);
            sweep *= sweepFall;
            body *= bodyFall;
            click *= clickFall;
        }
    }

    /// <summary>Band-limited noise over a short tone.</summary>
    public static void Snare(SynthBuffer buf, double start, float vol, uint seed)
    {
        int at = Frames(start), n = Frames(0.22);
        var noise = new SynthNoise(seed);
        float lowCut = 0f, lp = 0f, aLow = Coef(900f), aHigh = Coef(7000f), ph = 0f;
        float tone = 0.6f, rattle = 1f, toneFall = DecayPerSample(0.04f), rattleFall = DecayPerSample(0.07f);
        for (int k = 0; k < n; k++)
        {
            float t = k / (float)Rate;
            float x = noise.Next();
            lowCut += aLow * (x - lowCut);
            lp += aHigh * ((x - lowCut) - lp);
            float attack = Math.Min(1f, t / 0.001f);
            float s = (lp * rattle + MathF.Sin(TwoPi * ph) * tone) * attack * Tail(k, n) * vol;
            tone *= toneFall;
            rattle *= rattleFall;
            buf.Add(at + k, s * 0.95f, s);
            ph = Wrap(ph + 190f / Rate);
        }
    }

    /// <summary>High-passed noise; open hats ring longer.</summary>
    public static void Hat(SynthBuffer buf, double start, float vol, bool open, uint seed)
    {
        float decay = open ? 0.11f : 0.022f;
        int at = Frames(start), n = Frames(decay * 5f);
        var noise = new SynthNoise(seed);
        var (gl, gr) = SynthMath.Pan(0.3f);
        float low = 0f, lp = 0f, aLow = Coef(6500f), aHigh = Coef(12000f), level = 1f, fall = DecayPerSample(decay);
        for (int k = 0; k < n; k++)
        {
            float t = k / (float)Rate;
            float x = noise.Next();
            low += aLow * (x - low);
            lp += aHigh * ((x - low) - lp);
            float s = lp * Math.Min(1f, t / 0.0008f) * level * Tail(k, n) * vol;
            level *= fall;
            buf.Add(at + k, s * gl, s * gr);
        }
    }

    // Closes a decaying hit over its last 10% so it ends exactly at 0.
    static float Tail(int k, int n)
    {
        float r = (n - k) / (n * 0.1f);
        return r >= 1f ? 1f : r;
    }
}
