using Tarnwick.Platform.Audio;

namespace Tarnwick.Art;

/// <summary>
/// A stereo work buffer the instruments add into. A looping buffer wraps anything written past its end back
/// to its start, so a note's tail at the loop's end carries on into the loop's beginning.
/// </summary>
internal sealed class SynthBuffer
{
    public SynthBuffer(int frames, bool wrap)
    {
        Length = frames;
        Wrap = wrap;
        L = new float[frames];
        R = new float[frames];
    }

    public float[] L { get; }
    public float[] R { get; }
    public int Length { get; }
    public bool Wrap { get; }

    /// <summary>Where frame <paramref name="i"/> lands, or -1 past the end of a non-looping buffer.</summary>
    public int Index(int i)
    {
        if (i < Length) return i;
        return Wrap ? i % Length : -1;
    }

    public void Add(int i, float l, float r)
    {
        int j = Index(i);
        if (j < 0) return;
        L[j] += l;
        R[j] += r;
    }

    /// <summary>Adds <paramref name="other"/> (same length) scaled by <paramref name="gain"/>.</summary>
    public void Mix(SynthBuffer other, float gain)
    {
        for (int i = 0; i < Length; i++)
        {
            L[i] += other.L[i] * gain;
            R[i] += other.R[i] * gain;
        }
    }

    /// <summary>
    /// Echo taps <paramref name="delay"/> apart, each <paramref name="feedback"/> quieter, alternating right and left.
    /// Read from a copy so taps do not feed each other; a looping buffer echoes across its seam.
    /// </summary>
    public void Echo(int delay, float feedback, int taps)
    {
        var srcL = (float[])L.Clone();
        var srcR = (float[])R.Clone();
        float g = 1f;
        for (int k = 1; k <= taps; k++)
        {
            g *= feedback;
            int shift = delay * k;
            bool right = k % 2 == 1;
            for (int i = 0; i < Length; i++)
            {
                int j = Index(i + shift);
                if (j < 0) break;
                float mono = (srcL[i] + srcR[i]) * 0.5f * g;
                if (right) R[j] += mono; else L[j] += mono;
            }
        }
    }

    /// <summary>
    /// Takes out DC (a gentle 20 Hz high-pass), rounds off peaks, scales the loudest sample to <paramref name="peak"/>
    /// and makes the clip. A looping buffer is filtered as a circle: one silent pass settles the filter at the seam.
    /// </summary>
    public AudioClip ToClip(string name, bool stereo, float peak) => new(name, stereo ? 2 : 1, ToSamples(stereo, peak));

    /// <summary>The finished samples, as <see cref="ToClip"/> holds them.</summary>
    public float[] ToSamples(bool stereo, float peak)
    {
        HighPass(L);
        HighPass(R);
        float max = 0f;
        for (int i = 0; i < Length; i++)
        {
            L[i] = Saturate(L[i]);
            R[i] = Saturate(R[i]);
            max = Math.Max(max, Math.Max(MathF.Abs(L[i]), MathF.Abs(R[i])));
        }
        float scale = max > 0f ? peak / max : 0f;
        var data = new float[stereo ? Length * 2 : Length];
        for (int i = 0; i < Length; i++)
        {
            if (stereo)
            {
                data[i * 2] = L[i] * scale;
                data[i * 2 + 1] = R[i] * scale;
            }
            else data[i] = (L[i] + R[i]) * 0.5f * scale;
        }
        if (!stereo) Rescale(data, peak);
        if (!Wrap) FadeEnds(data, stereo ? 2 : 1);
        return data;
    }

    // Folding to mono can lower the peak; bring it back to the asked level.
    static void Rescale(float[] data, float peak)
    {
        float max = 0f;
        foreach (var s in data) max = Math.Max(max, MathF.Abs(s));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < data.Length; i++) data[i] *= k;
    }

    // The high-pass leaves a trace of its state at the very end: close the end over 3 ms, the start over 0.5 ms.
    static void FadeEnds(float[] data, int channels)
    {
        int frames = data.Length / channels;
        Fade(data, channels, Math.Min(SynthMath.Frames(0.0005), frames / 2), k => k);
        Fade(data, channels, Math.Min(SynthMath.Frames(0.003), frames / 2), k => frames - 1 - k);
    }

    static void Fade(float[] data, int channels, int n, Func<int, int> frame)
    {
        for (int k = 0; k < n; k++)
        {
            float g = 0.5f - 0.5f * MathF.Cos(MathF.PI * k / n);
            int f = frame(k);
            for (int c = 0; c < channels; c++) data[f * channels + c] *= g;
        }
    }

    // Soft knee: loud drum hits are rounded, not cut.
    static float Saturate(float x) => x / MathF.Sqrt(1f + x * x * 0.25f);

    void HighPass(float[] x)
    {
        float a = SynthMath.Coef(20f);
        float low = 0f;
        if (Wrap) for (int i = 0; i < Length; i++) low += a * (x[i] - low);
        for (int i = 0; i < Length; i++)
        {
            low += a * (x[i] - low);
            x[i] -= low;
        }
    }
}
