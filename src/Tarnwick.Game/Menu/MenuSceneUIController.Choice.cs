/*
 * Runs the menu's two shape choice panels, one for red and one for blue. SelectShape opens a panel
 * and sets how solid each tile looks; the SetRed… and SetBlue… methods, which the tiles call, all
 * end in Choose. Choose asks the shape's goal whether it may be taken: if so, the choice is stored
 * and the panel closes, otherwise the objectives notice tells what is still to be done. The same
 * notice announces a newly unlocked shape. Sprites and tiles are found by position in two arrays
 * that must keep one order.
 */
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;
using Tarnwick.Shared;

namespace Tarnwick.Menu;

public sealed partial class MenuSceneUIController
{
    public GameObject? ChooseRedShapePanel, ChooseBlueShapePanel;
    /// <summary>
    /// The order of the names here and in the sprite fields carries no meaning; the arrays in
    /// TileOf and SpriteOf decide which field belongs to which shape.
    /// </summary>
    public UIImage? redCircleImage, redSquareImage, redRingImage, redStarImage, redPentagonImage, redHexagonImage, redDiamondImage, redHeartImage;
    public UIImage? blueHeartImage, blueCircleImage, blueSquareImage, blueRingImage, blueStarImage, bluePentagonImage, blueHexagonImage, blueDiamondImage;
    public GameObject? ObjectivesPanel;
    public UILabel? Objectives;
    public UILabel? ObjectivesCurrectStat;
    public Sprite? redCircle, redSquare, redRing, redHeart, redDiamond, redPentagon, redHexagon, redStar;
    public Sprite? blueCircle, blueSquare, blueRing, blueHeart, blueDiamond, bluePentagon, blueHexagon, blueStar;

    public void ChooseRedShape()
    {
        Click();
        // The opening is passed on as a method, not run here, so the side menu is dealt with
        // before the panel shows.
        OpenAfterSideMenu(SelectRedShape);
    }

    public void ChooseBlueShape()
    {
        Click();
        OpenAfterSideMenu(SelectBlueShape);
    }

    void SelectRedShape() => SelectShape(ShapeColour.Red);

    void SelectBlueShape() => SelectShape(ShapeColour.Blue);

    /// <summary>
    /// Choose is the counterpart: on an accepted shape it hides the panel again and calls
    /// ActiveAll.
    /// </summary>
    void SelectShape(ShapeColour colour)
    {
        DeactiveAll();
        Show(menuButton, false);
        Show(colour == ShapeColour.Red ? ChooseRedShapePanel : ChooseBlueShapePanel, true);
        // Tile order: circle, square, ring, star, pentagon, hexagon, diamond, heart.
        ShapeForm[] order = [ShapeForm.Circle, ShapeForm.Square, ShapeForm.Ring, ShapeForm.Star, ShapeForm.Pentagon, ShapeForm.Hexagon, ShapeForm.Diamond, ShapeForm.Heart];
        // Each tile is set on its own, so the order has no effect on the result, but a form left
        // out would keep whatever opacity its tile had.
        foreach (var form in order)
        {
            var shape = ShapeCatalog.Get(colour, form);
            // A tile that is not set is skipped and the rest are still updated.
            if (TileOf(shape) is not { } tile) continue;
            // The presence of the unlock record counts, not its value. Half opacity is only a
            // look: a dimmed tile can still be pressed, and Choose then decides by the goal. Set
            // anew at each opening, so a shape unlocked since the last one turns solid.
            tile.Color = tile.Color.WithAlpha(Host.Store.HasKey(shape.UnlockFlag) ? 1f : 0.5f);
        }
    }

    /// <summary>
    /// In this and the methods below, initialize only silences the click; a call with true still
    /// goes through the goal check, writes the record and closes the panel like a press.
    /// </summary>
    public void SetRedShapeAsCircle(bool initialize) => Choose(ShapeColour.Red, ShapeForm.Circle, initialize);
    public void SetRedShapeAsSquare(bool initialize) => Choose(ShapeColour.Red, ShapeForm.Square, initialize);
    public void SetRedShapeAsRing(bool initialize) => Choose(ShapeColour.Red, ShapeForm.Ring, initialize);
    public void SetRedShapeAsHeart(bool initialize) => Choose(ShapeColour.Red, ShapeForm.Heart, initialize);
    public void SetRedShapeAsDiamond(bool initialize) => Choose(ShapeColour.Red, ShapeForm.Diamond, initialize);
    public void SetRedShapeAsStar(bool initialize) => Choose(ShapeColour.Red, ShapeForm.Star, initialize);
    public void SetRedShapeAsPentagon(bool initialize) => Choose(ShapeColour.Red, ShapeForm.Pentagon, initialize);
    public void SetRedShapeAsHexagon(bool initialize) => Choose(ShapeColour.Red, ShapeForm.Hexagon, initialize);
    public void SetBlueShapeAsCircle(bool initialize) => Choose(ShapeColour.Blue, ShapeForm.Circle, initialize);
    public void SetBlueShapeAsSquare(bool initialize) => Choose(ShapeColour.Blue, ShapeForm.Square, initialize);
    public void SetBlueShapeAsRing(bool initialize) => Choose(ShapeColour.Blue, ShapeForm.Ring, initialize);
    public void SetBlueShapeAsHeart(bool initialize) => Choose(ShapeColour.Blue, ShapeForm.Heart, initialize);
    public void SetBlueShapeAsDiamond(bool initialize) => Choose(ShapeColour.Blue, ShapeForm.Diamond, initialize);
    public void SetBlueShapeAsStar(bool initialize) => Choose(ShapeColour.Blue, ShapeForm.Star, initialize);
    public void SetBlueShapeAsPentagon(bool initialize) => Choose(ShapeColour.Blue, ShapeForm.Pentagon, initialize);
    public void SetBlueShapeAsHexagon(bool initialize) => Choose(ShapeColour.Blue, ShapeForm.Hexagon, initialize);

