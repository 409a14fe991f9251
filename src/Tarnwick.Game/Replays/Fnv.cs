namespace Tarnwick.Replays;

/// <summary>FNV-1a, 32 bits: the same in every process and on every machine, as string.GetHashCode is not.</summary>
static class Fnv
{
    public const uint Start = 2166136261;
    const uint Prime = 16777619;

    public static uint Add(uint h, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) h = (h ^ b) * Prime;
        return h;
    }

    /// <summary>The four bytes of <paramref name="v"/>, low first.</summary>
    public static uint Add(uint h, uint v)
    {
        for (int i = 0; i < 4; i++) h = (h ^ (byte)(v >> (8 * i))) * Prime;
        return h;
    }

    /// <summary>Each character of <paramref name="s"/> as four bytes.</summary>
    public static uint Add(uint h, string s)
    {
        foreach (char c in s) h = Add(h, c);
        return h;
    }
}
