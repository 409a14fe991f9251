using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Effects;

/// <summary>Walks the colour of the sprite on its object around the hue circle.</summary>
public sealed class StaticObjectController : HueWalker
{
    SpriteRenderer? sr;

    protected override void FindTarget() => sr = GameObject.Get<SpriteRenderer>();

    protected override void Show(Color colour)
    {
        if (sr is not null) sr.Color = colour;
    }
}
