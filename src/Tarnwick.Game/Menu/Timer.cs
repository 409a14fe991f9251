using Tarnwick.Platform.Core;

namespace Tarnwick.Effects;

/// <summary>
/// Raises <see cref="OnTimerEnd"/> after <see cref="RunEvery"/> seconds, once or repeatedly, from each
/// enabling. It never cancels what it scheduled: enabling it again adds a new series to any still pending.
/// </summary>
public sealed class Timer : Behaviour
{
    public float RunEvery = 5;
    public bool RunOnAwake;
    public bool Loop = true;

    /// <summary>The operations raised, in the order they were bound.</summary>
    public readonly List<Action> OnTimerEnd = new();

    public void Execute()
    {
        if (OnTimerEnd.Count == 0) return;
        foreach (var operation in OnTimerEnd.ToArray()) operation();
    }

    protected override void OnEnabled()
    {
        if (RunOnAwake) Call(Execute, 0);
        if (!Loop) Call(Execute, RunEvery);
        else CallEvery(Execute, RunEvery, RunEvery);
    }
}
