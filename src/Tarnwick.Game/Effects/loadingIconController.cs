using Tarnwick.Platform.Core;
using Tarnwick.Platform.UI;

namespace Tarnwick.Effects;

/// <summary>
/// Walks the colour of the UI image on its object (a spinner) around the hue circle. Unlike the other
/// cyclers it starts from the hue the scene gives it.
/// </summary>
public sealed class loadingIconController : HueWalker
{
    UIImage? sr;

    protected override bool StartsAtZero => false;

    protected override void FindTarget() => sr = GameObject.Get<UIImage>();

    protected override void Show(Color colour)
    {
        if (sr is not null) sr.Color = colour;
    }
}
