using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Scenes;
using Tarnwick.Shared;

namespace Tarnwick.Run;

/// <summary>Feeds both lanes from their spawn lists, each at its own interval.</summary>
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
        Spawn(redPoolName, spawnPositionRed);
        redLastSpawnTime = currentTime;
    }

    void SpawnBlueObject()
    {
        Spawn(bluePoolName, spawnPositionBlue);
        blueLastSpawnTime = currentTime;
    }

    void Spawn(string[] pools, Vector3[] positions)
    {
        int i = Host.Random.Range(0, pools.Length);
        int j = Host.Random.Range(0, GameSceneValues.SpawnRows);
        Host.Pools.Take(pools[i] ?? "", positions[j], 0f);
    }
}
