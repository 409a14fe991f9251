using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.UI;

namespace Tarnwick.Tests.Platform.UI;

/// <summary>Small builders for canvas tests: widgets on fresh objects, and hand-made input frames.</summary>
static class UiFixture
{
    public static UIButton Button(GameHost host, string name, Vector2 center, Vector2 size, GameObject? parent = null)
    {
        var b = host.CreateObject(name, parent).Add<UIButton>();
        b.Place(center, size);
        return b;
    }

    /// <summary>Counts the button's clicks; read them with <see cref="Clicks"/>.</summary>
    public static void Counter(UIButton button)
    {
        var box = new int[1];
        button.Clicked.Add(() => box[0]++);
        counters.AddOrUpdate(button, box);
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<UIButton, int[]> counters = new();

    public static int Clicks(UIButton button) => counters.TryGetValue(button, out var box) ? box[0] : 0;

    /// <summary>Feeds one frame of pointer and key input straight to the canvas.</summary>
    public static void Feed(HeadlessHost host, Vector2 window, bool down = false, bool pressed = false, bool released = false,
        Action<InputFrame>? more = null)
    {
        var f = new InputFrame { Pointer = window, HasPointer = true, PointerDown = down, PointerPressed = pressed, PointerReleased = released };
        more?.Invoke(f);
        host.Canvas.ProcessInput(f);
    }
}
