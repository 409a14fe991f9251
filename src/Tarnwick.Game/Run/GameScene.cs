/*
 * Assembles the run's scene in code on a given host. Build makes the world in dependency order:
 * physics rules, audio and ads, camera, lanes, players, then one object carrying the run's
 * controllers, the shape pools and finally the screen layout, which is handed the players and
 * controller object made before it. BuildLanesAndPlayers reuses the lane and player helpers
 * without controllers, pools or screen. Moving shapes come from BuildMovingShape, which Build
 * passes to the pools as their factory. The class itself holds just one shared dot sprite; later
 * access goes through references set on the components.
 */
using System.Numerics;
using Tarnwick.Art;
using Tarnwick.Effects;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Physics;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;
using Tarnwick.Run;
using Tarnwick.Services.Ads;
using Tarnwick.Services;
using Tarnwick.Shared;
using V = Tarnwick.Scenes.GameSceneValues;

namespace Tarnwick.Scenes;

/// <summary>Builds "GameScene": camera, lanes, players, the run's controllers, the shape pools and the run screen.</summary>
public static class GameScene
{
    public const string Name = "GameScene";

    // Moving shapes meet only the players (layer 0): never each other nor the grounds, so a crowded
    // lane costs the broad phase nothing extra.
    internal const int GroundLayer = 1;
    /// <summary>
    /// AddShapeTrigger puts this layer on both kinds of trigger; a shape collider left on another
    /// layer would escape the pairs switched off in SetLayers.
    /// </summary>
    internal const int ShapeLayer = 2;

    /// <summary>
    /// Both builders call this, so the two scenes share the same collision pairs. A pair not named
    /// here keeps the physics world's own setting.
    /// </summary>
    static void SetLayers(GameHost host)
    {
        host.Physics.SetLayersMeet(ShapeLayer, ShapeLayer, false);
        host.Physics.SetLayersMeet(ShapeLayer, GroundLayer, false);
    }

    /// <summary>
    /// Order matters here: the players and their trails must exist before the run controller takes
    /// references to them, and the controller object before the layout is built.
    /// </summary>
    public static void Build(GameHost host)
    {
        host.Physics.Gravity = new Vector2(0, V.Gravity);
        SetLayers(host);
        AudioManager.CreateObject(host);
        AdManager.CreateObject(host);

        var camera = host.CreateObject("Main Camera");
        camera.Position = CameraShaker.RestPosition;
        // A half height of 6 shows y from -6 to 6 at rest. BuildLanes sizes the red lane against
        // this number, so change the two together.
        camera.Add(new Camera { Background = Palette.Background, HalfHeight = 6 });
        camera.Add(new CameraShaker { shakingDuration = V.ShakingDuration });
        camera.Add(new Testing());

        BuildLanes(host);
        // BuildPlayer adds a body but no collider, so the player leaves this method without one;
        // BuildLanesAndPlayers adds its own.
        var red = BuildPlayer(host, LaneRule.RedPlayerName, ShapeColour.Red, V.RedRestY);
        var blue = BuildPlayer(host, LaneRule.BluePlayerName, ShapeColour.Blue, V.BlueRestY);

        var controllerObject = host.CreateObject("GameSceneController");
        var run = controllerObject.Add(new GameSceneController
        {
            redPlayer = red.player,
            bluePlayer = blue.player,
            redPsObject = red.trail,
            bluePsObject = blue.trail,
            speed = V.StartSpeed,
            maxSpeed = V.MaxSpeed,
            speedIncreasingDelay = V.SpeedIncreasingDelay,
            speedIncreasingAmount = V.SpeedIncreasingAmount,
        });
        // The sprites and the loss marker are filled in after Add, so code that runs while the
        // component is being added cannot count on them.
        AssignSprites(run);
        run.lossMarker = BuildLossMarker(host);
        controllerObject.Add(new Tarnwick.Daily.GhostRunner());
        controllerObject.Add(new ObjectSpawner
        {
            spawnPositionRed = V.RedSpawnPositions,
            spawnPositionBlue = V.BlueSpawnPositions,
            redSpawnDelay = V.RedSpawnDelay,
            blueSpawnDelay = V.BlueSpawnDelay,
        });

        // One pool per catalog shape, under the shape's key. The loop variable is new on each
        // pass, so each factory keeps building its own shape whenever the pool calls it. PoolSize
        // is not a ceiling, because fixedSize is false.
        foreach (var shape in ShapeCatalog.All)
            host.Pools.Create(shape.Key, h => BuildMovingShape(h, shape), V.PoolSize, fixedSize: false);

        GameSceneUILayout.Build(host, red.player, blue.player, controllerObject);
    }

