/*
 * Drives the Share button through a headless game: a fixture loses a run, a key press or click
 * starts the share script, and the script shows the score card, writes the picture and opens the
 * share sheet. While the sheet is up the script keeps processing; closing the sheet or choosing a
 * target ends the share, logs a result and hides the card. The tests also check that the sheet
 * takes focus without pausing the game, while a window that loses focus does pause it. Input and
 * results take effect as frames are stepped, so the order of presses, choices and steps matters.
 */
using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Imaging;
using Tarnwick.Platform.Sharing;
using Tarnwick.Platform.UI;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Services;
using Tarnwick.Shared;
using Tarnwick.Tests.Run;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Services;

/// <summary>The game scene's Share button on the game-over panel, headless, with the real scene and sheet.</summary>
public class ResultShareTests
{
    /// <summary>
    /// Nothing follows the last colon because closing the sheet selects no app.
    /// </summary>
    const string Cancelled = "Share result: NotShared, selected app: ";

    /// <summary>A lost run with <paramref name="score"/> on the game-over panel.</summary>
    static RunFixture GameOver(int score = 37, string? cache = null)
    {
        // The settled scene comes first, then the score, then the loss, so the panel appears with
        // the wanted score already in place. A null cache leaves the choice of folder to the
        // fixture.
        var f = new RunFixture(online: false, cacheFolder: cache);
        f.Settle();
        f.SetScore(score);
        f.LoseOnRed();
        Assert.True(f.IsOverShown, "no game-over panel");
        f.Host.Step();
        return f;
    }

    static NativeShareScript Script(RunFixture f) => f.Host.Find("NativeShareScript")!.Get<NativeShareScript>()!;
    static ShareSheet Sheet(RunFixture f) => ShareSheet.For(f.Host);
    /// <summary>
    /// The script writes under one fixed name in the cache folder, so a later share reuses the same
    /// path.
    /// </summary>
    static string Picture(RunFixture f) => Path.Combine(f.Host.CacheFolder, NativeShareScript.FileName);

    [Fact]
    public void Pressing_share_takes_the_picture_with_the_score_card_then_opens_the_sheet()
    {
        using var f = GameOver(score: 37);
        var share = Script(f);
        var card = share.CanvasShareObj!;
        // The card starts hidden; without this check, finding it active after the press would
        // prove nothing.
        Assert.False(card.ActiveSelf);

        f.Press(Key.X);

        Assert.True(card.ActiveSelf, "the score card is not up while the sheet is");
        Assert.Equal("37", share.sharedScore!.Text);
        var sheet = Sheet(f).Current!;
        Assert.NotNull(sheet);
        Assert.Same(sheet, f.Host.Overlays.Top);
        Assert.Equal(NativeShareScript.Subject, sheet.Request.Subject);
        Assert.Equal("Download Tarnwick from Play Store : " + OutsideLinks.GameStorePage, sheet.Request.Text);
        Assert.Equal([Picture(f)], sheet.Request.Files);

        // The picture: the screen's pixel size, 24-bit RGB without alpha.
        var png = File.ReadAllBytes(Picture(f));
        // A PNG has an 8-byte signature, then a 4-byte chunk length and 4-byte type, so IHDR data
        // starts at 16. Width and height take eight bytes, which puts bit depth at 24 and colour
        // type at 25.
        Assert.Equal(2, png[25]);   // IHDR colour type: truecolour, no alpha
        Assert.Equal(8, png[24]);   // 8 bits a channel
        var image = PngDecoder.TryDecode(png)!;
        Assert.Equal((f.Host.Screen.Width, f.Host.Screen.Height), (image.Width, image.Height));
        Assert.Equal((image.Width, image.Height), (sheet.Preview!.Width, sheet.Preview.Height));

        // The sheet took the focus, but the game-over panel is not covered by a pause.
        Assert.False(f.Host.HasFocus);
        // The host tells its own focus from the window's: the sheet clears the first only, and the
        // pause panel must stay hidden in that case.
        Assert.True(f.Host.WindowHasFocus);
        Assert.False(share.IsFocus);
        Assert.False(f.Ui.pausePanel!.ActiveSelf);
        // Thirty frames with no choice made show that the share waits for the sheet and does not
        // time out or finish by itself.
        f.Host.Step(30);
        Assert.True(share.IsProcessing);
        Assert.True(card.ActiveSelf, "the card went away before the player came back");
    }

    [Fact]
    public void A_picture_saved_from_the_sheet_is_named_after_the_game()
    {
        using var f = GameOver();
        f.Press(Key.X);
        Sheet(f).Current!.Choose(ShareSheetOverlay.SaveIndex);

        // Choose writes the file at once, with no frame stepped in between. Single also relies on
        // the pictures folder starting empty.
        string saved = Assert.Single(Directory.GetFiles(Sheet(f).PicturesFolder!));
        Assert.Matches(@"^Tarnwick \d{4}-\d\d-\d\d \d\d-\d\d-\d\d\.png$", Path.GetFileName(saved));
    }

