using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Effects;

/// <summary>
/// Fades the background of the camera on its object to the next colour of <see cref="Colors"/> on each
/// <see cref="Cycle"/>, covering the same fraction of what is left every frame, and wraps at the end.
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

    // What this cycler last gave the camera, in full precision: the camera keeps 8 bits a channel.
    ColorF shown;
    Color shownOnCamera;

    public int CurrentIndex => _currentIndex;
    public bool IsFading => _shouldChange;

    /// <summary>The camera's background as the fade sees it.</summary>
    public ColorF Current => _cam is null ? shown : _cam.Background == shownOnCamera ? shown : ColorF.Of(_cam.Background);

    protected override void SetUp()
    {
        _cam = GameObject.Get<Camera>();
        _currentIndex = 0;
        if (Colors.Length > 0) SetColor(Colors[0]);
    }

    public void SetColor(ColorF color)
    {
        shown = color;
        if (_cam is null) return;
        _cam.Background = color.ToColor();
        shownOnCamera = _cam.Background;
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