    /// <summary>The choice operation of <paramref name="shape"/>: what its tile calls.</summary>
    public Action<bool> ChoiceOperationOf(ShapeInfo shape) => (shape.Colour, shape.Form) switch
    {
        (ShapeColour.Red, ShapeForm.Circle) => SetRedShapeAsCircle,
        (ShapeColour.Red, ShapeForm.Square) => SetRedShapeAsSquare,
        (ShapeColour.Red, ShapeForm.Ring) => SetRedShapeAsRing,
        (ShapeColour.Red, ShapeForm.Heart) => SetRedShapeAsHeart,
        (ShapeColour.Red, ShapeForm.Diamond) => SetRedShapeAsDiamond,
        (ShapeColour.Red, ShapeForm.Star) => SetRedShapeAsStar,
        (ShapeColour.Red, ShapeForm.Pentagon) => SetRedShapeAsPentagon,
        (ShapeColour.Red, ShapeForm.Hexagon) => SetRedShapeAsHexagon,
        (ShapeColour.Blue, ShapeForm.Circle) => SetBlueShapeAsCircle,
        (ShapeColour.Blue, ShapeForm.Square) => SetBlueShapeAsSquare,
        (ShapeColour.Blue, ShapeForm.Ring) => SetBlueShapeAsRing,
        (ShapeColour.Blue, ShapeForm.Heart) => SetBlueShapeAsHeart,
        (ShapeColour.Blue, ShapeForm.Diamond) => SetBlueShapeAsDiamond,
        (ShapeColour.Blue, ShapeForm.Star) => SetBlueShapeAsStar,
        (ShapeColour.Blue, ShapeForm.Pentagon) => SetBlueShapeAsPentagon,
        _ => SetBlueShapeAsHexagon,
    };

    void Choose(ShapeInfo shape, bool initialize) => Choose(shape.Colour, shape.Form, initialize);

    /// <summary>
    /// Ends in one of two ways: the shape is stored and shown on its colour's button, or nothing is
    /// stored and the notice explains why.
    /// </summary>
    void Choose(ShapeColour colour, ShapeForm form, bool initialize)
    {
        if (!initialize) Click();
        var shape = ShapeCatalog.Get(colour, form);
        var goal = ShapeGoals.Of(shape);
        // The goal has the last word here, for a stored choice being restored as well as for a
        // press.
        if (goal.CanChoose(Host.Store))
        {
            bool red = colour == ShapeColour.Red;
            var button = red ? redButton : blueButton;
            if (button is not null) button.Icon = SpriteOf(shape);
            // The shape's key is the lasting form of the choice; the icon above is only its
            // picture and is skipped when there is no button, while the record is still written.
            Host.Store.SetString(red ? RecordKeys.RedShape : RecordKeys.BlueShape, shape.Key);
            Show(red ? ChooseRedShapePanel : ChooseBlueShapePanel, false);
            ActiveAll(true);
            return;
        }
        // Refused: the earlier choice stays in the record and the panel stays open, so another
        // tile can be tried. The statistics may be null here and are passed on as such.
        var stats = MenuSceneController.instance;
        ShowObjective(goal.GoalText, goal.ProgressText(stats, Host.Store));
    }

    /// <summary>Slides the objectives panel in with the shape named by "shapeUnlocked".</summary>
    public void ShapeUnlockedMessage() => ShowObjective("New Shape Unlocked", Host.Store.GetString(RecordKeys.ShapeUnlocked));

    /// <summary>
    /// Shared by a refused choice and the unlock message, so a later notice replaces the text of
    /// one still showing.
    /// </summary>
    void ShowObjective(string heading, string second)
    {
        if (Objectives is not null) Objectives.Text = heading;
        if (ObjectivesCurrectStat is not null) ObjectivesCurrectStat.Text = second;
        ObjectivesPanelAnimator?.SetBool("SlideIn", true);
        // Stamped at each call, so the display time of a replaced notice counts from the newer
        // one.
        objectivesPanelDisplayStartTime = Clock.Time;
    }

    /// <summary>
    /// Order for Pick: all red, then all blue, each as circle, square, ring, heart, diamond, star,
    /// pentagon, hexagon. This is not the tile order of SelectShape. TileOf keeps the same order;
    /// two entries swapped in one array would give a shape the wrong picture or tile.
    /// </summary>
    Sprite? SpriteOf(ShapeInfo shape) => ShapeCatalog.Pick(shape,
        [redCircle, redSquare, redRing, redHeart, redDiamond, redStar, redPentagon, redHexagon,
         blueCircle, blueSquare, blueRing, blueHeart, blueDiamond, blueStar, bluePentagon, blueHexagon]);

    /// <summary>The tile of <paramref name="shape"/> on its choice panel.</summary>
    public UIImage? TileOf(ShapeInfo shape) => ShapeCatalog.Pick(shape,
        [redCircleImage, redSquareImage, redRingImage, redHeartImage, redDiamondImage, redStarImage, redPentagonImage, redHexagonImage,
         blueCircleImage, blueSquareImage, blueRingImage, blueHeartImage, blueDiamondImage, blueStarImage, bluePentagonImage, blueHexagonImage]);
}
