namespace Tarnwick.Shared;

/// <summary>
/// Counters kept in 32-bit records stop at the limit rather than wrap to a negative count, and one found
/// below 0 (a hand-edited file) counts on from 0: either way the count only goes up.
/// </summary>
public static class Counter
{
    public static int Add(int value, int amount) => (int)Math.Clamp((long)Math.Max(0, value) + amount, 0, int.MaxValue);
}
