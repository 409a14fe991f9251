using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Platform.UI;

// STUB: to be replaced by the widget canvas.
public sealed class Canvas
{
    readonly GameHost host;

    internal Canvas(GameHost host) => this.host = host;

    public const int Width = Letterbox.ReferenceWidth;
    public const int Height = Letterbox.ReferenceHeight;

    public Letterbox Letterbox => new(host.Screen.Width, host.Screen.Height);

    internal void ProcessInput(InputFrame input) { }

    public void Draw(IPainter painter) { }
}
