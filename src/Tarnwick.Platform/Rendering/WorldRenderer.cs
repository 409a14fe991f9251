using Tarnwick.Platform.Core;

namespace Tarnwick.Platform.Rendering;

// STUB: to be replaced by the sprite renderer walk.
public sealed class WorldRenderer
{
    readonly GameHost host;

    internal WorldRenderer(GameHost host) => this.host = host;

    public void Draw(IPainter painter) => _ = host;
}
