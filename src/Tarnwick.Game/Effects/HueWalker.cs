using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Effects;

/// <summary>
/// Walks a colour around the hue circle: every <see cref="colorChangeDelay"/> seconds of game clock (so not while
/// paused) the hue moves on by <see cref="increment"/> degrees and the new colour goes to what the cycler tints.
/// Set-up finds that element and starts the wait; each frame may take one step.
/// </summary>
public abstract class HueWalker : Behaviour
{
    /// <summary>Degrees; the cyclers that start from 0 clear it at set-up.</summary>
    public float hue;
    ColorF spriteColor;
    public float colorChangeDelay;
    public float increment;
    /// <summary>Percent.</summary>
    public float saturation;
    /// <summary>Percent.</summary>
    public float value;
    float lastColorChangeTime;

    public float Hue => hue;
    public ColorF SpriteColor => spriteColor;

    /// <summary>False for a cycler that starts from the hue its scene gives it.</summary>
    protected virtual bool StartsAtZero => true;

    /// <summary>Finds the element on this object that the colour goes to.</summary>
    protected abstract void FindTarget();

    protected abstract void Show(Color colour);

    protected override void SetUp()
    {
        FindTarget();
        lastColorChangeTime = Clock.Time;
        if (StartsAtZero) hue = 0;
    }

    protected override void Tick()
    {
        float now = Clock.Time;
        if (now - lastColorChangeTime < colorChangeDelay) return;
        // The remainder keeps the sign of the sum, as C#'s % does: a negative increment walks backwards below 0.
        hue = (hue + increment) % 360f;
        spriteColor = ColorF.FromHsv(hue / 360f, saturation / 100f, value / 100f);
        lastColorChangeTime = now;
        Show(spriteColor.ToColor());
    }
}
