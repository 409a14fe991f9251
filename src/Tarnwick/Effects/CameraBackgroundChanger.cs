using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Effects;

/// <summary>
/// Walks the background of the camera on its object around the hue circle: every <see cref="colorChangeDelay"/>
/// seconds of game clock (so not while paused) the hue moves on by <see cref="increment"/> degrees.
/// </summary>
public sealed class CameraBackgroundChanger : Behaviour
{
    Camera? cam;
    float hue;
    ColorF spriteColor;
    public float colorChangeDelay;
    public float increment;
    public float saturation;
    public float value;
    float currentTime;
    float lastColorChangeTime;

    public float Hue => hue;
    public ColorF SpriteColor => spriteColor;

    protected override void SetUp()
    {
        cam = GameObject.Get<Camera>();
        lastColorChangeTime = Clock.Time;
        hue = 0;
    }

    protected override void Tick()
    {
        currentTime = Clock.Time;
        if (!HueStep.Advance(currentTime, ref lastColorChangeTime, colorChangeDelay, ref hue, increment, saturation, value, out var colour)) return;
        spriteColor = colour;
        if (cam is not null) cam.Background = spriteColor.ToColor();
    }
}
