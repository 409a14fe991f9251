using Tarnwick.Platform.Core;

namespace Tarnwick.Platform.Audio;

/// <summary>
/// Plays sounds from an object: its own <see cref="Clip"/> (play, pause, stop, optional loop) and any number of
/// overlapping one-shots, all at the source's <see cref="Volume"/>.
/// Lifecycle: joins the host's mixer when attached, leaves it when removed or its object is destroyed;
/// deactivating the object stops it, and a source on an inactive object ignores play requests.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>One-shots beyond this many replace the one nearest its end.</summary>
    public const int MaxOneShots = 8;

    /// <summary>Volume changes glide over this many frames (~6 ms) so muting does not click.</summary>
    internal const int GainRampFrames = 256;

    enum State { Stopped, Playing, Paused }

    readonly Voice[] oneShots = new Voice[MaxOneShots];
    Voice main;
    AudioClip? clip;
    State state;
    float volume = 1f;
    float gain = 1f;

    /// <summary>
    /// The source's own clip. Assigning a different clip stops what the source was playing of its own
    /// (one-shots go on); assigning the same clip changes nothing.
    /// </summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            main = default;
            state = State.Stopped;
        }
    }

    /// <summary>Whether the own clip starts again at its end. Read at each wrap, so it can change while playing.</summary>
    public bool Loop { get; set; }

    /// <summary>0 (silent) to 1 (full); applies at once to the own clip and to one-shots already sounding.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public bool IsPlaying => state == State.Playing;

    public bool IsPaused => state == State.Paused;

    /// <summary>Seconds into the own clip (0 when stopped).</summary>
    public float Time => main.Position / (float)AudioSystem.SampleRate;

    /// <summary>How many one-shots this source has started, ever.</summary>
    public int OneShotsPlayed { get; private set; }

    /// <summary>How many one-shots are sounding now.</summary>
    public int ActiveOneShots
    {
        get
        {
            int n = 0;
            for (int i = 0; i < oneShots.Length; i++) if (oneShots[i].IsActive) n++;
            return n;
        }
    }

    /// <summary>
    /// Plays the own clip from its start. A paused source resumes where it was paused instead
    /// (a different clip assigned meanwhile starts from its beginning, since assigning stops).
    /// </summary>
    public void Play()
    {
        if (clip is null || !CanSound) return;
        if (state == State.Paused) { state = State.Playing; return; }
        PrimeGain();
        main = new Voice { Clip = clip, Position = 0 };
        state = State.Playing;
    }

    /// <summary>Holds the own clip at its position; one-shots run on to their end.</summary>
    public void Pause()
    {
        if (state == State.Playing) state = State.Paused;
    }

    /// <summary>Silences everything on this source: the own clip (back to its start) and every one-shot.</summary>
    public void Stop()
    {
        state = State.Stopped;
        main = default;
        Array.Clear(oneShots);
    }

    /// <summary>Plays <paramref name="sound"/> once over whatever is sounding; the source's own clip is untouched.</summary>
    public void PlayOneShot(AudioClip? sound)
    {
        // A one-shot is a reaction to something now: one whose samples are not there yet is skipped, not delayed.
        if (sound is null || sound.FrameCount == 0 || !sound.IsReady || !CanSound) return;
        OneShotsPlayed++;
        PrimeGain();
        oneShots[FreeSlot()] = new Voice { Clip = sound, Position = 0 };
    }

    bool CanSound => IsAttached && !IsRemoved && GameObject.ActiveInHierarchy;

    bool IsSounding => state == State.Playing || ActiveOneShots > 0;

    // From silence there is nothing to glide from: start at the set volume.
    void PrimeGain()
    {
        if (!IsSounding) gain = volume;
    }

    int FreeSlot()
    {
        int best = 0;
        float bestDone = -1f;
        for (int i = 0; i < oneShots.Length; i++)
        {
            var v = oneShots[i];
            if (!v.IsActive) return i;
            float done = v.Position / (float)v.Clip!.FrameCount;
            if (done > bestDone) { bestDone = done; best = i; }
        }
        return best;
    }

    /// <summary>Mixes (or, silently, just advances) the next <paramref name="frames"/> frames.</summary>
    internal void Render(Span<float> stereo, Span<float> gains, int frames, bool produce)
    {
        if (!IsSounding) { gain = volume; return; }
        FillGains(gains, frames);
        if (state == State.Playing && !main.Render(stereo, gains, frames, Loop, produce))
            state = State.Stopped;
        for (int i = 0; i < oneShots.Length; i++)
            if (oneShots[i].IsActive) oneShots[i].Render(stereo, gains, frames, false, produce);
    }

    void FillGains(Span<float> gains, int frames)
    {
        const float step = 1f / GainRampFrames;
        float g = gain, target = volume;
        for (int k = 0; k < frames; k++)
        {
            if (g < target) g = Math.Min(g + step, target);
            else if (g > target) g = Math.Max(g - step, target);
            gains[k] = g;
        }
        gain = g;
    }

    protected internal override void Attached() => Host.Audio.Register(this);

    protected internal override void Detached()
    {
        Stop();
        Host.Audio.Unregister(this);
    }

    protected internal override void ActiveChanged(bool active)
    {
        if (!active) Stop();
    }
}
