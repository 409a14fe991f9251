using System.Globalization;

namespace Tarnwick.Shared;

/// <summary>
/// Plain decimal text of scores. The score climbs by one many times a run, so every value would be a
/// new string: the first ten thousand are made once, up front (about 300 KB), and a run allocates none.
/// </summary>
public static class NumberText
{
    const int Cached = 10_000;
    static readonly string[] texts = Build();

    static string[] Build()
    {
        var all = new string[Cached];
        for (int i = 0; i < Cached; i++) all[i] = i.ToString(CultureInfo.InvariantCulture);
        return all;
    }

    public static string Of(int value) =>
        (uint)value < Cached ? texts[value] : value.ToString(CultureInfo.InvariantCulture);
}
