namespace Tarnwick.Platform.Core;

/// <summary>What a routine waits for before its next step.</summary>
public sealed class Wait
{
    internal enum Kind { NextFrame, EndOfFrame, Until, Seconds }

    internal Kind kind;
    internal Func<bool>? condition;
    internal float seconds;

    Wait(Kind k) => kind = k;

    /// <summary>Resume in the next frame's scheduler turn.</summary>
    public static readonly Wait NextFrame = new(Kind.NextFrame);

    /// <summary>Resume at the end of this frame, after drawing.</summary>
    public static readonly Wait EndOfFrame = new(Kind.EndOfFrame);

    /// <summary>Resume in the first scheduler turn in which <paramref name="condition"/> holds (tested once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until) { condition = condition };

    /// <summary>Resume once this many seconds of game clock have passed.</summary>
    public static Wait Seconds(float seconds) => new(Kind.Seconds) { seconds = seconds };
}

/// <summary>A running multi-frame routine.</summary>
public sealed class Routine
{
    internal readonly Behaviour owner;
    internal readonly IEnumerator<Wait> steps;
    internal Wait? waiting;
    internal double resumeAt;

    internal Routine(Behaviour owner, IEnumerator<Wait> steps)
    {
        this.owner = owner;
        this.steps = steps;
    }

    public bool IsFinished { get; internal set; }

    public void Stop() => IsFinished = true;
}
