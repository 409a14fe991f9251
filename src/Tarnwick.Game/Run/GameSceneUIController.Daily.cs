using System.Numerics;
using Tarnwick.Art;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.UI;
using Tarnwick.Scenes;

namespace Tarnwick.Run;

/// <summary>The game-over panel of a daily run: under the box, the day's top three once the server has judged the run.</summary>
public sealed partial class GameSceneUIController
{
    public GameObject? dailyTopBanner;
    public UILabel? dailyTopText;

    /// <summary>Below the game-over box, clear of its buttons; hidden until a daily run's board is known.</summary>
    internal static void BuildDailyTop(GameHost host, GameSceneUIController ui, GameObject root)
    {
        var banner = Widgets.Panel(host, "Daily Top", root, new Vector2(Canvas.Width / 2, 990), new Vector2(1100, 120));
        banner.OutlineColor = Palette.Accent.WithAlpha(0.6f);
        Widgets.Label(host, "Daily Top Caption", banner.GameObject, "Today's top three", new Vector2(550, 30), 30, Palette.TextDim, 1040);
        ui.dailyTopText = Widgets.Label(host, "Daily Top Text", banner.GameObject, "", new Vector2(550, 80), 40, Palette.Text, 1040);
        ui.dailyTopBanner = banner.GameObject;
        banner.GameObject.Active = false;
    }

    void ShowDailyTop()
    {
        if (dailyTopBanner is not null) dailyTopBanner.Active = place.Daily && place.TopThree.Length > 0;
        if (dailyTopText is not null) dailyTopText.Text = place.TopThree;
    }
}
