using Tarnwick.Platform.Imaging;

namespace Tarnwick.Platform.Hosting;

/// <summary>How the game's window is opened.</summary>
public sealed class WindowOptions
{
    /// <summary>The window's title bar; the game names it.</summary>
    public required string Title { get; init; }

    /// <summary>Window size in screen pixels; null takes the host options' size.</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }

    public bool Fullscreen { get; init; }
    public bool VSync { get; init; } = true;
    public int TargetFps { get; init; } = 60;
    public bool Resizable { get; init; } = true;

    /// <summary>The window's icon (title bar, task bar); the system's default when null.</summary>
    public RgbaImage? Icon { get; init; }

    /// <summary>A TTF to use for text instead of the one found on the system.</summary>
    public string? FontPath { get; init; }
}
