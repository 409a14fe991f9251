namespace Tarnwick.Art;

/// <summary>
/// Attack, decay to sustain while the note is held, release after it; every note opens from 0 and closes to 0,
/// so no note starts or ends with a click.
/// </summary>
internal readonly struct SynthEnvelope(float attack, float decay, float sustain, float release)
{
    public float Release => release;

    /// <summary>Level at <paramref name="t"/> seconds into a note held for <paramref name="gate"/> seconds.</summary>
    public float At(float t, float gate)
    {
        if (t < 0f) return 0f;
        if (t <= gate) return Held(t);
        float r = (t - gate) / release;
        if (r >= 1f) return 0f;
        float q = 1f - r;
        return Held(gate) * q * q;
    }

    /// <summary>A sample-by-sample reader of this envelope for a note held <paramref name="gate"/> seconds.</summary>
    public SynthEnvelopeRun Run(float gate) => new(attack, decay, sustain, release, gate);

    /// <summary>Seconds the note sounds in all: held plus release.</summary>
    public float Length(float gate) => gate + release;

    float Held(float t)
    {
        if (t < attack) return t / attack;
        if (decay <= 0f) return sustain;
        return sustain + (1f - sustain) * MathF.Exp(-(t - attack) * 4f / decay);
    }
}
