using System.Runtime.InteropServices;

namespace Tarnwick.Platform.Hosting;

/// <summary>
/// GL entry points raylib does not pass on, taken from the system's GL library, which hands each call to the
/// current context (raylib's). Zero where the library or the entry point is missing: the caller keeps raylib's way.
/// </summary>
static class SystemGl
{
    // Linux: the usual library, else the vendor-neutral dispatcher's GL-only one (a system with no libGL.so.1).
    static readonly string[] Libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libOpenGL.so.0"];

    public static nint Export(string name)
    {
        foreach (var library in Libraries)
            if (NativeLibrary.TryLoad(library, out var gl) && NativeLibrary.TryGetExport(gl, name, out var entry))
                return entry;
        return 0;
    }
}
