using Tarnwick.Platform.Core;
using Tarnwick.Platform.UI;
using Tarnwick.Shared;

namespace Tarnwick.Run;

/// <summary>
/// Teaches a run: when the first shape comes into sight the lanes stop, and each lane shows one line naming the
/// player's shape there, the rule and the lane's jump key. The lane's jump takes its line away (the press does not
/// jump); once both are gone the run goes on and the lesson is recorded as given.
/// Created with the run screen; set-up reads the record, so a replay of a taught run is taught alike.
/// </summary>
public sealed class FirstRunCoach : Behaviour
{
    /// <summary>Where the first shape stands when the lanes stop: well in sight, and far enough for a jump to land before it arrives.</summary>
    public const float HoldX = 6f;

    public GameObject? redHint, blueHint;
    public UILabel? redHintText, blueHintText;

    enum Stage { Off, Waiting, Holding }
    Stage stage;
    bool redUp, blueUp;

    /// <summary>Waiting for the first shape to come into sight.</summary>
    internal bool IsWaiting => stage == Stage.Waiting;

    /// <summary>The lanes are held, a hint or two up.</summary>
    public bool IsHolding => stage == Stage.Holding;

    /// <summary>Whether the run about to start teaches: the record says so.</summary>
    public static bool Teaches(GameHost host) =>
        host.Store.HasKey(RecordKeys.FirstRunTaught) && host.Store.GetInt(RecordKeys.FirstRunTaught) == 0;

    protected override void SetUp()
    {
        stage = Teaches(Host) ? Stage.Waiting : Stage.Off;
        Show(redHint, false);
        Show(blueHint, false);
    }

    /// <summary>A moving shape is at <paramref name="x"/>: the first to reach <see cref="HoldX"/> holds the lanes.</summary>
    internal void ShapeAt(float x)
    {
        if (stage != Stage.Waiting || x > HoldX) return;
        var run = GameSceneController.Instance;
        stage = Stage.Holding;
        redUp = blueUp = true;
        var keys = GameObject.Get<GameSceneUIController>()?.keys ?? RunBindings.Defaults;
        if (redHintText is not null) redHintText.Text = Line("Red", run?.redKey, keys.RedJump);
        if (blueHintText is not null) blueHintText.Text = Line("Blue", run?.blueKey, keys.BlueJump);
        Show(redHint, true);
        Show(blueHint, true);
        Clock.TimeScale = 0;
    }

    static string Line(string lane, string? shapeKey, KeyBinding jump)
    {
        string form = (shapeKey is null ? null : ShapeCatalog.Find(shapeKey))?.Form.ToString() ?? "shape";
        return $"{lane}: yours is the {form}. Touch your own kind, jump over the others.  {KeyNames.Of(jump.Key)} jumps";
    }

    /// <summary>A lane's jump while the lanes are held: takes that lane's line away. True when the press was the coach's.</summary>
    internal bool TakeJump(bool red)
    {
        if (stage != Stage.Holding) return false;
        if (red) { redUp = false; Show(redHint, false); }
        else { blueUp = false; Show(blueHint, false); }
        if (!redUp && !blueUp)
        {
            stage = Stage.Off;
            Clock.TimeScale = 1;
            Host.Store.SetInt(RecordKeys.FirstRunTaught, 1);
        }
        return true;
    }

    // The pause panel's Resume (or a focus regain) lets time run again; the lesson holds the lanes until it is answered.
    protected override void Tick()
    {
        if (stage == Stage.Holding && Clock.TimeScale > 0) Clock.TimeScale = 0;
    }

    static void Show(GameObject? o, bool on)
    {
        if (o is not null) o.Active = on;
    }
}
