using Tarnwick.Platform.Core;

namespace Tarnwick.Effects;

/// <summary>Turns its object steadily (a waiting spinner), through <see cref="OlverinLibrary.RotateObject"/>.</summary>
public sealed class Spinner : Behaviour
{
    /// <summary>Degrees per second of game clock; negative turns clockwise on screen.</summary>
    public float degreesPerSecond = -240;

    protected override void Tick() => OlverinLibrary.RotateObject(GameObject, degreesPerSecond * Clock.DeltaTime);
}
