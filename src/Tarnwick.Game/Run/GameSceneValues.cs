using System.Numerics;

namespace Tarnwick.Scenes;

/// <summary>
/// Every tunable value of the run in one place. World units, seconds; speeds are negative (towards the players).
/// Tuned so a new player lives through the first 20 s and a practised one reaches 200.
/// </summary>
public static class GameSceneValues
{
    // speed ramp
    public const float StartSpeed = -9f;
    public const float MaxSpeed = -20f;               // the score steps expect -20
    public const float SpeedIncreasingDelay = 4f;
    public const float SpeedIncreasingAmount = 0.5f;

    // the speed bound steps twice: from MaxSpeed to the first bound at the first score, then to the second
    public const int FirstSpeedStepScore = 200;
    public const float FirstSpeedStepBound = -22f;
    public const int SecondSpeedStepScore = 500;
    public const float SecondSpeedStepBound = -24f;

    // spawning: both lanes start equal so they spawn in step. The run controller cuts both by 0.3 while
    // red is above 1.5; from 2.39 that is three cuts, ending at 1.49 (from 2.4 float rounding left
    // 1.5000002 after three and made a fourth, down to 1.2).
    public const float RedSpawnDelay = 2.39f;
    public const float BlueSpawnDelay = 2.39f;
    public const float SpawnDelayFloor = 1.49f;         // reached at the third speed step, 12 s in
    public const float SpawnDelayCutAbove = 1.5f;       // while the red delay is above this, a speed step cuts both
    public const float SpawnDelayCut = 0.3f;
    public const float SpawnX = 12.5f;
    public const int SpawnRows = 2;                     // ground and air: the spawner picks one of the lane's positions

    // jumping: a force over one physics step (1/120 s) on a body of mass 1 → 13.5 units/s take-off
    public const float Gravity = -35f;
    public const float PlayerMass = 1f;
    public const float JumpSpeed = 1620f;

    // camera and pacing
    public const float ShakingDuration = 0.18f;
    public const int AdDisplayDelay = 3;

    /// <summary>
    /// Seconds the continuation and game-over panels take no press after they open: they open by themselves
    /// while the player is still pressing jump (pad A is blue jump, "Watch" and "Play again"), and a press
    /// sooner than this cannot be an answer to the panel (a person reacts in about a quarter of a second).
    /// </summary>
    public const float PanelArmingTime = 0.35f;

    // world layout
    public const float PlayerX = -8f;
    // The red lane sits low enough that its air row passes below the score and the pause button,
    // even with the camera shaken up; the blue player's highest point stays under the red ground.
    public const float RedGroundTop = 1.0f;
    public const float BlueGroundTop = -3.2f;
    public const float GroundThickness = 0.5f;
    public const float ShapeHalf = 0.5f;
    public const float AirLift = 2.2f;                 // an air shape's centre above a ground shape's

    public static float RedRestY => RedGroundTop + ShapeHalf;
    public static float BlueRestY => BlueGroundTop + ShapeHalf;

    public static Vector3[] RedSpawnPositions => [new(SpawnX, RedRestY, 0), new(SpawnX, RedRestY + AirLift, 0)];
    public static Vector3[] BlueSpawnPositions => [new(SpawnX, BlueRestY, 0), new(SpawnX, BlueRestY + AirLift, 0)];

    // pools: one per shape key, growing
    public const int PoolSize = 4;
}
