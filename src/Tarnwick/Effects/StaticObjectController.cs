/*
 * Steps a hue by the game clock and tints a sprite with it: SetUp starts the wait, then Tick lets
 * HueStep.Advance decide whether a step is due.
 */
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Effects;

/// <summary>Walks the colour of the sprite on its object around the hue circle, one step every <see cref="colorChangeDelay"/> seconds.</summary>
public sealed class StaticObjectController : Behaviour
{
    SpriteRenderer? sr;
    float hue;
    ColorF spriteColor;
    public float colorChangeDelay;
    public float increment;
    /// <summary>
    /// In percent, like value: HueStep divides both by 100.
    /// </summary>
    public float saturation;
    public float value;
    float currentTime;
    float lastColorChangeTime;

    public float Hue => hue;
    public ColorF SpriteColor => spriteColor;

    protected override void SetUp()
    {
        sr = GameObject.Get<SpriteRenderer>();
        lastColorChangeTime = Clock.Time;
        hue = 0;
    }

    protected override void Tick()
    {
        currentTime = Clock.Time;
        // At most one step a frame: the wait restarts from now, so lateness is dropped. Hue 350
        // plus increment 20 gives 10.
        if (!HueStep.Advance(currentTime, ref lastColorChangeTime, colorChangeDelay, ref hue, increment, saturation, value, out var colour)) return;
        spriteColor = colour;
        if (sr is not null) sr.Color = spriteColor.ToColor();
    }
}
