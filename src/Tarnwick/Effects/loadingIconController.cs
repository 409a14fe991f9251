using Tarnwick.Platform.Core;
using Tarnwick.Platform.UI;

namespace Tarnwick.Effects;

/// <summary>
/// Walks the colour of the UI image on its object (a spinner) around the hue circle. Unlike the other
/// cyclers it starts from the hue the scene gives it.
/// </summary>
public sealed class loadingIconController : Behaviour
{
    UIImage? sr;
    public float hue;
    ColorF spriteColor;
    public float colorChangeDelay;
    public float increment;
    public float saturation;
    public float value;
    float currentTime;
    float lastColorChangeTime;

    public ColorF SpriteColor => spriteColor;

    protected override void SetUp()
    {
        sr = GameObject.Get<UIImage>();
        lastColorChangeTime = Clock.Time;
    }

    protected override void Tick()
    {
        currentTime = Clock.Time;
        if (!HueStep.Advance(currentTime, ref lastColorChangeTime, colorChangeDelay, ref hue, increment, saturation, value, out var colour)) return;
        spriteColor = colour;
        if (sr is not null) sr.Color = spriteColor.ToColor();
    }
}
