using Tarnwick.Platform.Core;
using Tarnwick.Platform.UI;

namespace Tarnwick.Effects;

/// <summary>
/// Gives the UI image (or button) on its object the hue the menu chose for this visit, at full saturation
/// and brightness. It changes only when the menu's hue differs from the one it applied.
/// </summary>
public sealed class UIButtonColorController : Behaviour
{
    UIElement? sr;
    float hue;
    ColorF spriteColor;
    float saturation;
    float value;

    /// <summary>Reads the menu's hue (0 to 359); the menu scene binds it to its controller's <c>hue</c>.</summary>
    public Func<int>? readMenuHue;

    public float Hue => hue;
    public float Saturation => saturation;
    public float Value => value;
    public ColorF SpriteColor => spriteColor;

    /// <summary>Dark text on light colours, white on dark ones (relative luminance of sRGB, threshold where both contrasts meet).</summary>
    public static Color ReadableTextOn(ColorF c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        float luminance = 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
        return luminance > 0.179f ? DarkText : Color.White;
    }

    public static readonly Color DarkText = new(20, 18, 30);

    protected override void SetUp() => sr = (UIElement?)GameObject.Get<UIImage>() ?? GameObject.Get<UIButton>();

    protected override void Tick()
    {
        if (readMenuHue is null) return;
        // Reduced motion: the buttons keep the colour they were built with.
        if (Host.Store.GetInt(Shared.RecordKeys.ReducedMotion) == 1) return;
        int menuHue = readMenuHue();
        if (menuHue == (int)hue) return;
        saturation = 100;
        value = 100;
        hue = menuHue;
        spriteColor = ColorF.FromHsv(menuHue / 360f, 1f, 1f);
        var colour = spriteColor.ToColor();
        switch (sr)
        {
            case UIImage image: image.Color = colour; break;
            case UIButton button:
                button.Color = colour;
                button.HoverColor = null;
                // Full colour is bright: yellow under white text cannot be read, blue under dark text neither.
                button.TextColor = ReadableTextOn(spriteColor);
                button.KeyHintColor = button.TextColor.WithAlpha(0.75f);
                break;
        }
    }
}
