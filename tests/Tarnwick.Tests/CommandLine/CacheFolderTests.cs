/*
 * Checks how the cache folder is chosen from the platform, the XDG setting, the home folder and
 * the temp folder.
 */
using Tarnwick.CommandLine;

namespace Tarnwick.Tests.CommandLine;

public class CacheFolderTests
{
    [Theory]
    [InlineData(true, "/xdg/cache", "/home/ann", "/xdg/cache/Tarnwick")]
    [InlineData(true, null, "/home/ann", "/home/ann/.cache/Tarnwick")]
    [InlineData(true, "", "/home/ann", "/home/ann/.cache/Tarnwick")]
    [InlineData(true, "relative/cache", "/home/ann", "/home/ann/.cache/Tarnwick")]   // ignored, as the XDG rules say
    [InlineData(true, null, null, "/tmp/Tarnwick")]
    [InlineData(false, "/xdg/cache", "/home/ann", "/tmp/Tarnwick")]                  // elsewhere: the temp folder
    public void The_cache_folder_follows_xdg_on_linux_and_the_temp_folder_elsewhere(bool linux, string? xdg, string? home, string expected)
    {
        // The platform and both folders are passed in as values, so the Linux and non-Linux rules
        // are tested on any system without changing its environment.
        Assert.Equal(expected, CacheFolder.For(linux, xdg, home, "/tmp"));
    }

    [Fact]
    public void The_default_ends_in_the_games_own_folder()
    {
        string path = CacheFolder.DefaultPath();
        Assert.True(Path.IsPathRooted(path));
        Assert.Equal("Tarnwick", Path.GetFileName(path));
    }
}
