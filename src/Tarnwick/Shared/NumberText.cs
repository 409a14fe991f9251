using System.Globalization;

namespace Tarnwick.Shared;

/// <summary>Plain decimal text of small numbers, made once: the score changes many times a run.</summary>
public static class NumberText
{
    const int Cached = 10_000;
    static readonly string?[] texts = new string?[Cached];

    public static string Of(int value)
    {
        if ((uint)value >= Cached) return value.ToString(CultureInfo.InvariantCulture);
        return texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
