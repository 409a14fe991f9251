/*
 * Holds a window size and parses it from text, refusing anything malformed or outside its limits.
 */
using System.Globalization;

namespace Tarnwick.CommandLine;

/// <summary>A window size in pixels, as given with --size.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public const int MinWidth = 320, MaxWidth = 7680, MinHeight = 240, MaxHeight = 4320;

    /// <summary>Reads "WIDTHxHEIGHT" (or "WIDTHXHEIGHT") within the limits above.</summary>
    public static bool TryParse(string text, out WindowSize size)
    {
        size = default;
        int x = text.IndexOfAny(['x', 'X']);
        // A separator that is missing (-1) or first (0) fails. NumberStyles.None takes digits
        // only, so signs, spaces and a second "x" fail too, as in "800x600x2"; so does a number
        // too big for an int.
        if (x <= 0
            || !int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w is < MinWidth or > MaxWidth || h is < MinHeight or > MaxHeight)
            return false;
        size = new WindowSize(w, h);
        return true;
    }

    public override string ToString() => $"{Width}x{Height}";
}
