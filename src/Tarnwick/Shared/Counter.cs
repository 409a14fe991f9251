namespace Tarnwick.Shared;

/// <summary>Counters kept in 32-bit records stop at the limit rather than wrap to a negative count.</summary>
public static class Counter
{
    public static int Add(int value, int amount) => (int)Math.Clamp((long)value + amount, int.MinValue, int.MaxValue);
}
