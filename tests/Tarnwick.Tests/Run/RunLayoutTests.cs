/*
 * Checks the geometry of the run screen, with each test building its own RunFixture and letting it
 * settle before reading any position. The first test turns every spawn row into a canvas band as
 * tall as the biggest shape can reach, and compares it with the rectangle of each shown canvas
 * element, first in canvas units and then in whole window pixels. The second steps the game
 * through one jump and compares its highest point with the underside of the red ground, in world
 * units.
 */
using System.Numerics;
using Tarnwick.Art;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;
using Tarnwick.Run;
using Tarnwick.Scenes;

namespace Tarnwick.Tests.Run;

/// <summary>Nothing on the run screen may cover a shape on its way in.</summary>
public class RunLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void No_spawn_row_passes_under_a_control_or_text(int width, int height)
    {
        using var f = new RunFixture(width: width, height: height);
        f.Settle();
        var controls = f.Host.Canvas.Elements.Where(e => e.IsShown).ToList();
        // These four lookups keep the loops below honest: a control missing from the list would
        // never be compared with a row.
        Assert.Contains(controls, e => e.GameObject == f.Ui.pauseButton);
        Assert.Contains(controls, e => e == f.Ui.scoreText);
        Assert.Contains(controls, e => e.GameObject == f.Ui.redJumpButton);
        Assert.Contains(controls, e => e.GameObject == f.Ui.blueJumpButton);

        var view = f.Host.World.View;
        // The tallest shape with its outline, wherever the camera shake puts it.
        float reach = ShapeArt.All.Max(s => s.Radius) * ShapeArt.ObjectScale * view.PixelsPerUnit + 5f
            + CameraShaker.FirstShakePosition.Y * view.PixelsPerUnit;
        var letterbox = f.Host.Canvas.Letterbox;
        foreach (var spawn in GameSceneValues.RedSpawnPositions.Concat(GameSceneValues.BlueSpawnPositions))
        {
            float y = view.WorldToCanvas(new Vector2(spawn.X, spawn.Y)).Y;
            // A row runs across the whole view, from the spawn point to the exit line.
            var band = new RectF(0, y - reach, Canvas.Width, 2 * reach);
            foreach (var c in controls)
            {
                var rect = c.CanvasRect;
                Assert.False(Overlaps(band, rect), $"the row at y {spawn.Y} passes under {c.GameObject.Name} ({rect})");
                // In whole window pixels too, where rounding could make them touch.
                int bandTop = (int)MathF.Floor(letterbox.CanvasToWindow(new Vector2(0, band.Y)).Y);
                int bandBottom = (int)MathF.Ceiling(letterbox.CanvasToWindow(new Vector2(0, band.Bottom)).Y);
                int top = (int)MathF.Floor(letterbox.CanvasToWindow(new Vector2(0, rect.Y)).Y);
                int bottom = (int)MathF.Ceiling(letterbox.CanvasToWindow(new Vector2(0, rect.Bottom)).Y);
                // Tops are floored and bottoms ceiled, so both spans grow outward: a band ending
                // at 100.2 and a control starting at 100.6 become 101 and 100, and fail.
                Assert.True(bandBottom <= top || bottom <= bandTop, $"at {width}x{height} the row at y {spawn.Y} touches {c.GameObject.Name}");
            }
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap.
    /// </summary>
    static bool Overlaps(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Fact]
    public void The_blue_player_jumps_clear_of_the_red_ground()
    {
        using var f = new RunFixture();
        f.Settle();
        f.Press(GameSceneKeys.BlueJump);
        float highest = float.MinValue;
        for (int i = 0; i < 120; i++)
        {
            f.Host.Step();
            highest = MathF.Max(highest, f.Blue.Position.Y);
        }
        // Guards the check below, which a player that never left the ground would also pass.
        Assert.True(highest > GameSceneValues.BlueRestY + GameSceneValues.AirLift, "the jump did not reach the air row");
        // Position is the middle of the shape, so half its height is added to get its top.
        Assert.True(highest + GameSceneValues.ShapeHalf < GameSceneValues.RedGroundTop - GameSceneValues.GroundThickness,
            $"the blue player's top {highest + GameSceneValues.ShapeHalf} reaches the red ground");
    }
}
