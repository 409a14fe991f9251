using static Tarnwick.Art.SynthInstruments;

namespace Tarnwick.Art;

/// <summary>
/// The run music: 16 bars at 120 bpm in C major (32 s), a loop that ends on G and falls back into C.
/// Bass in eighths, pads, a sixteenth-note arpeggio, a lead tune and light drums.
/// </summary>
internal static class SynthMusic
{
    public const int Bars = 16;
    public const double Bpm = 120;
    const double Beat = 60.0 / Bpm;
    const double Bar = Beat * 4;
    public const double Seconds = Bars * Bar;

    // Chords as close voicings around middle C, so the pads move smoothly.
    static readonly int[] C = [60, 64, 67], G = [59, 62, 67], Am = [57, 60, 64], F = [57, 60, 65];
    static readonly int[][] Chords = [C, G, Am, F, C, G, F, G, Am, F, C, G, Am, F, G, G];
    static readonly int[] Roots = [36, 31, 33, 29, 36, 31, 29, 31, 33, 29, 36, 31, 33, 29, 31, 31];

    // (beat in the bar, length in beats, note) per bar.
    static readonly (double At, double Len, int Note)[][] Tune =
    [
        [(0, 1, 76), (1, 0.5, 79), (1.5, 0.5, 76), (2, 1, 72), (3, 1, 74)],
        [(0, 1.5, 74), (1.5, 0.5, 71), (2, 2, 67)],
        [(0, 0.5, 72), (0.5, 0.5, 76), (1, 1, 81), (2, 1, 79), (3, 1, 76)],
        [(0, 1.5, 77), (1.5, 0.5, 76), (2, 2, 72)],
        [(0, 1, 76), (1, 0.5, 79), (1.5, 0.5, 76), (2, 1, 84), (3, 0.5, 83), (3.5, 0.5, 81)],
        [(0, 1.5, 79), (1.5, 0.5, 74), (2, 2, 71)],
        [(0, 0.5, 69), (0.5, 0.5, 72), (1, 1, 77), (2, 1, 76), (3, 1, 74)],
        [(0, 2, 74), (3, 0.5, 67), (3.5, 0.5, 71)],
        [(0, 1, 72), (1, 1, 76), (2, 1.5, 81), (3.5, 0.5, 79)],
        [(0, 1, 81), (1, 1, 77), (2, 2, 72)],
        [(0, 1, 79), (1, 0.5, 76), (1.5, 0.5, 79), (2, 2, 84)],
        [(0, 1, 83), (1, 0.5, 81), (1.5, 0.5, 79), (2, 2, 74)],
        [(0, 0.5, 76), (0.5, 0.5, 81), (1, 1, 84), (2, 1, 83), (3, 1, 81)],
        [(0, 1.5, 81), (1.5, 0.5, 79), (2, 1, 77), (3, 1, 81)],
        [(0, 1, 79), (1, 1, 74), (2, 1, 71), (3, 1, 74)],
        [(0, 2, 79), (2, 0.5, 77), (2.5, 0.5, 76), (3, 1, 74)],
    ];

    static readonly int[] ArpOrder = [0, 1, 2, 1];
    static readonly int[] BassOctave = [0, 0, 12, 0, 0, 12, 0, 0];

    public static SynthBuffer Render()
    {
        int frames = SynthMath.Frames(Seconds);
        // Three groups rendered side by side into their own buffers, then summed in a fixed order.
        var harmony = Task.Run(() => Group(frames, Harmony));
        var rhythm = Task.Run(() => Group(frames, Rhythm));
        var lead = Group(frames, Melody);
        lead.Echo(SynthMath.Frames(Beat * 0.75), 0.33f, 4);
        var mix = harmony.GetAwaiter().GetResult();
        mix.Mix(rhythm.GetAwaiter().GetResult(), 1f);
        mix.Mix(lead, 1f);
        return mix;
    }

    static SynthBuffer Group(int frames, Action<SynthBuffer, int, double> bar)
    {
        var buf = new SynthBuffer(frames, wrap: true);
        for (int i = 0; i < Bars; i++) bar(buf, i, i * Bar);
        return buf;
    }

    static void Harmony(SynthBuffer buf, int bar, double t0)
    {
        Pad(buf, t0, (float)(Bar - 0.2), Chords[bar], 0.05f);
        for (int e = 0; e < 8; e++)
            Bass(buf, t0 + e * Beat / 2, (float)(Beat / 2 * 0.7), Roots[bar] + BassOctave[e], 0.30f);
    }

    static void Rhythm(SynthBuffer buf, int bar, double t0)
    {
        bool chorus = bar >= 8;
        for (int s = 0; s < 16; s++)
        {
            int note = Chords[bar][ArpOrder[s % 4]] + 12 + (s >= 8 && chorus ? 12 : 0);
            Pluck(buf, t0 + s * Beat / 4, note, s % 4 == 0 ? 0.07f : 0.045f, s % 2 == 0 ? -0.45f : -0.15f);
        }
        Drums(buf, bar, t0, chorus);
    }

    static void Melody(SynthBuffer buf, int bar, double t0)
    {
        foreach (var (at, len, note) in Tune[bar])
            Lead(buf, t0 + at * Beat, (float)(len * Beat * 0.85), note, 0.16f);
    }

    static void Drums(SynthBuffer buf, int bar, double t0, bool chorus)
    {
        // Four on the floor in the second half; the verse leaves room with kicks on 1, 3 and the "and" of 3.
        double[] kicks = chorus ? [0, 1, 2, 3] : [0, 2, 2.5];
        foreach (var k in kicks) Kick(buf, t0 + k * Beat, 0.55f);
        Snare(buf, t0 + Beat, 0.28f, (uint)(bar * 4 + 1));
        Snare(buf, t0 + 3 * Beat, 0.28f, (uint)(bar * 4 + 3));
        for (int e = 0; e < 8; e++)
        {
            bool open = e == 7 && bar % 2 == 1;
            float accent = e % 2 == 1 ? 0.09f : 0.06f;
            Hat(buf, t0 + e * Beat / 2, accent, open, (uint)(bar * 8 + e + 100));
        }
        if (bar == Bars - 1)
            for (int s = 0; s < 4; s++)
                Snare(buf, t0 + 3 * Beat + s * Beat / 4, 0.1f + 0.05f * s, (uint)(900 + s));
    }
}
