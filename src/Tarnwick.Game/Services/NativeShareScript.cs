using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Imaging;
using Tarnwick.Platform.Sharing;
using Tarnwick.Platform.UI;
using Tarnwick.Run;
using Tarnwick.Shared;

namespace Tarnwick.Services;

/// <summary>
/// Shares a screenshot through the share sheet: the run's result (with an overlay showing the score, so
/// it is in the picture) or the screen as it is (the statistics). The picture is taken at the end of the
/// frame of the press; the routine then waits for the game to get its focus back from the sheet.
/// </summary>
public sealed class NativeShareScript : Behaviour
{
    public const string FileName = "shared img.png";
    public const string Subject = "Tarnwick";
    public const string TextStart = "Download Tarnwick from Play Store : ";
    public static string ShareText => TextStart + OutsideLinks.GameStorePage;

    public GameObject? CanvasShareObj;
    bool isProcessing;
    bool isFocus;
    public UILabel? sharedScore;

    /// <summary>True while a share routine of this object runs.</summary>
    public bool IsProcessing => isProcessing;

    public bool IsFocus => isFocus;

    public void ShareBtnPress()
    {
        if (isProcessing) return;
        if (CanvasShareObj is not null) CanvasShareObj.Active = true;
        if (sharedScore is not null) sharedScore.Text = NumberText.Of(GameSceneController.Instance?.score ?? 0);
        StartRoutine(ShareScreenshot(false));
    }

    /// <summary>A second press while a share is under way (the key and a click in one frame) is one share, not two.</summary>
    public void ShareStatistics()
    {
        if (isProcessing) return;
        StartRoutine(ShareScreenshot(true));
    }

    protected override void FocusChanged(bool focused) => isFocus = focused;

    IEnumerator<Wait> ShareScreenshot(bool stat)
    {
        isProcessing = true;
        yield return Wait.EndOfFrame;

        string path = Path.Combine(Host.CacheFolder, FileName);
        if (!WritePicture(path) || !OpenSheet(path))
        {
            // Left as it was, the overlay would cover the game and the Share button would stay dead.
            End(stat);
            yield break;
        }

        yield return Wait.Until(() => isFocus);
        End(stat);
    }

    bool WritePicture(string path)
    {
        try
        {
            var picture = Host.CaptureScreen();
            Files.WriteAllBytes(path, PngEncoder.Encode(picture));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Host.Log.Warn($"Could not share: the picture could not be written to {path}: {e.Message}");
            // The exception's text names the path already.
            Host.Notices.Post($"Could not share: the picture could not be written ({e.Message.TrimEnd('.')}).");
            return false;
        }
    }

    bool OpenSheet(string path)
    {
        var log = Host.Log;
        var request = new ShareRequest(Host)
            .AddFile(path)
            .SetSubject(Subject)
            .SetText(ShareText)
            .SetCallback((result, target) => log.Write("Share result: " + result + ", selected app: " + target));
        if (request.Share()) return true;
        log.Warn($"Could not share: the share sheet did not open ({request.Error})");
        Host.Notices.Post($"Could not share: the share sheet did not open ({request.Error}).");
        return false;
    }

    void End(bool stat)
    {
        if (!stat && CanvasShareObj is not null) CanvasShareObj.Active = false;
        isProcessing = false;
    }
}
