using System.Numerics;
using Tarnwick.Art;
using Tarnwick.CommandLine;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Storage;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Shared;
using Tarnwick.Tests.Platform.Hosting;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Run;

/// <summary>
/// In a real window, shapes held on every spawn row under the pause button and under the score, with the
/// camera shaken up: the top of each shape must show its own colour, not a control's.
/// </summary>
[Trait("Category", "Windowed")]
public class SpawnRowsWindowedTests
{
    [WindowedFact]
    public void Shapes_coming_in_are_in_sight_at_1280x720() => Check(1280, 720);

    [WindowedFact]
    public void Shapes_coming_in_are_in_sight_at_1920x1080() => Check(1920, 1080);

    static void Check(int w, int h)
    {
        using var game = new WindowedGame(w, h, seed: 3,
            records: s => s.SetString(RecordKeys.PlayerName, "Tester")); // a returning player: the menu opens on Play
        var host = game.Host;
        host.Run(maxFrames: 2);
        Tarnwick.Menu.MenuSceneUIController.instance!.Play();
        host.Run(maxFrames: 5);
        Assert.Equal(GameScene.Name, host.Scenes.Current);
        var run = GameSceneController.Instance!;
        ObjectSpawner.Instance!.Enabled = false;
        run.speed = 0; // the copies taken now stand still

        var pause = GameSceneUIController.instance!.pauseButton!.Get<Tarnwick.Platform.UI.UIElement>()!.CanvasRect;
        var view = host.World.View;
        float pauseX = view.CanvasToWorld(pause.Center).X;
        var probes = new List<(string key, Vector3 at)>();
        foreach (var (lane, rows) in new[] { (ShapeColour.Red, GameSceneValues.RedSpawnPositions), (ShapeColour.Blue, GameSceneValues.BlueSpawnPositions) })
            foreach (var row in rows)
                foreach (float x in new[] { pauseX, 0f })
                    probes.Add((ShapeCatalog.Get(lane, ShapeForm.Circle).Key, new Vector3(x, row.Y, 0)));
        foreach (var (key, at) in probes) host.Pools.Take(key, at, 0);

        // The camera at its low shake position draws the world 0.2 units higher.
        var camera = host.Find("Main Camera")!;
        camera.Position = new Vector3(0, -CameraShaker.FirstShakePosition.Y, CameraShaker.RestPosition.Z);
        string shot = Path.Combine(RunScreenWindowedTests.ShotFolder, $"spawn-rows-{w}x{h}.png");
        host.Run(maxFrames: 3, screenshotPath: shot);
        var img = host.CaptureScreen();
        var shaken = host.World.View;
        var letterbox = host.Canvas.Letterbox;

        foreach (var (key, at) in probes)
        {
            var fill = Palette.Of(ShapeCatalog.Find(key)!.Colour);
            // Just inside the top of the circle, past its outline.
            var top = shaken.WorldToCanvas(new Vector2(at.X, at.Y + GameSceneValues.ShapeHalf)) + new Vector2(0, 12);
            var px = letterbox.CanvasToWindow(top);
            var (r, g, b) = img[(int)px.X, (int)px.Y];
            int off = Math.Abs(r - fill.R) + Math.Abs(g - fill.G) + Math.Abs(b - fill.B);
            Assert.True(off < 40, $"at {w}x{h} the top of {key} at ({at.X:F2}, {at.Y:F2}) shows ({r}, {g}, {b}), not its own colour; see {shot}");
        }
    }
}
