namespace Tarnwick.Run;

/// <summary>What a moving shape's meeting with the lane means for the run.</summary>
public enum LaneOutcome
{
    /// <summary>Nothing happens (yet).</summary>
    None,
    /// <summary>A player touched a shape of its own kind: a point, and the shape goes back to its pool.</summary>
    Collect,
    /// <summary>A shape of the other kind went by the players untouched: a point, once.</summary>
    Pass,
    /// <summary>A player touched the other kind, or let its own kind go by: the run ends (or is offered a continuation).</summary>
    End,
    /// <summary>The shape left the screen on the left: back to its pool.</summary>
    Leave,
}

/// <summary>
/// The lane rule, apart from the objects that it moves: touch your own kind, jump over (or stay under) the others.
/// A shape's kind is its tag, the name of the sprite it shows; a player's kind is the name of its sprite.
/// </summary>
public static class LaneRule
{
    public const float PassLine = -8.07f;
    public const float CollisionLine = -8.2f;
    public const float ExitLine = -11.5f;
    public const string RedPlayerName = "Red";
    public const string BluePlayerName = "Blue";

    /// <summary>A shape tagged <paramref name="shapeTag"/> touches the object <paramref name="otherName"/> showing <paramref name="otherSprite"/>.</summary>
    /// <param name="settled">The run has collided already, or this shape has burst: nothing counts any more.</param>
    public static LaneOutcome OnTouch(string shapeTag, string otherName, string otherSprite, bool settled)
    {
        if (settled || (otherName != RedPlayerName && otherName != BluePlayerName)) return LaneOutcome.None;
        return otherSprite == shapeTag ? LaneOutcome.Collect : LaneOutcome.End;
    }

    /// <summary>A shape reaches <paramref name="x"/> on its way left.</summary>
    /// <param name="ownKind">The shape is of one of the two players' kinds.</param>
    /// <param name="scored">It has scored its pass already.</param>
    public static LaneOutcome OnMove(float x, bool ownKind, bool scored)
    {
        if (x <= ExitLine) return LaneOutcome.Leave;
        if (ownKind) return x <= CollisionLine ? LaneOutcome.End : LaneOutcome.None;
        return x <= PassLine && !scored ? LaneOutcome.Pass : LaneOutcome.None;
    }
}
