using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Effects;

/// <summary>Walks the background of the camera on its object around the hue circle.</summary>
public sealed class CameraBackgroundChanger : HueWalker
{
    Camera? cam;

    protected override void FindTarget() => cam = GameObject.Get<Camera>();

    protected override void Show(Color colour)
    {
        if (cam is not null) cam.Background = colour;
    }
}
