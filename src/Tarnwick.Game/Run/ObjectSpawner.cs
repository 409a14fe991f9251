using System.Numerics;
using Tarnwick.Daily;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Scenes;
using Tarnwick.Shared;

namespace Tarnwick.Run;

/// <summary>
/// Feeds both lanes from their spawn lists, each at its own interval. In a daily run the lists are the course's
/// and the pools and rows are drawn from a random stream of the spawner's own, seeded by the course, so nothing
/// else that draws (particles, the bot, a continuation) shifts which shapes come; when they come still follows the
/// run's speed. Ordinary runs draw from the host's shared source.
/// </summary>
public sealed class ObjectSpawner : Behaviour
{
    /// <summary>The current host's (the one created last in it), or null.</summary>
    public static ObjectSpawner? Instance => GameHost.Current?.Find<ObjectSpawner>();
    public Vector3[] spawnPositionRed = new Vector3[2];
    public Vector3[] spawnPositionBlue = new Vector3[2];
    public float redSpawnDelay;
    public float blueSpawnDelay;
    float redLastSpawnTime;
    float blueLastSpawnTime;
    float currentTime;
    readonly string[] redPoolName = new string[RecordKeys.SpawnListLength];
    readonly string[] bluePoolName = new string[RecordKeys.SpawnListLength];

    IRandom? ownRandom;
    // A plain array with a count, no generic collection over the spawn's record to compile before the first run.
    SpawnDrawn[] drawn = new SpawnDrawn[1024];
    int drawnCount;

    /// <summary>Every spawn of this run so far, in order: the lane, the list entry and the row drawn.</summary>
    internal ReadOnlySpan<SpawnDrawn> Drawn => new(drawn, 0, drawnCount);

    internal IReadOnlyList<string> RedPoolNames => redPoolName;
    internal IReadOnlyList<string> BluePoolNames => bluePoolName;

    protected override void Created() => Host.Publish(this);

    /// <summary>Puts the blue lane out of step with the red one, later by <paramref name="seconds"/> (earlier if negative); tests and benchmarks.</summary>
    internal void DelayBlueLane(float seconds) => blueLastSpawnTime += seconds;

    protected override void SetUp()
    {
        redLastSpawnTime = Clock.Time;
        blueLastSpawnTime = Clock.Time;
        LoadspawningShapes();
    }

    void LoadspawningShapes()
    {
        drawnCount = 0;
        var course = Host.Find<DailyCourse>();
        ownRandom = course is null ? null : new SeededRandom(course.Seed);
        if (course is not null)
        {
            for (int i = 0; i < RecordKeys.SpawnListLength; i++)
            {
                redPoolName[i] = course.RedSpawns[i];
                bluePoolName[i] = course.BlueSpawns[i];
            }
            return;
        }
        for (int n = 1; n <= RecordKeys.SpawnListLength; n++)
        {
            redPoolName[n - 1] = Host.Store.GetString(RecordKeys.NthRedSpawningShape(n));
            bluePoolName[n - 1] = Host.Store.GetString(RecordKeys.NthBlueSpawningShape(n));
        }
    }

    protected override void Tick()
    {
        currentTime = Clock.Time;
        bool collided = GameSceneController.Instance?.isCollide ?? false;
        if (currentTime - redLastSpawnTime >= redSpawnDelay && !collided) SpawnRedObject();
        if (currentTime - blueLastSpawnTime >= blueSpawnDelay && !collided) SpawnBlueObject();
    }

    void SpawnRedObject()
    {
        Spawn(ShapeColour.Red, redPoolName, spawnPositionRed);
        redLastSpawnTime = currentTime;
    }

    void SpawnBlueObject()
    {
        Spawn(ShapeColour.Blue, bluePoolName, spawnPositionBlue);
        blueLastSpawnTime = currentTime;
    }

    void Spawn(ShapeColour lane, string[] pools, Vector3[] positions)
    {
        var random = ownRandom ?? Host.Random;
        int i = random.Range(0, pools.Length);
        int j = random.Range(0, GameSceneValues.SpawnRows);
        if (drawnCount == drawn.Length) Array.Resize(ref drawn, drawn.Length * 2);
        drawn[drawnCount++] = new SpawnDrawn(lane, i, j);
        Host.Pools.Take(pools[i] ?? "", positions[j], 0f);
    }
}

/// <summary>One spawn: its lane, which entry of the lane's list, which row.</summary>
internal readonly record struct SpawnDrawn(ShapeColour Lane, int Pool, int Row);
