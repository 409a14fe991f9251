using System.Numerics;
using Tarnwick.Art;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.UI;
using Tarnwick.Services;

namespace Tarnwick.Scenes;

/// <summary>The share parts of the scenes: the script, its overlay card for the run's result, and the Share buttons.</summary>
public static class ShareScreen
{
    const float W = Canvas.Width, H = Canvas.Height;

    /// <summary>The card's own colour: it covers the game-over panel while the picture is taken.</summary>
    public static readonly Color CardColor = new(18, 72, 88, 255);

    public static readonly Vector2 CardSize = new(1100, 820);
    public static readonly Vector2 ScoreCenter = new(W / 2, H / 2 + 20);
    public const float ScoreSize = 230;

    public static readonly Key[] ShareKeys = [Key.X];
    public static readonly PadButton[] SharePad = [PadButton.FaceLeft];

    /// <summary>The game scene's share script with its (hidden) score card; the Share button comes with the game-over panel.</summary>
    public static NativeShareScript BuildResultShare(GameHost host)
    {
        var script = host.CreateObject("NativeShareScript").Add(new NativeShareScript());
        // A full-canvas root, so the card's parts are placed in canvas pixels like the run screen's panels.
        var root = Widgets.Group(host, "Share Card", null, new Vector2(W / 2, H / 2), new Vector2(W, H), layer: 13);
        var card = Widgets.Panel(host, "Share Card Box", root, new Vector2(W / 2, H / 2), CardSize, CardColor);
        card.OutlineColor = Palette.Accent;
        card.OutlineWidth = 6;
        Widgets.Label(host, "Share Title", root, "TARNWICK", new Vector2(W / 2, H / 2 - 290), 110, Palette.Accent);
        Widgets.Label(host, "Share Caption", root, "I scored", new Vector2(W / 2, H / 2 - 160), 52, Palette.TextDim);
        script.sharedScore = Widgets.Label(host, "Share Score", root, "0", ScoreCenter, ScoreSize, Palette.Accent, 900);
        Widgets.Label(host, "Share Challenge", root, "Two lanes, one brain. Can you beat it?", new Vector2(W / 2, H / 2 + 250), 44, Palette.Text, 1000);
        script.CanvasShareObj = root;
        root.Active = false;
        return script;
    }

    /// <summary>
    /// For the menu: a share script and a Share button on <paramref name="parent"/> (the statistics panel's
    /// parent) that shares the screen as it is. Returns the script.
    /// </summary>
    public static NativeShareScript AddStatisticsShare(GameHost host, GameObject parent, Vector2 center, Vector2? size = null)
    {
        var script = host.CreateObject("NativeShareScript").Add(new NativeShareScript());
        Widgets.Button(host, "Share Statistics", parent, "Share", center, size ?? new Vector2(300, 110), script.ShareStatistics,
            Palette.Button, "X", ShareKeys, SharePad, 44);
        return script;
    }
}
