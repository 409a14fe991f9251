namespace Tarnwick.Platform.Device;

/// <summary>The shared random source.</summary>
public interface IRandom
{
    /// <summary>A uniform integer in [minInclusive, maxExclusive).</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A uniform float in [0, 1).</summary>
    float Value();
}

/// <summary>A seedable generator (xorshift64*), identical on every platform for a given seed.</summary>
public sealed class SeededRandom : IRandom
{
    ulong state;

    public SeededRandom(long seed) => state = (ulong)seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL | 1UL;

    public static SeededRandom FromTime() => new(Environment.TickCount64 ^ DateTime.UtcNow.Ticks);

    ulong Next()
    {
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return state * 0x2545F4914F6CDD1DUL;
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(Next() % span));
    }

    public float Value() => (Next() >> 40) / (float)(1UL << 24);
}
