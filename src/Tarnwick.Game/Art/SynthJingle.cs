using static Tarnwick.Art.SynthMath;

namespace Tarnwick.Art;

/// <summary>
/// The game-over jingle (~2.2 s, played once): four notes stepping down a semitone at a time,
/// the last one held with a sagging vibrato over a low C minor chord, with a short echo.
/// </summary>
internal static class SynthJingle
{
    public const float Length = 2.2f;
    static readonly SynthEnvelope NoteEnv = new(0.015f, 0.15f, 0.65f, 0.12f);
    static readonly SynthEnvelope ChordEnv = new(0.08f, 0.5f, 0.6f, 0.5f);

    public static SynthBuffer Render()
    {
        var buf = new SynthBuffer(Frames(Length), wrap: false);
        int[] notes = [67, 66, 65, 64];
        for (int i = 0; i < 3; i++) Horn(buf, i * 0.32f, 0.26f, Hz(notes[i]), sag: false);
        Horn(buf, 0.96f, 0.72f, Hz(notes[3]), sag: true);
        foreach (int n in new[] { 48, 51, 55 })
            Soft(buf, 0.96f, 0.6f, Hz(n));
        buf.Echo(Frames(0.16), 0.3f, 3);
        FadeOut(buf, 0.35f);
        return buf;
    }

    // A muted-horn tone: saw and square through a low-pass that opens with the note.
    static void Horn(SynthBuffer buf, float start, float gate, float f, bool sag)
    {
        int at = Frames(start), n = Frames(NoteEnv.Length(gate));
        float ph = 0f, ph2 = 0.5f, lp1 = 0f, lp2 = 0f;
        for (int k = 0; k < n; k++)
        {
            float t = k / (float)Rate;
            float env = NoteEnv.At(t, gate);
            float vib = sag ? 1f + 0.012f * MathF.Sin(TwoPi * 4.5f * t) * Math.Min(1f, t / 0.2f) - 0.03f * Math.Min(1f, t / 0.7f) : 1f;
            float d1 = f * vib / Rate, d2 = Detune(f, 6f) * vib / Rate;
            float x = 0.6f * Saw(ph, d1) + 0.4f * Square(ph2, d2);
            float a = Coef(500f + 1500f * env);
            lp1 += a * (x - lp1);
            lp2 += a * (lp1 - lp2);
            float s = lp2 * env * 0.5f;
            buf.Add(at + k, s * 0.9f, s);
            ph = Wrap(ph + d1);
            ph2 = Wrap(ph2 + d2);
        }
    }

    static void Soft(SynthBuffer buf, float start, float gate, float f)
    {
        int at = Frames(start), n = Frames(ChordEnv.Length(gate));
        for (int k = 0; k < n; k++)
        {
            float t = k / (float)Rate;
            float s = (MathF.Sin(TwoPi * f * t) + 0.3f * MathF.Sin(TwoPi * 2f * f * t)) * ChordEnv.At(t, gate) * 0.18f;
            buf.Add(at + k, s, s * 0.9f);
        }
    }

    static void FadeOut(SynthBuffer buf, float seconds)
    {
        int n = Frames(seconds);
        for (int k = 0; k < n; k++)
        {
            int i = buf.Length - n + k;
            float g = 1f - k / (float)n;
            buf.L[i] *= g * g;
            buf.R[i] *= g * g;
        }
    }
}