    /// <summary>Only the camera, the lanes and the two players in their default shapes, at rest on their grounds.</summary>
    public static void BuildLanesAndPlayers(GameHost host)
    {
        host.Physics.Gravity = new Vector2(0, V.Gravity);
        SetLayers(host);
        var camera = host.CreateObject("Main Camera");
        camera.Position = CameraShaker.RestPosition;
        camera.Add(new Camera { Background = Palette.Background, HalfHeight = 6 });
        BuildLanes(host);
        // The polygon is given no outline or layer here, so it relies on the sprite BuildPlayer
        // has already set and on the default layer, which still meets the grounds.
        BuildPlayer(host, LaneRule.RedPlayerName, ShapeColour.Red, V.RedRestY).player.Add(new PolygonCollider());
        BuildPlayer(host, LaneRule.BluePlayerName, ShapeColour.Blue, V.BlueRestY).player.Add(new PolygonCollider());
    }

    /// <summary>
    /// Hands the controller every form in both colours. The sprites come from ShapeArt.Of, as the
    /// moving shapes' do, so a player and a pooled shape of one kind share an outline. A new form
    /// needs a field and a line here for each colour.
    /// </summary>
    static void AssignSprites(GameSceneController run)
    {
        Sprite S(ShapeColour c, ShapeForm f) => ShapeArt.Of(ShapeCatalog.Get(c, f));
        run.redCircle = S(ShapeColour.Red, ShapeForm.Circle);
        run.redSquare = S(ShapeColour.Red, ShapeForm.Square);
        run.redRing = S(ShapeColour.Red, ShapeForm.Ring);
        run.redHeart = S(ShapeColour.Red, ShapeForm.Heart);
        run.redDiamond = S(ShapeColour.Red, ShapeForm.Diamond);
        run.redStar = S(ShapeColour.Red, ShapeForm.Star);
        run.redPentagon = S(ShapeColour.Red, ShapeForm.Pentagon);
        run.redHexagon = S(ShapeColour.Red, ShapeForm.Hexagon);
        run.blueCircle = S(ShapeColour.Blue, ShapeForm.Circle);
        run.blueSquare = S(ShapeColour.Blue, ShapeForm.Square);
        run.blueRing = S(ShapeColour.Blue, ShapeForm.Ring);
        run.blueHeart = S(ShapeColour.Blue, ShapeForm.Heart);
        run.blueDiamond = S(ShapeColour.Blue, ShapeForm.Diamond);
        run.blueStar = S(ShapeColour.Blue, ShapeForm.Star);
        run.bluePentagon = S(ShapeColour.Blue, ShapeForm.Pentagon);
        run.blueHexagon = S(ShapeColour.Blue, ShapeForm.Hexagon);
    }

    /// <summary>
    /// Stacks the lanes from the top down: each runs from its upper edge to the underside of its
    /// own ground, and the blue lane starts where the red ground ends, leaving no gap. The grounds
    /// are drawn over the backdrops.
    /// </summary>
    static void BuildLanes(GameHost host)
    {
        // Centred on x = 0, this covers -12 to 12.
        const float width = 24f;
        // The view's top is at 6; the red lane reaches a unit past it, so a shaken camera never shows the sky.
        const float top = 7f;
        float redBottom = V.RedGroundTop - V.GroundThickness;
        float blueBottom = V.BlueGroundTop - V.GroundThickness;
        Backdrop(host, "Red Lane", 0, (top + redBottom) / 2, width, top - redBottom, Palette.RedLane);
        Backdrop(host, "Blue Lane", 0, (redBottom + blueBottom) / 2, width, redBottom - blueBottom, Palette.BlueLane);
        // Ground takes a centre, so half the thickness is taken from the top to put the surface
        // exactly at RedGroundTop.
        Ground(host, "Red Ground", V.RedGroundTop - V.GroundThickness / 2, width, Palette.Red);
        Ground(host, "Blue Ground", V.BlueGroundTop - V.GroundThickness / 2, width, Palette.Blue);
    }

