using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;

namespace Tarnwick.Effects;

/// <summary>
/// Fades the background of the camera on its object to the next colour of <see cref="Colors"/> on each
/// <see cref="Cycle"/>, covering the same fraction of what is left every frame, and wraps at the end.
/// On an object without a camera it fades the UI image there instead (a panel's background), so the
/// menu's one camera is left to its hue walk.
/// </summary>
public sealed class ColorCycler : Behaviour
{
    /// <summary>A fade is over when the squared distance to the target is below this.</summary>
    public const float ArrivalTolerance = 1e-10f;

    public ColorF[] Colors = [];
    public float Speed = 5;
    int _currentIndex;
    Camera? _cam;
    bool _shouldChange;
    UIImage? panel;

    // What this cycler last gave the camera, in full precision: the camera keeps 8 bits a channel.
    ColorF shown;
    Color shownOnCamera;

    public int CurrentIndex => _currentIndex;
    public bool IsFading => _shouldChange;

    /// <summary>The camera's background as the fade sees it.</summary>
    public ColorF Current => Shown is not { } now ? shown : now == shownOnCamera ? shown : ColorF.Of(now);

    Color? Shown => _cam?.Background ?? panel?.Color;

    protected override void SetUp()
    {
        _cam = GameObject.Get<Camera>();
        if (_cam is null) panel = GameObject.Get<UIImage>();
        _currentIndex = 0;
        if (Colors.Length > 0) SetColor(Colors[0]);
    }

    public void SetColor(ColorF color)
    {
        shown = color;
        shownOnCamera = color.ToColor();
        if (_cam is not null) _cam.Background = shownOnCamera;
        else if (panel is not null) panel.Color = shownOnCamera;
    }

    public void Cycle() => _shouldChange = true;

    protected override void Tick()
    {
        if (!_shouldChange || Colors.Length == 0) return;
        var start = Current;
        int next = _currentIndex + 1 < Colors.Length ? _currentIndex + 1 : 0;
        var target = Colors[next];
        float t = Math.Clamp(Clock.DeltaTime * Speed, 0f, 1f);
        var colour = ColorF.Lerp(start, target, t);
        SetColor(colour);
        if (colour.DistanceSquared(target) < ArrivalTolerance)
        {
            _shouldChange = false;
            _currentIndex = next;
        }
    }
}
