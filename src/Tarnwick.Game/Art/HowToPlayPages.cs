/*
 * Builds four fixed-size diagrams that explain the rules, once, when the class is first
 * initialised, and hands the same Picture objects to every reader. Each page method starts from
 * Page, which supplies the canvas, heading and page number, then adds lanes or panels, sprites,
 * arrows and captions on top, and returns the picture. Coordinates are absolute within Size, so
 * moving a lane means moving its sprites and captions too. Across the pages a white outline marks
 * the player's shape and a dark one the shape it meets.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;
using Tarnwick.Shared;

namespace Tarnwick.Art;

/// <summary>The how-to-play pages, drawn as diagrams from the game's own sprites.</summary>
public static class HowToPlayPages
{
    /// <summary>
    /// Must stay above All, as must Dim: static initialisers run in textual order, and the pages
    /// read both while All is being built. Below it, they would still hold default values, giving
    /// pages of zero size.
    /// </summary>
    static readonly Vector2 Size = new(1460, 660);
    static readonly Color Dim = Palette.TextDim;

    /// <summary>
    /// The order here is the page order, and has to agree with the number each method passes to
    /// Page.
    /// </summary>
    public static IReadOnlyList<Picture> All { get; } = [Lanes(), Collect(), Jump(), KeepGoing()];

    /// <summary>
    /// Fetches only the sprite; the colour used to look up the shape does not tint it, so callers
    /// pass fill and outline separately.
    /// </summary>
    static Sprite S(ShapeColour c, ShapeForm f) => ShapeArt.Of(ShapeCatalog.Get(c, f));

    static Picture Page(string name, int number, string heading)
    {
        var p = new Picture(name, Size);
        p.Text(heading, new Vector2(Size.X / 2, 50), 54, Palette.Accent);
        // The total is literal text, so adding or removing a page means changing the 4 by hand.
        p.Text($"{number} / 4", new Vector2(Size.X - 70, 50), 30, Dim);
        return p;
    }

    /// <summary>
    /// Draws the band first, then a 10-unit ground strip inside its lower end, not below it. A lane
    /// at 120 with height 300 ends at 420 and its strip starts at 410, so a 90-unit sprite centred
    /// at 360 reaches 405 and seems to stand on it.
    /// </summary>
    static void Lane(Picture p, float top, float height, Color band, Color edge)
    {
        p.Rect(new RectF(40, top, Size.X - 80, height), band, 14);
        p.Rect(new RectF(40, top + height - 10, Size.X - 80, 10), edge, 4);
    }

    static void KeyCap(Picture p, Vector2 center, string text)
    {
        // One-character labels get a 74-unit square cap, longer ones a cap 110 wide. The arrow
        // symbols count as one character.
        p.Rect(RectF.Centered(center, new Vector2(text.Length > 1 ? 110 : 74, 74)), Palette.Button, 12, Color.White.WithAlpha(0.6f), 3);
        p.Text(text, center, 40, Palette.Text);
    }

    static Picture Lanes()
    {
        var p = Page("Two lanes", 1, "Two lanes, two jumps");
        Lane(p, 110, 200, Palette.RedLane, Palette.Red);
        Lane(p, 330, 200, Palette.BlueLane, Palette.Blue);
        // Each player sprite is centred 140 below its lane's top, which leaves it just above the
        // ground strip: 110 + 140 = 250 here, 330 + 140 = 470 for blue.
        p.Sprite(S(ShapeColour.Red, ShapeForm.Circle), new Vector2(260, 250), 90, Palette.Red, Color.White, 4);
        p.Sprite(S(ShapeColour.Blue, ShapeForm.Square), new Vector2(260, 470), 90, Palette.Blue, Color.White, 4);
        p.Text("red jump", new Vector2(720, 160), 34, Dim);
        KeyCap(p, new Vector2(620, 240), "W");
        KeyCap(p, new Vector2(720, 240), "↑");
        KeyCap(p, new Vector2(820, 240), "F");
        p.Text("blue jump", new Vector2(720, 380), 34, Dim);
        KeyCap(p, new Vector2(620, 460), "S");
        KeyCap(p, new Vector2(720, 460), "↓");
        KeyCap(p, new Vector2(820, 460), "J");
        p.Text("or click the red JUMP pad,", new Vector2(1130, 225), 28, Dim);
        p.Text("or a gamepad's left shoulder", new Vector2(1130, 265), 28, Dim);
        p.Text("or click the blue JUMP pad,", new Vector2(1130, 445), 28, Dim);
        p.Text("or a gamepad's right shoulder", new Vector2(1130, 485), 28, Dim);
        p.Text("You steer both shapes at once; each lane has its own jump.", new Vector2(Size.X / 2, 600), 38, Palette.Text);
        return p;
    }

    static Picture Collect()
    {
        var p = Page("Collect", 2, "Collect your own kind");
        Lane(p, 120, 300, Palette.RedLane, Palette.Red);
        // The same sprite serves as player and as shape to collect, since the page is about
        // matching kinds; outline and size (90 against 80) tell them apart.
        var player = S(ShapeColour.Red, ShapeForm.Circle);
        p.Sprite(player, new Vector2(220, 360), 90, Palette.Red, Color.White, 4);
        // on the ground: just stay
        p.Sprite(player, new Vector2(560, 360), 80, Palette.Red, Palette.RedDark, 4);
        // Points from the shape towards the player, showing that the shape comes to the player,
        // who need not act.
        p.Arrow(new Vector2(490, 360), new Vector2(300, 360), 6, Dim);
        p.Text("+1", new Vector2(560, 280), 48, Palette.Good);
        p.Text("on the ground: stay", new Vector2(560, 460), 30, Dim);
        // in the air: jump into it
        p.Sprite(player, new Vector2(1060, 200), 80, Palette.Red, Palette.RedDark, 4);
        // The half-transparent copy is where the jump starts, and the arrow leads from it up to
        // the shape in the air.
        p.Sprite(player, new Vector2(880, 360), 90, Palette.Red.WithAlpha(0.5f), Color.White.WithAlpha(0.5f), 4);
        p.Arrow(new Vector2(900, 320), new Vector2(1010, 225), 6, Palette.Accent);
        p.Text("+1", new Vector2(1180, 160), 48, Palette.Good);
        p.Text("in the air: jump", new Vector2(1060, 460), 30, Dim);
        p.Text("Touch shapes like yours. Let one slip past and the run is over.", new Vector2(Size.X / 2, 590), 38, Palette.Text);
        return p;
    }

    static Picture Jump()
    {
        var p = Page("Jump the others", 3, "Jump over every other kind");
        Lane(p, 120, 300, Palette.BlueLane, Palette.Blue);
        var player = S(ShapeColour.Blue, ShapeForm.Square);
        p.Sprite(S(ShapeColour.Blue, ShapeForm.Star), new Vector2(420, 360), 80, Palette.Blue, Palette.BlueDark, 4);
        // Centres 160 apart leave a visible gap: half of 90 plus half of 80 is 85, so 75 units
        // stay clear between player and star. The hexagon case below mirrors this with the player
        // underneath.
        p.Sprite(player, new Vector2(420, 200), 90, Palette.Blue, Color.White, 4);
        p.Arrow(new Vector2(250, 350), new Vector2(370, 215), 6, Palette.Accent);
        p.Text("foreign on the ground: jump it", new Vector2(420, 470), 30, Dim);
        p.Sprite(S(ShapeColour.Blue, ShapeForm.Hexagon), new Vector2(1000, 200), 80, Palette.Blue, Palette.BlueDark, 4);
        p.Sprite(player, new Vector2(1000, 360), 90, Palette.Blue, Color.White, 4);
        p.Text("foreign in the air: stay down", new Vector2(1000, 470), 30, Dim);
        // A separate downward arrow between its two captions, with no sprite, because it explains
        // the second press and not a meeting with a shape.
        p.Arrow(new Vector2(1260, 190), new Vector2(1260, 340), 6, Palette.Accent);
        p.Text("press again in the air", new Vector2(1260, 140), 28, Dim);
        p.Text("to drop fast", new Vector2(1260, 380), 28, Dim);
        p.Text("Touch any other shape and the run is over. Passing one scores too.", new Vector2(Size.X / 2, 590), 38, Palette.Text);
        return p;
    }

    static Picture KeepGoing()
    {
        var p = Page("Keep going", 4, "Continue, and unlock new shapes");
        p.Rect(new RectF(120, 120, 560, 360), Palette.Panel, 20, Palette.PanelEdge, 3);
        p.Text("KEEP GOING?", new Vector2(400, 180), 48, Palette.Accent);
        // A picture of the button, not one: faint and outlined, so nobody tries to press it here.
        p.Rect(new RectF(190, 250, 420, 90), Palette.Good.WithAlpha(0.22f), 16, Palette.Good.WithAlpha(0.6f), 3);
        p.Text("Watch an ad to continue", new Vector2(400, 295), 32, Dim);
        // This limit, like the score of 50 and the count of twelve below, is plain text and is not
        // read from the game's rules, so it must be edited whenever those change.
        p.Text("twice a run at most", new Vector2(400, 400), 30, Dim);
        p.Rect(new RectF(800, 120, 540, 360), Palette.Panel, 20, Palette.PanelEdge, 3);
        p.Sprite(S(ShapeColour.Red, ShapeForm.Circle), new Vector2(930, 240), 110, Palette.Red, Color.White, 4);
        // Half opacity marks a locked shape, as the caption underneath says; the full-strength
        // circle beside it stands for one already open. The three sit 140 apart around 1070, the
        // middle of the right panel.
        p.Sprite(S(ShapeColour.Red, ShapeForm.Ring), new Vector2(1070, 240), 110, Palette.Red.WithAlpha(0.5f), Color.White.WithAlpha(0.4f), 4);
        p.Sprite(S(ShapeColour.Blue, ShapeForm.Star), new Vector2(1210, 240), 110, Palette.Blue.WithAlpha(0.5f), Color.White.WithAlpha(0.4f), 4);
        p.Text("Score 50+ to unlock Red Ring", new Vector2(1070, 380), 32, Palette.Text);
        p.Text("faded shapes are locked", new Vector2(1070, 430), 28, Dim);
        p.Text("Twelve more shapes open as your statistics grow.", new Vector2(Size.X / 2, 590), 38, Palette.Text);
        return p;
    }
}
