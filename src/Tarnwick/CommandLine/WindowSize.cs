namespace Tarnwick.CommandLine;

/// <summary>A window size in pixels, as given with --size.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public const int MinWidth = 320, MaxWidth = 7680, MinHeight = 240, MaxHeight = 4320;

    public override string ToString() => $"{Width}x{Height}";
}
