using Tarnwick.Run;

namespace Tarnwick.Tests.Run;

public class LaneRuleTests
{
    [Theory]
    [InlineData("RedCircle", "Red", "RedCircle", false, LaneOutcome.Collect)]
    [InlineData("BlueSquare", "Blue", "BlueSquare", false, LaneOutcome.Collect)]
    [InlineData("RedCircle", "Red", "RedStar", false, LaneOutcome.End)]         // the player's other shape of its colour
    [InlineData("BlueSquare", "Red", "RedCircle", false, LaneOutcome.End)]      // the other lane's kind
    [InlineData("RedCircle", "Blue", "BlueSquare", false, LaneOutcome.End)]
    [InlineData("RedCircle", "Red", "RedCircle", true, LaneOutcome.None)]       // after the collision nothing counts
    [InlineData("BlueSquare", "Red", "RedCircle", true, LaneOutcome.None)]
    [InlineData("RedCircle", "Ground", "RedCircle", false, LaneOutcome.None)]   // only the players meet shapes
    [InlineData("RedCircle", "Red Ground", "", false, LaneOutcome.None)]
    public void A_touch_collects_your_own_kind_and_ends_the_run_on_any_other(string tag, string other, string sprite, bool settled, LaneOutcome expected)
    {
        Assert.Equal(expected, LaneRule.OnTouch(tag, other, sprite, settled));
    }

    [Theory]
    [InlineData(0f, true, false, LaneOutcome.None)]
    [InlineData(-8.19f, true, false, LaneOutcome.None)]
    [InlineData(-8.2f, true, false, LaneOutcome.End)]       // your own kind let by
    [InlineData(-9f, true, true, LaneOutcome.End)]
    [InlineData(-8.06f, false, false, LaneOutcome.None)]
    [InlineData(-8.07f, false, false, LaneOutcome.Pass)]    // the other kind jumped over or ducked under
    [InlineData(-9f, false, true, LaneOutcome.None)]        // a pass scores once
    [InlineData(-11.5f, true, false, LaneOutcome.Leave)]
    [InlineData(-11.5f, false, false, LaneOutcome.Leave)]
    [InlineData(-12f, false, true, LaneOutcome.Leave)]
    public void Along_the_lane_the_other_kind_scores_once_past_the_players_and_your_own_kind_ends_the_run(float x, bool ownKind, bool scored, LaneOutcome expected)
    {
        Assert.Equal(expected, LaneRule.OnMove(x, ownKind, scored));
    }
}
