using System.Runtime.InteropServices;

namespace Tarnwick.Platform.Hosting;

/// <summary>
/// Opening a window reads the locale's compose table for text input: half a megabyte of text, parsed twice,
/// about 40 ms of every start. libX11 can keep the parsed table in a folder of the user's own
/// (XCOMPOSECACHE; it takes none for root), checked against the table's file each time. The game points it
/// at a folder in its cache unless the player has chosen one.
/// </summary>
public static partial class X11ComposeCache
{
    public const string Variable = "XCOMPOSECACHE";

    /// <summary>
    /// Sets the variable for this process; the folder it set, or null when it left things as they were.
    /// Call it before other threads start: setting a variable is not safe beside a thread reading one.
    /// </summary>
    public static string? Use(string cacheFolder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        return Use(cacheFolder, NativeValue(Variable), SetNative);
    }

    internal static string? Use(string cacheFolder, string? current, Func<string, string, bool> set)
    {
        if (!string.IsNullOrEmpty(current)) return null; // the player's own
        var folder = Path.Combine(cacheFolder, "x11-compose");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null; // libX11 then parses the table as before
        }
        return set(Variable, folder) ? folder : null;
    }

    // The native environment: the runtime's own copy of it is not what libX11 reads, and does not see this.
    static string? NativeValue(string name)
    {
        try
        {
            return Marshal.PtrToStringUTF8(GetEnv(name));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Environment.GetEnvironmentVariable(name);
        }
    }

    static bool SetNative(string name, string value)
    {
        try
        {
            return SetEnv(name, value, 0) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetEnv(string name);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
