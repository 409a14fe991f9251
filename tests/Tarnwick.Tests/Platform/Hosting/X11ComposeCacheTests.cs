/*
 * Checks how X11ComposeCache.Use makes a folder in the game's cache and points an environment
 * variable at it, returning the folder or null if it set nothing. Most tests pass in the current
 * value and a setter of their own, so the process's environment stays untouched; the last one goes
 * through libc.
 */
using System.Runtime.InteropServices;
using Tarnwick.Platform.Hosting;

namespace Tarnwick.Tests.Platform.Hosting;

public partial class X11ComposeCacheTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no case finds a folder another has made.
    /// </summary>
    readonly string cache = Directory.CreateTempSubdirectory("tarnwick-compose").FullName;

    public void Dispose() => Directory.Delete(cache, recursive: true);

    [Fact]
    public void An_unset_variable_is_pointed_at_a_folder_made_in_the_cache()
    {
        var set = new List<(string, string)>();
        var folder = X11ComposeCache.Use(cache, null, (n, v) => { set.Add((n, v)); return true; });
        Assert.Equal(Path.Combine(cache, "x11-compose"), folder);
        Assert.True(Directory.Exists(folder));
        Assert.Equal([(X11ComposeCache.Variable, folder!)], set);
    }

    /// <summary>
    /// With a value already present, neither folder nor setter is touched. When the setter refuses,
    /// the folder has been made by then and stays, but the result is still null.
    /// </summary>
    [Theory]
    [InlineData("/home/me/.compose-cache", true, false)] // the player's own choice stays
    [InlineData(null, false, true)]                      // setenv refused: nothing claimed
    public void Nothing_is_claimed_that_was_not_set(string? current, bool folderAbsent, bool triedToSet)
    {
        bool tried = false;
        Assert.Null(X11ComposeCache.Use(cache, current, (_, _) => { tried = true; return false; }));
        Assert.Equal(triedToSet, tried);
        Assert.Equal(folderAbsent, !Directory.Exists(Path.Combine(cache, "x11-compose")));
    }

    [Fact]
    public void A_cache_that_cannot_be_made_leaves_the_variable_alone()
    {
        // A file stands where the cache folder should be, so no folder can be created beneath it.
        var blocked = Path.Combine(cache, "file");
        File.WriteAllText(blocked, "in the way");
        bool tried = false;
        Assert.Null(X11ComposeCache.Use(blocked, null, (_, _) => { tried = true; return true; }));
        Assert.False(tried);
    }

    [Fact]
    public void The_variable_reaches_the_native_environment_that_libX11_reads_and_is_set_once()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(X11ComposeCache.Variable) is { Length: > 0 }) return;
        // A game started earlier in this process may have set it already: the first call then leaves it too.
        var before = Marshal.PtrToStringUTF8(GetEnv(X11ComposeCache.Variable));
        var folder = X11ComposeCache.Use(cache);
        Assert.Equal(before is null, folder is not null);
        Assert.Equal(before ?? folder, Marshal.PtrToStringUTF8(GetEnv(X11ComposeCache.Variable)));
        // The variable now has a value, so a second call changes nothing and makes no folder.
        Assert.Null(X11ComposeCache.Use(Path.Combine(cache, "other")));
        Assert.False(Directory.Exists(Path.Combine(cache, "other")));
    }

    /// <summary>
    /// Returns a raw pointer because the string belongs to the C library and must not be freed
    /// here.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetEnv(string name);
}