    // An outline over the shape that ended the run, and a flash over its lane (drawn above the lane, under everything else).
    static LossMarker BuildLossMarker(GameHost host)
    {
        var marker = host.CreateObject("Loss Mark").Add(new LossMarker());
        var outline = host.CreateObject("Loss Outline", marker.GameObject);
        // A quarter larger than a moving shape's scale, so the outline stands clear of the shape
        // it surrounds.
        outline.LocalScale = new Vector2(ShapeArt.ObjectScale * 1.25f);
        marker.outline = outline.Add(new SpriteRenderer { Color = Color.Transparent, OutlineColor = Palette.Accent, OutlineWidth = 8, Order = 6 });
        float top = 7f, redBottom = V.RedGroundTop, blueBottom = V.BlueGroundTop;
        // y0 must be the lower edge and y1 the upper, or the height comes out negative. Order -8
        // lies between the backdrops at -10 and the grounds at -5.
        SpriteRenderer Flash(string name, float y0, float y1, Color c)
        {
            var o = host.CreateObject(name, marker.GameObject);
            o.Position = new Vector3(0, (y0 + y1) / 2, 4.5f);
            return o.Add(new SpriteRenderer { Sprite = Widgets.Rect(name, 24f, y1 - y0), Color = c.WithAlpha(0.45f), OutlineWidth = 0, Order = -8 });
        }
        marker.redFlash = Flash("Red Lane Flash", redBottom, top, Palette.Red);
        // The blue flash stops at the underside of the red ground, so it fills the open part of
        // the blue lane and covers neither ground.
        marker.blueFlash = Flash("Blue Lane Flash", blueBottom, redBottom - V.GroundThickness, Palette.Blue);
        return marker;
    }

    static void Backdrop(GameHost host, string name, float x, float y, float w, float h, Color color)
    {
        var o = host.CreateObject(name);
        o.Position = new Vector3(x, y, 5);
        o.Add(new SpriteRenderer { Sprite = Widgets.Rect(name, w, h), Color = color, OutlineWidth = 0, Order = -10 });
    }

    static void Ground(GameHost host, string name, float y, float w, Color edge)
    {
        var o = host.CreateObject(name);
        o.Position = new Vector3(0, y, 4);
        o.Add(new SpriteRenderer { Sprite = Widgets.Rect(name, w, V.GroundThickness), Color = Palette.Ground, OutlineColor = edge, OutlineWidth = 4, Order = -5 });
        o.Add(new RigidBody { Kind = BodyKind.Static });
        // Friction and the static body decide how a player lands, yet SimulationIdentity does not
        // fingerprint them: changing them calls for a higher Version there.
        o.Add(new BoxCollider { Size = new Vector2(w, V.GroundThickness), Friction = 0f, Layer = GroundLayer });
    }

    static (GameObject player, GameObject trail) BuildPlayer(GameHost host, string name, ShapeColour colour, float restY)
    {
        var player = host.CreateObject(name);
        player.Position = new Vector3(V.PlayerX, restY, 0);
        player.LocalScale = new Vector2(ShapeArt.ObjectScale);
        var defaultShape = colour == ShapeColour.Red ? ShapeCatalog.DefaultRed : ShapeCatalog.DefaultBlue;
        player.Add(new SpriteRenderer
        {
            Sprite = ShapeArt.Get(defaultShape),
            Color = Palette.Of(colour),
            OutlineColor = Color.White,
            OutlineWidth = 5,
            Order = 2,
        });
        // With x and rotation locked the player can only rise and fall; the shapes travel to it,
        // and PlayerX stays valid as its position for the whole run.
        player.Add(new RigidBody { Kind = BodyKind.Dynamic, Mass = V.PlayerMass, LockX = true, LockRotation = true });

        var trail = host.CreateObject(name + " Trail", player);
        // The trail is a child, so it follows the jumps. Its offset is in the player's local
        // units, before ObjectScale.
        trail.LocalPosition = new Vector3(-3.5f, 0, 0);
        trail.Add(new ParticleSystem
        {
            Looping = true,
            Rate = 36,
            BurstCount = 0,
            LifetimeMin = 0.25f,
            LifetimeMax = 0.5f,
            SpeedMin = 2f,
            SpeedMax = 4f,
            Direction = 180,
            Spread = 28,
            StartSize = 0.22f,
            EndSize = 0.02f,
            StartColor = Palette.Of(colour).WithAlpha(0.7f),
            Order = 1,
        });
        return (player, trail);
    }

    /// <summary>A moving shape's trigger; the object shows the shape's sprite already.</summary>
    internal static Collider AddShapeTrigger(GameObject o, ShapeInfo shape)
    {
        // A round outline is one circle, not a polygon of many pieces (the ring's hole never counts).
        Collider trigger = shape.Form is ShapeForm.Circle or ShapeForm.Ring
            ? new CircleCollider { Radius = ShapeArt.Of(shape).Radius, IsTrigger = true, Layer = ShapeLayer }
            : new PolygonCollider { IsTrigger = true, Layer = ShapeLayer };
        // The choice of collider decides when a touch is reported and is not in
        // SimulationIdentity's fingerprint, so changing it also means raising Version.
        return o.Add(trigger);
    }

