namespace Tarnwick.Platform.Audio;

/// <summary>One clip sounding at a position. Mixing and advancing share this code so silent runs keep the same timing.</summary>
internal struct Voice
{
    public AudioClip? Clip;
    public int Position;

    public readonly bool IsActive => Clip is not null;

    /// <summary>
    /// Adds (when <paramref name="produce"/>) <paramref name="frames"/> frames into <paramref name="stereo"/>
    /// at <paramref name="gains"/> and moves on; a looping voice wraps, any other one ends at the clip's end.
    /// Returns false once the voice has ended.
    /// </summary>
    public bool Render(Span<float> stereo, ReadOnlySpan<float> gains, int frames, bool loop, bool produce)
    {
        var clip = Clip;
        if (clip is null) return false;
        int length = clip.FrameCount;
        if (length == 0) { Clip = null; Position = 0; return false; }
        var data = clip.Data;
        if (data is null)
        {
            if (!clip.IsReady) return true; // waits at its start until the samples are there
            produce = false;                // silent: time moves on as if it sounded
        }
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(length - Position, frames - done);
            if (produce)
            {
                if (clip.Channels == 1) AddMono(data!, Position, stereo, gains, done, n);
                else AddStereo(data!, Position, stereo, gains, done, n);
            }
            Position += n;
            done += n;
            if (Position < length) continue;
            if (!loop) { Clip = null; Position = 0; return false; }
            Position = 0;
        }
        return true;
    }

    static void AddMono(float[] data, int from, Span<float> stereo, ReadOnlySpan<float> gains, int at, int n)
    {
        for (int k = 0; k < n; k++)
        {
            float s = data[from + k] * gains[at + k];
            int o = (at + k) * 2;
            stereo[o] += s;
            stereo[o + 1] += s;
        }
    }

    static void AddStereo(float[] data, int from, Span<float> stereo, ReadOnlySpan<float> gains, int at, int n)
    {
        for (int k = 0; k < n; k++)
        {
            float g = gains[at + k];
            int i = (from + k) * 2;
            int o = (at + k) * 2;
            stereo[o] += data[i] * g;
            stereo[o + 1] += data[i + 1] * g;
        }
    }
}