    [Fact]
    public void After_the_sheet_closes_the_card_goes_and_a_second_share_works()
    {
        using var f = GameOver(score: 5);
        var share = Script(f);

        f.Press(Key.X);
        f.Press(Key.Escape);   // closes the sheet, not the game-over panel underneath
        Assert.Null(Sheet(f).Current);
        Assert.Equal(1, f.Log.CountOf(Cancelled));
        Assert.True(f.Host.HasFocus);
        Assert.False(share.CanvasShareObj!.ActiveSelf);
        Assert.False(share.IsProcessing);
        Assert.True(f.IsOverShown);

        // A new score makes a stale card visible: if the second share did not refresh the text, it
        // would still read 5.
        f.SetScore(6);
        f.Press(Key.X);
        Assert.NotNull(Sheet(f).Current);
        Assert.Equal("6", share.sharedScore!.Text);
        Sheet(f).Current!.Choose(ShareSheetOverlay.CopyIndex);
        // The script picks up the sheet's choice on the next frame, so the log line and the
        // cleared processing flag are checked only after this step.
        f.Host.Step();
        Assert.Equal(1, f.Log.CountOf("Share result: Shared, selected app: " + ShareTargets.CopyText));
        Assert.Equal(NativeShareScript.ShareText, f.Host.Device.ClipboardText);
        Assert.False(share.IsProcessing);
    }

    [Fact]
    public void A_second_press_while_the_share_runs_does_nothing()
    {
        using var f = GameOver();
        var share = Script(f);
        share.ShareBtnPress();
        // No frame runs between the two calls, so the script must already be marked busy when the
        // first returns. A waiting count of 0 shows that the second request was not merely queued.
        share.ShareBtnPress();
        f.Host.Step();
        Assert.NotNull(Sheet(f).Current);
        Assert.Equal(0, Sheet(f).Waiting);
        // A press that got through would copy 99 to the card, which still holds the score from the
        // first share.
        f.SetScore(99);
        share.ShareBtnPress();
        Assert.NotEqual("99", share.sharedScore!.Text);
    }

    [Fact]
    public void An_unwritable_cache_folder_is_logged_and_the_button_keeps_working()
    {
        using var blocker = new TempFolder();
        // A file where the folder should be: no user, root included, can write below it.
        string file = blocker.File("not-a-folder");
        File.WriteAllText(file, "x");
        using var f = GameOver(cache: Path.Combine(file, "cache"));
        var share = Script(f);

        // The second round proves that the failed first one released the script. The log count
        // equals i, so each press adds exactly one line.
        for (int i = 1; i <= 2; i++)
        {
            f.Press(Key.X);
            Assert.Null(Sheet(f).Current);
            Assert.Equal(i, f.Log.Lines.Count(l => l.StartsWith("Could not share: the picture could not be written to", StringComparison.Ordinal)));
            Assert.False(share.CanvasShareObj!.ActiveSelf);
            Assert.False(share.IsProcessing);
            Assert.True(f.Host.HasFocus);
        }
    }

    [Fact]
    public void Losing_the_windows_focus_still_pauses_a_running_run()
    {
        using var f = new RunFixture(online: false);
        f.Settle();
        // This is the counterpart of the next test: here the window itself loses focus, so the run
        // pauses and time stops at scale 0.
        f.Host.Script.Focused = false;
        f.Host.Step();
        Assert.True(f.Ui.pausePanel!.ActiveSelf);
        Assert.Equal(0, f.Host.Clock.TimeScale);
    }

    [Fact]
    public void The_sheet_taking_the_focus_does_not_pause_a_running_run()
    {
        // No Share button is reachable during a run, but the sheet must never be taken for switching away.
        using var f = new RunFixture(online: false);
        f.Settle();
        // Called directly, since the game-over button is out of reach while the run is still
        // going.
        Script(f).ShareStatistics();
        f.Host.Step();
        Assert.False(f.Host.HasFocus);
        Assert.False(f.Ui.pausePanel!.ActiveSelf);
        Assert.Equal(1, f.Host.Clock.TimeScale);
    }

    [Fact]
    public void The_game_over_panels_share_button_is_clickable()
    {
        using var f = GameOver(score: 12);
        var button = f.Ui.gameOverPanel!.FindChild("Share")!.Get<UIButton>()!;
        // Clicks are given in window coordinates while the button's rectangle is in canvas units,
        // so its centre is converted first.
        var at = f.Host.Canvas.CanvasToWindow(button.CanvasRect.Center);
        f.Host.Script.Click(at);
        f.Host.Step();
        Assert.NotNull(Sheet(f).Current);
        Assert.Equal("12", Script(f).sharedScore!.Text);
        // The card sits above the panel and keeps pointer presses off it.
        var top = f.Host.Canvas.ElementAt(new Vector2(960, 540))!.GameObject;
        while (top.Parent is not null && top != Script(f).CanvasShareObj) top = top.Parent;
        Assert.Same(Script(f).CanvasShareObj, top);
    }
}
