using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarnwick.Platform.Audio;

/// <summary>
/// ALSA prints its own errors to the terminal (a dozen "ALSA lib ... cannot find card '0'" lines on a machine
/// without a sound card) while the audio device is probed. The game says what matters in one line of its
/// own, so ALSA's printing is turned off before the device is opened. The sound library loads the same
/// libasound, so the handler set here is the one it reports through.
/// </summary>
static unsafe class AlsaQuiet
{
    const string Library = "libasound.so.2";

    [DllImport(Library, EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    /// <summary>Silences ALSA's error printing; does nothing where there is no ALSA.</summary>
    public static void Apply() => Set(&Ignore);

    /// <summary>Gives ALSA back its own printing (for tests).</summary>
    internal static void Restore() => Set(null);

    static void Set(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler)
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetErrorHandler(handler); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }

    // ALSA's handler is variadic; the extra arguments are never read, which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
