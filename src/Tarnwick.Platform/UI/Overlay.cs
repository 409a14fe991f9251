using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Platform.UI;

/// <summary>
/// A platform screen drawn over the game (an advertisement, a sign-in screen, a share dialog).
/// While one is open it takes all input; it runs on real time, so it works while the game is paused.
/// </summary>
public interface IOverlay
{
    bool IsOpen { get; }

    /// <summary>False for overlays that only show something (a banner strip): they never take input from the game.</summary>
    bool TakesInput => true;

    /// <summary>Called once per frame while open, at the input step, with the real frame duration.</summary>
    void Update(InputFrame input, Canvas canvas, float realSeconds);

    /// <summary>Draws in canvas coordinates (1920×1080).</summary>
    void Draw(IPainter painter);
}

/// <summary>The overlays of a host, topmost last.</summary>
public sealed class OverlayStack
{
    readonly List<IOverlay> overlays = new();

    public void Add(IOverlay overlay)
    {
        if (!overlays.Contains(overlay)) overlays.Add(overlay);
    }

    public void Remove(IOverlay overlay) => overlays.Remove(overlay);

    public IReadOnlyList<IOverlay> All => overlays;

    /// <summary>The topmost open overlay that takes input, if any.</summary>
    public IOverlay? Top
    {
        get
        {
            for (int i = overlays.Count - 1; i >= 0; i--)
                if (overlays[i].IsOpen && overlays[i].TakesInput) return overlays[i];
            return null;
        }
    }
}
