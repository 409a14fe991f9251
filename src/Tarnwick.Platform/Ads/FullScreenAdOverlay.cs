using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;
using Tarnwick.Platform.UI;

namespace Tarnwick.Platform.Ads;

/// <summary>
/// A full-screen ad on screen: takes all input, counts real seconds, closes on Esc, the pad's back button
/// or the close button once allowed. A rewarded ad grants its reward after <see cref="RewardedUnit.SecondsToReward"/>.
/// </summary>
public sealed class FullScreenAdOverlay : IOverlay
{
    /// <summary>The close button, in canvas pixels.</summary>
    public static readonly RectF CloseButton = new(Canvas.Width - 40 - 260, 36, 260, 84);

    static readonly Color Shade = new(10, 12, 24, 200);
    static readonly Color Dim = new(255, 255, 255, 110);

    readonly AdService service;
    bool rewardGranted;

    internal FullScreenAdOverlay(AdService service, FullScreenAdUnit unit, int variant, IHouseAd houseAd)
    {
        this.service = service;
        Unit = unit;
        Variant = variant;
        HouseAd = houseAd;
    }

    public FullScreenAdUnit Unit { get; }

    /// <summary>Which of the service's house ads is shown.</summary>
    public int Variant { get; }

    public IHouseAd HouseAd { get; }

    /// <summary>Real seconds since it opened.</summary>
    public double Elapsed { get; private set; }

    public bool IsOpen { get; private set; } = true;

    public bool CanClose => Elapsed >= Unit.CloseAfter;

    public bool RewardGranted => rewardGranted;

    /// <summary>The countdown line: "Reward in N s", "Reward earned ✓" or "Close in N s"; empty once closable.</summary>
    public string Status
    {
        get
        {
            if (Unit is RewardedUnit)
                return rewardGranted ? "Reward earned ✓" : $"Reward in {SecondsLeft(RewardedUnit.SecondsToReward)} s";
            return CanClose ? "" : $"Close in {SecondsLeft(Unit.CloseAfter)} s";
        }
    }

    int SecondsLeft(float until) => Math.Max(1, (int)Math.Ceiling(until - Elapsed - 1e-6));

    internal void Advance(float realSeconds)
    {
        if (!IsOpen) return;
        Elapsed += realSeconds;
        if (Unit is RewardedUnit r && !rewardGranted && Elapsed >= RewardedUnit.SecondsToReward - 1e-6)
        {
            rewardGranted = true;
            service.Rewarded(r);
        }
    }

    public void Update(InputFrame input, Canvas canvas, float realSeconds)
    {
        // Close is the ad's one control: once it may close it carries the ring, and Enter, Space or pad A press it.
        bool asked = input.WasPressed(Key.Escape) || input.WasPressed(PadButton.FaceRight)
            || input.WasPressed(Key.Enter) || input.WasPressed(Key.Space) || input.WasPressed(PadButton.FaceDown)
            || (input.PointerPressed && CloseButton.Contains(canvas.Letterbox.WindowToCanvas(input.Pointer)));
        // The ad has the whole window: nothing reaches the game underneath this frame.
        input.Clear();
        if (asked) TryClose();
    }

    /// <summary>Closes the ad if it may be closed yet.</summary>
    public bool TryClose()
    {
        if (!IsOpen || !CanClose) return false;
        IsOpen = false;
        service.Closed(this);
        return true;
    }

    public void Draw(IPainter painter)
    {
        HouseAd.DrawFullScreen(painter, (float)Elapsed);

        painter.FillRect(new RectF(40, 36, 330, 64), Shade, 14);
        painter.Text("Advertisement", new Vector2(60, 48), 38, Color.White);

        string status = Status;
        if (Unit is RewardedUnit)
        {
            painter.FillRect(new RectF(Canvas.Width / 2f - 230, 36, 460, 64), Shade, 14);
            painter.Text(status, new Vector2(Canvas.Width / 2f, 48), 40, Color.White, TextAlign.Center);
            float progress = (float)Math.Clamp(Elapsed / RewardedUnit.SecondsToReward, 0, 1);
            painter.FillRect(new RectF(0, Canvas.Height - 14, Canvas.Width, 14), Shade);
            painter.FillRect(new RectF(0, Canvas.Height - 14, Canvas.Width * progress, 14), new Color(120, 230, 140));
        }

        painter.FillRect(CloseButton, Shade, 18);
        if (CanClose)
        {
            painter.StrokeRect(CloseButton, 3, Color.White, 18);
            Canvas.DrawRing(painter, CloseButton, 18);
            painter.Text("× Close", new Vector2(CloseButton.Center.X, CloseButton.Y + 22), 42, Color.White, TextAlign.Center);
        }
        else
        {
            string wait = Unit is RewardedUnit ? "Close" : status;
            painter.Text(wait, new Vector2(CloseButton.Center.X, CloseButton.Y + 22), 38, Dim, TextAlign.Center);
        }
    }
}
