namespace Tarnwick.Art;

/// <summary>
/// Walks an envelope one sample at a time with a multiply instead of an exponential per sample
/// (the synthesis runs at start-up, so its inner loops are kept cheap). Same curve as <see cref="SynthEnvelope.At"/>.
/// </summary>
internal struct SynthEnvelopeRun
{
    readonly int attackFrames, gateFrames, releaseFrames;
    readonly float sustain, decayMul;
    float excess, held;
    int k;

    public SynthEnvelopeRun(float attack, float decay, float sustain, float release, float gate)
    {
        attackFrames = Math.Max(1, SynthMath.Frames(attack));
        gateFrames = SynthMath.Frames(gate);
        releaseFrames = Math.Max(1, SynthMath.Frames(release));
        this.sustain = sustain;
        decayMul = decay <= 0f ? 0f : MathF.Exp(-4f / (decay * SynthMath.Rate));
        excess = 1f - sustain;
        held = 0f;
        k = 0;
    }

    public float Next()
    {
        float v;
        if (k <= gateFrames)
        {
            if (k < attackFrames) v = k / (float)attackFrames;
            else { v = sustain + excess; excess *= decayMul; }
            held = v;
        }
        else
        {
            float q = 1f - (k - gateFrames) / (float)releaseFrames;
            v = q <= 0f ? 0f : held * q * q;
        }
        k++;
        return v;
    }
}
