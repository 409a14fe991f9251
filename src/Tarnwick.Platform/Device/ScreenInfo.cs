namespace Tarnwick.Platform.Device;

/// <summary>The screen as the game sees it: the window's pixel size and refresh rate.</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height, int refreshRate = 60)
    {
        Width = width;
        Height = height;
        RefreshRate = refreshRate;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int RefreshRate { get; private set; }

    public void Update(int width, int height, int refreshRate)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        if (refreshRate > 0) RefreshRate = refreshRate;
    }

    /// <summary>The usual text form of a resolution, for the log.</summary>
    public override string ToString() => $"{Width} x {Height} @ {RefreshRate}Hz";
}
