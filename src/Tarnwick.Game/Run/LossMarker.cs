using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;
using Tarnwick.Shared;

namespace Tarnwick.Run;

/// <summary>
/// Shows where a run was lost: an outline where the shape that ended it burst, and its lane flashing, from the
/// collision until the run goes on (a continuation) or a new scene starts. Looks only: nothing here decides the run.
/// </summary>
public sealed class LossMarker : Behaviour
{
    const float FlashSeconds = 0.1f;

    public SpriteRenderer? outline;
    public SpriteRenderer? redFlash, blueFlash;
    SpriteRenderer? flashing;
    float markedAt;

    /// <summary>Steady lane colour instead of a flash (reduced motion, read when a loss is marked).</summary>
    bool steady;

    public bool IsShown => outline is { Enabled: true };

    protected override void SetUp() => Hide();

    /// <summary>Marks <paramref name="shape"/>, which ended the run on the lane of <paramref name="lane"/>.</summary>
    public void Mark(GameObject shape, ShapeColour lane)
    {
        if (outline is not null)
        {
            outline.GameObject.Position = shape.Position;
            outline.Sprite = shape.Get<SpriteRenderer>()?.Sprite;
            outline.Enabled = outline.Sprite is not null;
        }
        flashing = lane == ShapeColour.Red ? redFlash : blueFlash;
        if (flashing is not null) flashing.Enabled = true;
        markedAt = Clock.Time;
        steady = Host.Store.GetInt(RecordKeys.ReducedMotion) == 1;
    }

    protected override void Tick()
    {
        if (!IsShown) return;
        // A continuation clears the lanes and the run goes on: the mark goes with them.
        if (GameSceneController.Instance is { isCollide: false })
        {
            Hide();
            return;
        }
        if (flashing is null) return;
        bool on = steady || ((int)((Clock.Time - markedAt) / FlashSeconds) & 1) == 0;
        flashing.Color = flashing.Color.WithAlpha(on ? 0.45f : 0.15f);
    }

    void Hide()
    {
        if (outline is not null) outline.Enabled = false;
        if (redFlash is not null) redFlash.Enabled = false;
        if (blueFlash is not null) blueFlash.Enabled = false;
        flashing = null;
    }
}
