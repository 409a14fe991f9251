using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;

namespace Tarnwick.Platform.Rendering;

/// <summary>
/// Round particles emitted from its object's position into the world, drawn by the world renderer.
/// <see cref="Play"/> emits <see cref="BurstCount"/> at once and then <see cref="Rate"/> per second, for
/// <see cref="Duration"/> seconds or until <see cref="Stop"/> when <see cref="Looping"/>. Runs on the game
/// clock, so a pause freezes it. Its own seeded generator keeps it repeatable without touching the
/// game's shared random sequence. Particles live in a preallocated array: no allocation per frame.
/// In a host that draws nothing (a replay's verifier) only what <see cref="IsStopped"/> depends on is kept up:
/// each particle's age and life, drawn from the same sequence in the same order; where particles are is not.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    Particle[] particles = Array.Empty<Particle>();
    SeededRandom random = new(1);
    bool emitting;
    float emitTime;
    float emitDebt;
    Vector2 lastEmitter;
    int seed;
    bool seeded;

    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int BurstCount { get; set; } = 20;

    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; }

    /// <summary>Keeps emitting until <see cref="Stop"/>; otherwise emission ends after <see cref="Duration"/>.</summary>
    public bool Looping { get; set; }

    /// <summary>Seconds of emission at <see cref="Rate"/> after a non-looping Play.</summary>
    public float Duration { get; set; }

    /// <summary>Seconds each particle lives, drawn uniformly between the two.</summary>
    public float LifetimeMin { get; set; } = 0.6f;
    public float LifetimeMax { get; set; } = 1f;

    /// <summary>Start speed in world units per second, drawn uniformly between the two.</summary>
    public float SpeedMin { get; set; } = 2f;
    public float SpeedMax { get; set; } = 5f;

    /// <summary>Centre of the emission directions, in degrees (0 = +x, 90 = up).</summary>
    public float Direction { get; set; }

    /// <summary>Width of the emission cone in degrees; 360 sends particles every way.</summary>
    public float Spread { get; set; } = 360f;

    /// <summary>Diameter in world units at birth and at death.</summary>
    public float StartSize { get; set; } = 0.25f;
    public float EndSize { get; set; } = 0.05f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at death; by default the start colour faded out.</summary>
    public Color? EndColor { get; set; }

    /// <summary>Acceleration in world units per second squared (negative y pulls down).</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Draw order among sprites, as <see cref="SpriteRenderer.Order"/>.</summary>
    public int Order { get; set; }

    /// <summary>Most particles alive at once; a full system drops new ones.</summary>
    public int Capacity
    {
        get => particles.Length;
        set { if (value != particles.Length) { particles = new Particle[Math.Max(0, value)]; AliveCount = 0; } }
    }

    /// <summary>Seed of the private generator; setting it restarts the sequence.</summary>
    public int Seed
    {
        get => seed;
        set { seed = value; seeded = true; random = new SeededRandom(value); }
    }

    public int AliveCount { get; private set; }

    public bool IsEmitting => emitting;

    /// <summary>True when nothing is emitting and no particle is left.</summary>
    public bool IsStopped => !emitting && AliveCount == 0;

    /// <summary>Raised on the frame the system becomes stopped after playing.</summary>
    public event Action? Stopped;

    internal long Sequence { get; private set; }

    protected internal override void Attached()
    {
        Sequence = Host.World.NextSequence();
        if (!seeded) { seed = (int)Host.World.NextSceneSequence() * 7919 + 17; random = new SeededRandom(seed); }
    }

    /// <summary>Starts (or restarts) emission: the burst now, then the rate.</summary>
    public void Play()
    {
        EnsureCapacity();
        emitting = true;
        emitTime = 0;
        emitDebt = 0;
        lastEmitter = EmitterPosition();
        for (int i = 0; i < BurstCount; i++) Emit(lastEmitter, 0);
        if (!Looping && (Rate <= 0 || Duration <= 0)) emitting = false;
        if (IsStopped) Stopped?.Invoke();
    }

    /// <summary>Ends emission; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        bool was = !IsStopped;
        emitting = false;
        if (clear) AliveCount = 0;
        if (was && IsStopped) Stopped?.Invoke();
    }

    // A hidden system holds nothing, so a pooled copy never shows an old burst again.
    protected internal override void OnDisabled() => Stop(clear: true);

    protected internal override void Tick()
    {
        float dt = Clock.DeltaTime;
        if (dt <= 0 || IsStopped) return;
        Age(dt);
        if (emitting) EmitOver(dt);
        if (IsStopped) Stopped?.Invoke();
    }

    void Age(float dt)
    {
        var g = Gravity;
        bool moves = Host.DrawsFrames;
        for (int i = 0; i < AliveCount;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                particles[i] = particles[--AliveCount];
                continue;
            }
            if (moves)
            {
                p.Velocity += g * dt;
                p.Position += p.Velocity * dt;
            }
            i++;
        }
    }

    void EmitOver(float dt)
    {
        var now = Host.DrawsFrames ? EmitterPosition() : lastEmitter;
        float span = Looping ? dt : Math.Min(dt, Duration - emitTime);
        emitTime += dt;
        emitDebt += Rate * Math.Max(0, span);
        int n = (int)emitDebt;
        emitDebt -= n;
        // Spread this frame's births along the emitter's path so trails stay smooth.
        for (int i = 0; i < n; i++)
        {
            float f = (i + 1f) / n;
            Emit(Vector2.Lerp(lastEmitter, now, f), (1 - f) * dt);
        }
        lastEmitter = now;
        if (!Looping && emitTime >= Duration) emitting = false;
    }

    void Emit(Vector2 at, float age)
    {
        if (AliveCount >= particles.Length) return;
        float life = Between(LifetimeMin, LifetimeMax);
        float turn = random.Value();
        float speed = Between(SpeedMin, SpeedMax);
        if (!Host.DrawsFrames)
        {
            particles[AliveCount++] = new Particle { Age = age, Life = MathF.Max(life, 1e-4f) };
            return;
        }
        float angle = (Direction + (turn - 0.5f) * Spread) * MathF.PI / 180f;
        var v = new Vector2(ExactMath.Cos(angle), ExactMath.Sin(angle)) * speed;
        particles[AliveCount++] = new Particle { Position = at + v * age, Velocity = v, Age = age, Life = MathF.Max(life, 1e-4f) };
    }

    float Between(float a, float b) => a + (b - a) * random.Value();

    Vector2 EmitterPosition()
    {
        var p = GameObject.Position;
        return new Vector2(p.X, p.Y);
    }

    void EnsureCapacity()
    {
        float life = MathF.Max(LifetimeMin, LifetimeMax);
        int need = Math.Max(0, BurstCount) + (int)MathF.Ceiling(MathF.Max(0, Rate) * (life + 0.1f)) + 4;
        if (need <= particles.Length) return;
        var bigger = new Particle[need];
        Array.Copy(particles, bigger, AliveCount);
        particles = bigger;
    }

    internal void Paint(IPainter painter, CameraView view)
    {
        var end = EndColor ?? StartColor.WithAlpha(0);
        for (int i = 0; i < AliveCount; i++)
        {
            ref readonly var p = ref particles[i];
            float t = p.Age / p.Life;
            float radius = (StartSize + (EndSize - StartSize) * t) * 0.5f * view.PixelsPerUnit;
            if (radius <= 0) continue;
            var color = Color.Lerp(StartColor, end, t);
            if (color.A == 0) continue;
            painter.FillCircle(view.WorldToCanvas(p.Position), radius, color);
        }
    }

    /// <summary>Where each live particle is, in world units (tests and debugging).</summary>
    public Vector2 ParticlePosition(int index) =>
        (uint)index < (uint)AliveCount ? particles[index].Position : throw new ArgumentOutOfRangeException(nameof(index));

    struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
    }
}
