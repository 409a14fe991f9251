using System.Globalization;
using Tarnwick.Daily;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Storage;
using Tarnwick.Platform.Physics;
using Tarnwick.Platform.Rendering;
using Tarnwick.Shared;
using V = Tarnwick.Scenes.GameSceneValues;

namespace Tarnwick.Run;

/// <summary>
/// The heart of a run: gives the players their shapes, holds score, speed and the collided flag,
/// ramps the speed, steps the speed bound at 200 and 500, and ends the run.
/// </summary>
public sealed class GameSceneController : Behaviour
{
    public Sprite? redCircle, redSquare, redRing, redHeart, redDiamond, redStar, redPentagon, redHexagon;
    public Sprite? blueCircle, blueSquare, blueRing, blueHeart, blueDiamond, blueStar, bluePentagon, blueHexagon;
    public GameObject? redPlayer, bluePlayer;
    public string redKey = "", blueKey = "";
    RigidBody? redRB2D, blueRB2D;
    public GameObject? redPsObject, bluePsObject;
    ParticleSystem? redPs, bluePs;
    float lastSpeedIncreasingTime;
    float currentTime;
    public float speedIncreasingDelay;
    public float speedIncreasingAmount;
    public float maxSpeed;
    public bool isCollide;
    public float speed;
    public int score;
    public LossMarker? lossMarker;
    float gameStartedTime;

    /// <summary>The current host's (the one created last in it), or null.</summary>
    public static GameSceneController? Instance => GameHost.Current?.Find<GameSceneController>();

    /// <summary>What ended the run last (a continued run may end again); null while it has not.</summary>
    public LossCause? Loss { get; private set; }

    /// <summary>The best score before this run: a run above it is a new best.</summary>
    public int BestBefore { get; private set; }

    /// <summary>True once this run's game-over flow has run; it must run only once per run.</summary>
    public bool IsOver { get; private set; }

    protected override void Created() => Host.Publish(this);

    protected override void SetUp()
    {
        gameStartedTime = Clock.Time;
        // A daily run plays the day's shapes; the player's own choice stays in the records, untouched.
        var course = Host.Find<DailyCourse>();
        redKey = course?.RedShape ?? ChosenShape(RecordKeys.RedShape, ShapeColour.Red);
        blueKey = course?.BlueShape ?? ChosenShape(RecordKeys.BlueShape, ShapeColour.Blue);
        isCollide = false;
        score = 0;
        BestBefore = Host.Store.GetInt(RecordKeys.HighScore);
        GameSceneUIController.instance?.UpdateScore(0);
        SetRedPlayer();
        SetBluePlayer();
        redRB2D = redPlayer?.Get<RigidBody>();
        blueRB2D = bluePlayer?.Get<RigidBody>();
        redPs = redPsObject?.Get<ParticleSystem>();
        bluePs = bluePsObject?.Get<ParticleSystem>();
        redPs?.Play();
        bluePs?.Play();
        lastSpeedIncreasingTime = Clock.Time;
        currentTime = Clock.Time;
        Host.Store.SetInt(RecordKeys.GamesPlayed, Counter.Add(Host.Store.GetInt(RecordKeys.GamesPlayed), 1));
    }

    // A value that is no shape of the lane's colour would leave a player without a collider, falling through
    // its lane: it counts as missing, and the lane plays its default shape.
    string ChosenShape(string record, ShapeColour colour)
    {
        string stored = Host.Store.GetString(record);
        if (ShapeCatalog.FindOfColour(colour, stored) is { } shape) return shape.Key;
        string fallback = ShapeCatalog.DefaultKey(colour);
        Host.Log.Warn(Host.Store.HasKey(record)
            ? $"The record \"{record}\" holds \"{stored}\", which is not a {colour.ToString().ToLowerInvariant()} shape; playing {fallback}."
            : $"The record \"{record}\" is missing; playing {fallback}.");
        return fallback;
    }

    void SetRedPlayer() => SetPlayer(redPlayer, redKey, ShapeColour.Red);

    void SetBluePlayer() => SetPlayer(bluePlayer, blueKey, ShapeColour.Blue);

