using System.Numerics;
using Tarnwick.Platform.Core;

namespace Tarnwick.Platform.UI;

/// <summary>
/// Slides its object's UI element between an off-screen and an on-screen position. One named boolean
/// parameter drives it: true slides in, false slides out. The slide takes <see cref="Duration"/> real
/// seconds with an ease-out, so menus slide while the game is paused. Starts out, at the hidden position.
/// </summary>
public sealed class SlideAnimator : Behaviour
{
    readonly Dictionary<string, bool> values = new(StringComparer.Ordinal);
    Vector2 from;
    Vector2 to;
    float elapsed;
    bool moving;
    bool placed;

    /// <summary>The name of the parameter that drives the slide (names are case-sensitive).</summary>
    public string Parameter { get; set; } = "SlideIn";

    /// <summary>The element's position (as <see cref="UIElement.Position"/>) when slid in.</summary>
    public Vector2 ShownPosition { get; set; }

    /// <summary>The element's position when slid out, usually off the canvas.</summary>
    public Vector2 HiddenPosition { get; set; }

    /// <summary>Real seconds a slide takes.</summary>
    public float Duration { get; set; } = 0.35f;

    /// <summary>True when the parameter is set (the element is in, or on its way in).</summary>
    public bool IsIn => GetBool(Parameter);

    /// <summary>Raised when a slide ends, with true for in and false for out.</summary>
    public event Action<bool>? Finished;

    public bool GetBool(string name) => values.TryGetValue(name, out bool v) && v;

    public void SetBool(string name, bool value)
    {
        if (!string.Equals(name, Parameter, StringComparison.Ordinal))
        {
            Host.Log.Warn($"Slide animator on '{GameObject.Name}' has no parameter '{name}'.");
            return;
        }
        PlaceOnce();
        bool was = GetBool(name);
        values[name] = value;
        if (was == value && (moving || ElementPosition == Target(value))) return;
        from = ElementPosition;
        to = Target(value);
        elapsed = 0;
        moving = true;
        if (Duration <= 0) Advance(0);
    }

    protected internal override void SetUp() => PlaceOnce();

    protected internal override void Tick()
    {
        if (moving) Advance(Clock.UnscaledDeltaTime);
    }

    void Advance(float dt)
    {
        elapsed += dt;
        float t = Duration <= 0 ? 1f : Math.Clamp(elapsed / Duration, 0f, 1f);
        float eased = 1f - (1f - t) * (1f - t) * (1f - t); // ease-out cubic
        ElementPosition = Vector2.Lerp(from, to, eased);
        if (t < 1f) return;
        moving = false;
        ElementPosition = to;
        Finished?.Invoke(GetBool(Parameter));
    }

    void PlaceOnce()
    {
        if (placed) return;
        placed = true;
        ElementPosition = Target(GetBool(Parameter));
    }

    Vector2 Target(bool shown) => shown ? ShownPosition : HiddenPosition;

    Vector2 ElementPosition
    {
        get => GameObject.Get<UIElement>()?.Position ?? Vector2.Zero;
        set
        {
            if (GameObject.Get<UIElement>() is { } e) e.Position = value;
        }
    }
}
