/*
 * Draws the shared frame and buttons of the service's screens in canvas pixels, and gives a press
 * in the same coordinates so that hit tests match what was drawn. It keeps no state between calls.
 * A screen calls Backdrop first, because that paints over the whole canvas, and then puts its own
 * rows and buttons on top.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;

namespace Tarnwick.Platform.GameServices;

/// <summary>The look of the service's own screens, shared so that both read as one product.</summary>
public static class ScreenStyle
{
    public static readonly Color Dim = new(0, 0, 0, 170);
    public static readonly Color Panel = new(32, 36, 48);
    public static readonly Color PanelEdge = new(90, 160, 120);
    public static readonly Color Text = new(236, 240, 244);
    public static readonly Color Faint = new(150, 160, 175);
    public static readonly Color Accent = new(90, 200, 130);
    public static readonly Color Row = new(44, 50, 66);
    public static readonly Color RowSelected = new(52, 96, 76);
    public static readonly Color Warning = new(240, 190, 90);

    /// <summary>
    /// SignInView centres a panel of the same width and takes the height from its SignInTexts; with
    /// the local sign-in's 880 both rectangles are equal.
    /// </summary>
    public static readonly RectF PanelRect = RectF.Centered(new Vector2(Canvas.Width / 2f, Canvas.Height / 2f), new Vector2(1000, 880));

    public static void Backdrop(IPainter p, string title, RectF panel)
    {
        p.FillRect(new RectF(0, 0, Canvas.Width, Canvas.Height), Dim);
        p.FillRect(panel, Panel, 24);
        p.StrokeRect(panel, 4, PanelEdge, 24);
        p.Text("GAME SERVICES", new Vector2(panel.X + 48, panel.Y + 34), 26, Accent);
        p.Text(title, new Vector2(panel.X + 48, panel.Y + 70), 48, Text);
    }

    public static void Button(IPainter p, RectF r, string label, bool primary)
    {
        p.FillRect(r, primary ? Accent : Row, 16);
        // Text is placed by its top edge, so half the measured height is taken off the centre
        // line.
        var size = p.MeasureText(label, 36);
        p.Text(label, new Vector2(r.Center.X, r.Center.Y - size.Y / 2), 36, primary ? Panel : Text, TextAlign.Center);
    }

    /// <summary>The pointer in canvas pixels, when it was pressed this frame.</summary>
    public static Vector2? Click(InputFrame input, Canvas canvas) =>
        input.PointerPressed ? canvas.Letterbox.WindowToCanvas(input.Pointer) : null;
}
