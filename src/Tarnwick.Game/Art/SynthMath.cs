namespace Tarnwick.Art;

/// <summary>Small helpers shared by the instruments: pitch, panning, band-limited edges, filter coefficients.</summary>
internal static class SynthMath
{
    public const int Rate = Tarnwick.Platform.Audio.AudioSystem.SampleRate;
    public const float TwoPi = MathF.PI * 2f;

    /// <summary>Frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Frequency shifted by <paramref name="cents"/>.</summary>
    public static float Detune(float hz, float cents) => hz * MathF.Pow(2f, cents / 1200f);

    public static int Frames(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>One-pole low-pass coefficient for a cut-off in Hz.</summary>
    public static float Coef(float hz) => 1f - MathF.Exp(-TwoPi * Math.Clamp(hz, 1f, Rate * 0.45f) / Rate);

    /// <summary>
    /// Cheap stand-in for <see cref="Coef"/> (w / (1 + w)) for cut-offs that move every sample;
    /// a little darker at high cut-offs, which only shades the tone.
    /// </summary>
    public static float CoefFast(float hz)
    {
        float w = TwoPi * hz / Rate;
        return w / (1f + w);
    }

    /// <summary>Per-sample factor that makes a value fall by e every <paramref name="seconds"/>.</summary>
    public static float DecayPerSample(float seconds) => MathF.Exp(-1f / (seconds * Rate));

    /// <summary>Constant-power pan, -1 left to 1 right.</summary>
    public static (float L, float R) Pan(float pan)
    {
        float a = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        return (MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>Correction that takes the alias-heavy corner off a hard edge (phase in 0..1, step dt).</summary>
    public static float Blep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    public static float Saw(float phase, float dt) => 2f * phase - 1f - Blep(phase, dt);

    public static float Square(float phase, float dt)
    {
        float v = phase < 0.5f ? 1f : -1f;
        float half = phase + 0.5f;
        if (half >= 1f) half -= 1f;
        return v + Blep(phase, dt) - Blep(half, dt);
    }

    public static float Triangle(float phase) => 1f - 4f * MathF.Abs(phase - 0.5f);

    public static float Wrap(float phase) => phase >= 1f ? phase - 1f : phase;
}
