/*
 * Runs the whole game through Program.Main in a real window and judges it by exit code, error
 * output and saved screenshot. Launch captures the console during a run, and AmberPixels counts
 * the notice colour in the picture, which stands in for reading the message on screen. Each test
 * prepares the data folder or the screenshot path first, since the game meets those files during
 * the run.
 */
using Tarnwick.CommandLine;
using Tarnwick.Platform.GameServices;
using Tarnwick.Platform.Imaging;
using Tarnwick.Tests.Run;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.Storage;

/// <summary>The game as a player starts it, in a real window: what happened to their files is on screen.</summary>
[Collection(Tarnwick.Tests.Support.ProcessWide.Name)]
[Trait("Category", "Windowed")]
public class StoreNoticeWindowedTests
{
    /// <summary>
    /// Runs the game inside the test process. The console writers are shared by the process, so
    /// they are restored in the finally block; the captured text is read before that, when the
    /// return value is built.
    /// </summary>
    static (int code, string error) Launch(params string[] args)
    {
        var oldErr = Console.Error;
        var oldOut = Console.Out;
        var error = new StringWriter();
        Console.SetError(error);
        Console.SetOut(new StringWriter());
        try
        {
            return (Program.Main(args), error.ToString());
        }
        finally
        {
            Console.SetError(oldErr);
            Console.SetOut(oldOut);
        }
    }

    // The notices' and the message screen's amber edge.
    static int AmberPixels(string png, int maxY)
    {
        // TryDecode may give null; the test then fails on the next use of the image.
        var image = PngDecoder.TryDecode(File.ReadAllBytes(png))!;
        int count = 0;
        for (int y = 0; y < Math.Min(maxY, image.Height); y++)
            for (int x = 0; x < image.Width; x++)
            {
                var (r, g, b) = image[x, y];
                // Each channel has its own tolerance, to allow for blending at the edges. For
                // example (225, 180, 100) is off by 15, 10 and 10 and counts, while (220, 190, 90)
                // is off by exactly 20 in red and does not.
                if (Math.Abs(r - 240) < 20 && Math.Abs(g - 190) < 20 && Math.Abs(b - 90) < 25) count++;
            }
        return count;
    }

    static string Shot(string name) => Path.Combine(RunScreenWindowedTests.ShotFolder, name);

    [WindowedFact]
    public void Damaged_records_and_leaderboard_files_are_named_in_the_window_at_1920x1080()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(DataFolder.RecordsFileName), "highScore=120\n");
        File.WriteAllText(folder.File(ServiceStore.FileName), "junk");
        string shot = Shot("notice-damaged-1920x1080.png");

        // The frame limit ends the run without a player, and the picture is 1080 high, so the 360
        // rows examined below are its top third.
        var (code, error) = Launch("--data-dir", folder.Path, "--frames", "40", "--size", "1920x1080", "--screenshot", shot);

        Assert.Equal(0, code);
        // The terminal carries warnings only: each kept copy is named there as well, and nothing else went wrong.
        Assert.Equal(2, error.Split('\n').Count(l => l.Contains("was unreadable and has been moved to")));
        Assert.DoesNotContain("Exception", error);
        // Two lines could still name the same file; two copies on disk show that both were kept.
        Assert.Equal(2, Directory.GetFiles(folder.Path, "*.corrupt-*").Length);
        // Two framed notices across the top third of the window.
        Assert.True(AmberPixels(shot, 360) > 4000, $"no notice at the top of {shot}");
    }

    [WindowedFact]
    public void A_read_only_records_file_is_said_in_the_window_then_exits_1_at_1280x720()
    {
        if (OperatingSystem.IsWindows()) return;
        using var folder = new TempFolder();
        string path = folder.File(DataFolder.RecordsFileName);
        // Creates a sound records file first, so that being read-only is the one thing wrong with
        // it.
        Tarnwick.Platform.Storage.SqlitePreferences.Open(path, new Tarnwick.Platform.Logging.MemoryLog()).Dispose();
        string shot = Shot("notice-read-only-1280x720.png");
        int code;
        string error;
        // The file is read-only just for this block, which ends before the folder is disposed.
        using (ReadOnlyFile.Make(path))
            (code, error) = Launch("--data-dir", folder.Path, "--frames", "30", "--screenshot", shot);

        Assert.Equal(1, code);
        // Other output may come first; the reason for the exit has to be the last line.
        Assert.Equal($"The records file {path} cannot be written (it is read-only); it was left as it is.", error.TrimEnd().Split('\n')[^1]);
        Assert.True(AmberPixels(shot, 720) > 2000, $"no message in {shot}");
    }

    [WindowedFact]
    public void A_screenshot_that_cannot_be_saved_exits_1()
    {
        using var folder = new TempFolder();
        // A folder already has the screenshot's name, so no file can be written there.
        string shotFolder = folder.File("a-folder.png");
        Directory.CreateDirectory(shotFolder);

        var (code, error) = Launch("--data-dir", folder.File("data"), "--frames", "5", "--screenshot", shotFolder);

        Assert.Equal(1, code);
        // The single match makes sure that the failure is reported once, not repeated.
        Assert.Single(error.Split('\n'), l => l.StartsWith($"Could not save the screenshot to {shotFolder}: ", StringComparison.Ordinal));
    }
}