    static GameObject BuildMovingShape(GameHost host, ShapeInfo shape)
    {
        var o = host.CreateObject(shape.Key);
        // The tag must stay the catalog key: RunSignals looks up the shape's colour by it and
        // compares it with the player's sprite name to tell own shapes from foreign ones.
        o.Tag = shape.Key;
        o.LocalScale = new Vector2(ShapeArt.ObjectScale);
        o.Add(new SpriteRenderer { Sprite = ShapeArt.Of(shape), Color = Palette.Of(shape.Colour), OutlineColor = Palette.DarkOf(shape.Colour), OutlineWidth = 5 });
        // A kinematic body is not pulled by gravity, so the shape keeps its height while code
        // moves it.
        o.Add(new RigidBody { Kind = BodyKind.Kinematic });
        // This comes after the renderer because a polygon trigger is given no outline of its own
        // and depends on the sprite being there.
        AddShapeTrigger(o, shape);
        o.Add(new ParticleSystem
        {
            BurstCount = 30,
            LifetimeMin = 0.45f,
            LifetimeMax = 0.85f,
            SpeedMin = 2.5f,
            SpeedMax = 7f,
            StartSize = 0.26f,
            EndSize = 0.04f,
            Gravity = new Vector2(0, -9f),
            StartColor = Palette.Of(shape.Colour),
            Order = 3,
        });
        o.Add(new SpawnedPrefabController { marks = BuildMarks(host, o, shape) });
        return o;
    }

    /// <summary>Corners of the forms whose outlines are told apart by them; the round forms need no mark.</summary>
    internal static int CornersOf(ShapeForm form) => form switch
    {
        ShapeForm.Square or ShapeForm.Diamond => 4,
        ShapeForm.Pentagon or ShapeForm.Star => 5,
        ShapeForm.Hexagon => 6,
        _ => 0,
    };

    /// <summary>
    /// One sprite serves the dots of all shapes; colour and outline are set on each dot's renderer.
    /// </summary>
    static readonly Sprite Dot = Octagon(0.9f);

    static Sprite Octagon(float r)
    {
        var points = new Vector2[8];
        // Fixed corners, no trigonometry: a dot's outline is the same on every machine.
        const float d = 0.7071068f;
        // Eight directions 45° apart, each of length 1, since d is the square root of one half.
        // With r = 0.9 the diagonal corner lands at about (0.636, 0.636).
        Vector2[] unit = [new(1, 0), new(d, d), new(0, 1), new(-d, d), new(-1, 0), new(-d, -d), new(0, -1), new(d, -d)];
        for (int i = 0; i < 8; i++) points[i] = unit[i] * r;
        return new Sprite("Mark Dot", points);
    }

    // The shape-mark option's second cue: one dot per corner, in a small ring inside the shape. Off by default.
    static GameObject? BuildMarks(GameHost host, GameObject shapeObject, ShapeInfo shape)
    {
        int corners = CornersOf(shape.Form);
        // Round forms get null, so whoever reads the controller's marks must allow for it.
        if (corners == 0) return null;
        var marks = host.CreateObject(shape.Key + " Marks", shapeObject);
        // Dots evenly round a ring of radius 1.8 × Spread (local units, a shape is about 10 across), first one at the top.
        const float Spread = 1.25f;
        // Points go clockwise in equal steps: for five corners the step is 72°, so the second is
        // 1.8 × sin 72° = 1.712 and 1.8 × cos 72° = 0.556. The last arm serves six corners, the
        // one count left; a form with another count needs its own arm.
        Vector2[] at = corners switch
        {
            4 => [new(0, 1.8f), new(1.8f, 0), new(0, -1.8f), new(-1.8f, 0)],
            5 => [new(0, 1.8f), new(1.712f, 0.556f), new(1.058f, -1.456f), new(-1.058f, -1.456f), new(-1.712f, 0.556f)],
            _ => [new(0, 1.8f), new(1.559f, 0.9f), new(1.559f, -0.9f), new(0, -1.8f), new(-1.559f, -0.9f), new(-1.559f, 0.9f)],
        };
        foreach (var p in at)
        {
            var dot = host.CreateObject("Mark Dot", marks);
            // The ring's radius becomes 1.8 × 1.25 = 2.25. Six dots then stand 2.25 apart, more
            // than their width of 1.8, so their fills do not overlap.
            dot.LocalPosition = new Vector3(p.X * Spread, p.Y * Spread, 0);
            dot.Add(new SpriteRenderer { Sprite = Dot, Color = Color.White, OutlineColor = Palette.DarkOf(shape.Colour), OutlineWidth = 2, Order = 1 });
        }
        // Switching off the parent hides its dots together, and one switch on the returned object
        // shows them again.
        marks.Active = false;
        return marks;
    }
}
