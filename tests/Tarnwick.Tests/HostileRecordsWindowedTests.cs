/*
 * Runs the program in the test process on a temporary folder whose records all hold one hostile
 * value, then checks the exit code and the size of the screenshot it leaves after 240 frames. Play
 * does the work, and the two tests choose the value and window size.
 */
using Tarnwick.CommandLine;
using Tarnwick.Platform.Imaging;
using Tarnwick.Tests.Run;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests;

/// <summary>The hostile records of <see cref="HostileRecordsTests"/> in a real window: the game starts, plays and draws.</summary>
[Collection(Tarnwick.Tests.Support.ProcessWide.Name)]
[Trait("Category", "Windowed")]
public class HostileRecordsWindowedTests
{
    static void Play(string hostile, int w, int h)
    {
        using var folder = new TempFolder();
        HostileRecordsTests.WriteHostile(folder.File(DataFolder.RecordsFileName), hostile);
        // Value and size both go into the name, so the shots do not overwrite each other: "1 MB"
        // gives hostile-1-MB-1280x720.png.
        string shot = Path.Combine(RunScreenWindowedTests.ShotFolder, $"hostile-{hostile.Replace(' ', '-')}-{w}x{h}.png");
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        var error = new StringWriter();
        int code;
        Console.SetOut(new StringWriter());
        Console.SetError(error);
        // The console belongs to the whole process, so it is put back even when Main throws.
        try
        {
            code = Program.Main(["--data-dir", folder.Path, "--size", $"{w}x{h}", "--frames", "240", "--seed", "3", "--screenshot", shot]);
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
        Assert.True(code == 0, $"exit {code}: {error}");
        var image = PngDecoder.TryDecode(File.ReadAllBytes(shot))!;
        Assert.Equal((w, h), (image.Width, image.Height));
    }

    [WindowedFact]
    public void A_megabyte_in_every_record_at_1280x720() => Play("1 MB", 1280, 720);

    [WindowedFact]
    public void Control_characters_in_every_record_at_1920x1080() => Play("control characters", 1920, 1080);
}