    void SetPlayer(GameObject? player, string key, ShapeColour colour)
    {
        var shape = ShapeCatalog.Find(key);
        if (player is null || shape is null || shape.Colour != colour) return;
        var renderer = player.Get<SpriteRenderer>();
        if (renderer is not null) renderer.Sprite = SpriteFor(shape.Form, colour);
        if (shape.PlayerCollider == PlayerColliderKind.Circle)
        {
            var circle = player.Add(new CircleCollider());
            circle.Radius = ShapeInfo.RingColliderRadius;
        }
        else
        {
            player.Add(new PolygonCollider());
        }
    }

    Sprite? SpriteFor(ShapeForm form, ShapeColour colour) => ShapeCatalog.Pick(ShapeCatalog.Get(colour, form),
        [redCircle, redSquare, redRing, redHeart, redDiamond, redStar, redPentagon, redHexagon,
         blueCircle, blueSquare, blueRing, blueHeart, blueDiamond, blueStar, bluePentagon, blueHexagon]);

    protected override void Tick()
    {
        // A step is also taken on a crossing: two points in one frame can jump over 200 or 500.
        if (score >= V.SecondSpeedStepScore && maxSpeed == V.FirstSpeedStepBound) maxSpeed = V.SecondSpeedStepBound;
        else if (score >= V.FirstSpeedStepScore && maxSpeed == V.MaxSpeed) maxSpeed = V.FirstSpeedStepBound;

        currentTime = Clock.Time;

        var ui = GameSceneUIController.instance;
        if (ui is not null)
        {
            if (ui.movedDownRed && redRB2D is not null && redRB2D.Velocity.Y == 0f)
            {
                CameraShaker.instance?.StartShakingCamera();
                ui.movedDownRed = false;
            }
            if (ui.movedDownBlue && blueRB2D is not null && blueRB2D.Velocity.Y == 0f)
            {
                CameraShaker.instance?.StartShakingCamera();
                ui.movedDownBlue = false;
            }
        }

        if (currentTime - lastSpeedIncreasingTime >= speedIncreasingDelay && speed >= maxSpeed)
        {
            lastSpeedIncreasingTime = currentTime;
            speed -= speedIncreasingAmount;
            var spawner = ObjectSpawner.Instance;
            if (spawner is not null && spawner.redSpawnDelay > V.SpawnDelayCutAbove)
            {
                spawner.redSpawnDelay -= V.SpawnDelayCut;
                spawner.blueSpawnDelay -= V.SpawnDelayCut;
            }
        }
    }

    /// <summary><paramref name="shape"/> ends the run: met by its lane's player, or (<paramref name="letPass"/>) let by.</summary>
    public void LostTo(GameObject shape, bool letPass)
    {
        if (!isCollide && ShapeCatalog.Find(shape.Tag) is { } info)
        {
            Loss = new LossCause(info.Colour, info.Form, letPass);
            lossMarker?.Mark(shape, info.Colour);
        }
        Collided();
    }

    public void Collided()
    {
        if (Host.Store.GetInt(RecordKeys.IsVibrate) == 1) Host.Device.Vibrate();
        isCollide = true;
    }

    /// <param name="leaving">The player ends the run from the pause panel: the same records, but no panel and no interstitial.</param>
    public void GameOver(bool leaving = false)
    {
        // Two bursts of one run may both end it; the records take the run once.
        if (IsOver) return;
        IsOver = true;
        preGameOver();
        AddPlayingTime();
        GameSceneUIController.instance?.GameOver(leaving);
    }

    public void preGameOver()
    {
        var spawner = GameObject.Get<ObjectSpawner>();
        if (spawner is not null) spawner.Enabled = false;
        speed = 0;
        redPs?.Stop();
        bluePs?.Stop();
    }

    void AddPlayingTime()
    {
        string stored = Host.Store.GetString(RecordKeys.TotalPlayedMinutes);
        // The record is text: it keeps counting past 32 bits, and a count never goes down.
        if (PlayingTime.Read(stored) is not { } total)
        {
            Host.Log.Warn($"Playing time record \"{StoredRow.Shorten(stored)}\" is not a number; counting from 0.");
            total = 0;
        }
        long seconds = Math.Max(0, (long)MathF.Truncate(Clock.Time - gameStartedTime));
        total = total > long.MaxValue - seconds ? long.MaxValue : total + seconds;
        Host.Store.SetString(RecordKeys.TotalPlayedMinutes, total.ToString(CultureInfo.InvariantCulture));
    }
}
