using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Platform.UI;

/// <summary>Shows a <see cref="Picture"/> fitted into its rectangle over an optional background.</summary>
public sealed class UIPicture : UIElement
{
    public Picture? Picture { get; set; }

    public Color Background { get; set; } = Color.Transparent;

    public float CornerRadius { get; set; }

    protected internal override void Paint(IPainter painter, RectF rect)
    {
        if (Background.A > 0) painter.FillRect(rect, Background, CornerRadius);
        Picture?.Paint(painter, rect, Canvas.Sprites);
    }
}
