using System.Globalization;

namespace Tarnwick.Menu;

/// <summary>
/// Averages in the pattern "#.0": one digit after a point, none before it when the whole part is 0
/// (0.5 → ".5"), halves away from zero. A fixed point whatever the machine's culture, so a
/// screenshot reads the same everywhere.
/// </summary>
public static class AverageText
{
    const string Pattern = "#.0";

    public static string Of(float value) => value.ToString(Pattern, CultureInfo.InvariantCulture);

    public static string Of(double value) => value.ToString(Pattern, CultureInfo.InvariantCulture);
}
