using System.Runtime.InteropServices;

namespace Tarnwick.Platform.Hosting;

/// <summary>
/// How the C library's allocator (raylib, Mesa, SQLite) holds memory. glibc gives a block of 128 KiB or more
/// its own mapping, returned to the system when freed, but raises that threshold to the size of each such
/// block freed (up to 32 MiB): after the start-up's big temporaries (the font atlas and its mipmaps, the
/// texture uploads) the blocks short of their size went into the heap, which kept them once freed. Pinning
/// the threshold at its default lowered the peak by nearly 4 MiB; the heap's top keeps up to 1 MiB, so that a
/// frame's own allocations do not go back and forth to the system (at glibc's 128 KiB, 11 calls a frame).
/// </summary>
public static partial class NativeHeap
{
    const int TrimThreshold = -1, MmapThreshold = -3; // glibc's mallopt parameters
    const int OwnMappingFrom = 128 * 1024, TopKept = 1024 * 1024;

    /// <summary>Call first thing in the process. Changes nothing where the C library is not glibc.</summary>
    public static void KeepSmall()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(MmapThreshold, OwnMappingFrom);
            mallopt(TrimThreshold, TopKept);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // another C library (musl): its allocator has no such thresholds
        }
    }

    [LibraryImport("libc.so.6")]
    private static partial int mallopt(int param, int value);
}
