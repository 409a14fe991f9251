using Tarnwick.Art;
using Tarnwick.Platform.Imaging;

namespace Tarnwick.Tests.Art;

/// <summary>
/// The icons a Linux install puts in the desktop's menu are the window's icon drawn at the usual sizes. They are
/// kept in the repository (a publish for Linux copies them); this holds them to the code that draws the icon.
/// To draw them again after changing the icon: TARNWICK_WRITE_ICONS=1 dotnet test --filter DesktopIconTests
/// </summary>
public class DesktopIconTests
{
    static readonly string Folder = Path.Combine(RepositoryRoot(), "src", "Tarnwick", "Desktop", "linux");

    static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tarnwick.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("no Tarnwick.slnx above " + AppContext.BaseDirectory);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(48)]
    [InlineData(64)]
    [InlineData(128)]
    [InlineData(256)]
    public void Each_size_is_the_window_icon_drawn_at_that_size(int size)
    {
        string path = Path.Combine(Folder, "icons", "hicolor", $"{size}x{size}", "apps", "tarnwick.png");
        var drawn = WindowIcon.Make(size);
        if (Environment.GetEnvironmentVariable("TARNWICK_WRITE_ICONS") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, PngEncoder.Encode(drawn));
        }

        var png = File.ReadAllBytes(path);
        Assert.Equal(6, png[25]); // truecolour with alpha: the corners are see-through
        var stored = PngDecoder.TryDecode(png)!;
        Assert.Equal((size, size), (stored.Width, stored.Height));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                Assert.True(stored[x, y] == (drawn.Pixels[i], drawn.Pixels[i + 1], drawn.Pixels[i + 2]), $"{path} differs at ({x}, {y})");
            }
    }

    [Fact]
    public void The_menu_entry_starts_the_game_under_its_icon()
    {
        var lines = File.ReadAllLines(Path.Combine(Folder, "tarnwick.desktop"));
        Assert.Equal("[Desktop Entry]", lines[0]);
        Assert.Contains("Type=Application", lines);
        Assert.Contains("Name=Tarnwick", lines);
        Assert.Contains("Exec=Tarnwick", lines);
        Assert.Contains("Icon=tarnwick", lines);
        Assert.Contains(lines, l => l.StartsWith("Categories=Game;", StringComparison.Ordinal));
    }
}
