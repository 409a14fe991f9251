using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tarnwick.Platform.Storage;

/// <summary>
/// Tells a regular file from a pipe, socket or terminal put in its place. Opening a pipe to read waits for
/// a writer, so SQLite would hang on one; .NET shows no file type, so the file is opened without waiting
/// and asked whether it can seek, which only regular files (and a few devices) can.
/// </summary>
static partial class FileKind
{
    const int ReadOnly = 0;

    /// <summary>True when <paramref name="path"/> exists and is something other than a regular file or a folder.</summary>
    public static bool IsSpecial(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path)) return false;
        int nonBlocking = OperatingSystem.IsLinux() ? 0x800 : 0x4; // O_NONBLOCK: Linux, then the BSDs and macOS
        int fd = Open(path, ReadOnly | nonBlocking);
        if (fd < 0) return false; // not ours to read: the opening that follows says so in its own words
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            return !stream.CanSeek;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);
}
