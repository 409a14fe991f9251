namespace Tarnwick.Platform.Rendering;

/// <summary>The characters the game's font is made with: ASCII, Latin-1 letters and the few symbols the game shows.</summary>
public static class FontGlyphs
{
    static readonly int[] codepoints = Make();

    static int[] Make()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2191, 0x2193, 0x2190, 0x2192, 0x2022, 0x2713, 0x2026, 0x2013, 0x2014]);
        return list.ToArray();
    }

    public static int[] Codepoints() => (int[])codepoints.Clone();

    public static bool CanDraw(char c) => c is >= ' ' and < '\u007f' or >= '\u00a0' and <= '\u00ff' || Array.IndexOf(codepoints, c) >= 0;
}
