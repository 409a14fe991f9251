using System.Globalization;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Device;
using Tarnwick.Platform.Imaging;

namespace Tarnwick.Platform.Sharing;

/// <summary>
/// The desktop stand-in for a phone's share sheet, one per host: an in-game dialog that shows the
/// picture, the subject and the text, and offers targets a desktop has (a copy in Pictures, the
/// clipboard, the folder). While it is up it holds the game's focus, as another application would.
/// A request made while a sheet is open waits its turn. It is one of the host's services, made on first use.
/// </summary>
public sealed class ShareSheet : IHostService
{
    readonly GameHost host;
    readonly Queue<ShareSheetOverlay> waiting = new();

    ShareSheet(GameHost host)
    {
        this.host = host;
        PicturesFolder = DefaultPicturesFolder();
    }

    public static ShareSheet For(GameHost host)
    {
        if (host.GetService<ShareSheet>() is { } sheet) return sheet;
        sheet = new ShareSheet(host);
        host.AddService(sheet);
        return sheet;
    }

    // Nothing to do between frames: the sheet on screen is an overlay, which takes its input and draws itself.
    void IHostService.Pump(GameHost host, float realSeconds) { }

    /// <summary>What saved pictures are called before their date and time: the game's name, given by the game.</summary>
    public string PictureName { get; set; } = "Picture";

    /// <summary>Where "Save to Pictures" puts its copy; null when the system has no such folder.</summary>
    public string? PicturesFolder { get; set; }

    /// <summary>The sheet on screen, if any.</summary>
    public ShareSheetOverlay? Current { get; private set; }

    public int Waiting => waiting.Count;

    internal GameHost Host => host;

    internal bool Show(ShareRequest request, out string error)
    {
        if (request.Files.Count == 0)
        {
            error = "there is nothing to share";
            return false;
        }
        RgbImage? preview = null;
        foreach (var file in request.Files)
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = $"cannot read {file}: {e.Message}";
                return false;
            }
            preview ??= PngDecoder.TryDecode(bytes);
        }
        var sheet = new ShareSheetOverlay(this, request, preview);
        if (Current is null) Present(sheet);
        else waiting.Enqueue(sheet);
        error = "";
        return true;
    }

    void Present(ShareSheetOverlay sheet)
    {
        Current = sheet;
        host.Overlays.Add(sheet);
        host.TakeFocus(this);
    }

    internal void Closed(ShareSheetOverlay sheet, ShareResult result, string target)
    {
        if (Current != sheet) return;
        host.Overlays.Remove(sheet);
        Current = null;
        // The next waiting sheet takes over at once, so the game does not get its focus back in between.
        if (waiting.Count > 0) Present(waiting.Dequeue());
        else host.ReturnFocus(this);
        sheet.Request.Report(result, target);
    }

    /// <summary>Copies the shared files into the Pictures folder under a timestamped name; the path of the first copy.</summary>
    internal string SaveCopies(IReadOnlyList<string> files)
    {
        var folder = PicturesFolder;
        if (string.IsNullOrEmpty(folder)) throw new IOException("this system has no Pictures folder");
        Directory.CreateDirectory(folder);
        string stamp = DateTime.Now.ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture);
        string? first = null;
        foreach (var file in files)
        {
            string ext = Path.GetExtension(file);
            for (int n = 1; ; n++)
            {
                string name = n == 1 ? $"{PictureName} {stamp}{ext}" : $"{PictureName} {stamp} ({n}){ext}";
                string target = Path.Combine(folder, name);
                if (File.Exists(target)) continue;
                File.Copy(file, target, overwrite: false);
                first ??= target;
                break;
            }
        }
        return first!;
    }

    static string? DefaultPicturesFolder()
    {
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (!string.IsNullOrEmpty(pictures)) return pictures;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, "Pictures");
    }
}
