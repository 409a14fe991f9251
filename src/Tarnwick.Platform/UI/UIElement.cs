using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Platform.UI;

/// <summary>
/// A rectangle on the 1920×1080 canvas, placed by its top-left corner relative to the top-left of the
/// nearest ancestor element (or of the canvas). Hiding its object hides it and everything below.
/// Drawn parents first, siblings by <see cref="Layer"/> and then creation. On its own it draws
/// nothing (a group); derive and override <see cref="Paint"/> for a custom drawing.
/// </summary>
public class UIElement : Component
{
    /// <summary>Top-left corner in canvas pixels, relative to the parent element.</summary>
    public Vector2 Position { get; set; }

    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>The centre, relative to the parent element (moves the element, keeps its size).</summary>
    public Vector2 Center
    {
        get => Position + Size / 2;
        set => Position = value - Size / 2;
    }

    /// <summary>Among siblings (and among roots) a higher layer draws later and is hit first.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value) return;
            layer = value;
            if (IsAttached) Host.HierarchyChanged();
        }
    }

    int layer;

    /// <summary>When true the element catches pointer presses, so buttons underneath do not get them.</summary>
    public virtual bool BlocksPointer { get; set; }

    /// <summary>
    /// A modal: while it is shown, key and pad bindings of everything drawn below it do not fire
    /// (its own children still do), just as its rectangle keeps the pointer from what lies under it.
    /// </summary>
    public bool BlocksKeys { get; set; }

    /// <summary>
    /// For a modal that opens by itself (the run's end) while the player's hands are busy: for this many seconds
    /// after it opens it takes no press, so a press meant for what was there before cannot press it.
    /// </summary>
    public float ArmingTime { get; set; }

    /// <summary>Places the element by centre and size in one go.</summary>
    public void Place(Vector2 center, Vector2 size)
    {
        Size = size;
        Center = center;
    }

    /// <summary>The element's rectangle in canvas pixels.</summary>
    public RectF CanvasRect
    {
        get
        {
            var at = Position;
            for (var o = GameObject.Parent; o is not null; o = o.Parent)
                if (o.Get<UIElement>() is { } parent)
                {
                    var r = parent.CanvasRect;
                    at += new Vector2(r.X, r.Y);
                    break;
                }
            return new RectF(at.X, at.Y, Size.X, Size.Y);
        }
    }

    /// <summary>True while the object is shown and the element still attached.</summary>
    public bool IsShown => IsAttached && !IsRemoved && GameObject.ActiveInHierarchy;

    /// <summary>
    /// False: the element (with everything under it) still takes its keys and clicks but is not drawn. For controls that
    /// must keep working unseen (a replay's run presses its recorded keys on buttons the watcher should not see).
    /// </summary>
    public bool Drawn { get; set; } = true;

    internal bool DrawnInHierarchy
    {
        get
        {
            if (!Drawn) return false;
            for (var o = GameObject.Parent; o is not null; o = o.Parent)
                if (o.Get<UIElement>() is { Drawn: false }) return false;
            return true;
        }
    }

    /// <summary>Draws the element into <paramref name="rect"/> (its canvas rectangle).</summary>
    protected internal virtual void Paint(IPainter painter, RectF rect) { }

    internal Canvas Canvas => Host.Canvas;
}
