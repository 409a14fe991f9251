using System.Numerics;
using Tarnwick.Platform.Core;

namespace Tarnwick.Run;

/// <summary>Jolts the camera up and down every frame for a moment after a pushed-down landing.</summary>
public sealed class CameraShaker : Behaviour
{
    /// <summary>The current host's (the one created last in it), or null.</summary>
    public static CameraShaker? instance => GameHost.Current?.Find<CameraShaker>();
    public float shakingDuration;
    float currentTime;
    float shakingStartedTime;
    bool shake;

    public static readonly Vector3 RestPosition = new(0, 0, -10);
    public static readonly Vector3 FirstShakePosition = new(0, 0.2f, -10);

    internal bool IsShaking => shake;

    protected override void Created() => Host.Publish(this);

    protected override void SetUp() => shake = false;

    public void StartShakingCamera()
    {
        // Reduced motion: the landing is felt through the sound alone.
        if (Host.Store.GetInt(Shared.RecordKeys.ReducedMotion) == 1) return;
        shake = true;
        shakingStartedTime = Clock.Time;
        GameObject.Position = FirstShakePosition;
    }

    protected override void Tick()
    {
        currentTime = Clock.Time;
        if (!shake) return;
        if (currentTime - shakingStartedTime > shakingDuration)
        {
            shake = false;
            GameObject.Position = RestPosition;
            return;
        }
        GameObject.Position = new Vector3(0, -GameObject.Position.Y, -10);
    }
}
