using System.Diagnostics;

namespace Tarnwick.Platform.Hosting;

/// <summary>Finds a bold sans-serif TTF on this system, or nothing (the painter then uses raylib's own font).</summary>
public static class FontFinder
{
    static readonly string[] LinuxFallbacks =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
    ];

    static readonly string[] MacFallbacks =
    [
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Verdana Bold.ttf",
    ];

    static readonly string[] WindowsNames = ["segoeuib.ttf", "arialbd.ttf", "segoeui.ttf", "arial.ttf"];

    /// <summary>The first usable font file, preferring <paramref name="preferred"/> (a setting) when it exists.</summary>
    public static string? Find(string? preferred = null)
    {
        foreach (var path in Candidates(preferred))
            if (IsFontFile(path)) return path;
        return null;
    }

    public static IEnumerable<string> Candidates(string? preferred)
    {
        if (!string.IsNullOrWhiteSpace(preferred)) yield return preferred;
        if (OperatingSystem.IsWindows())
        {
            var folder = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            foreach (var name in WindowsNames) yield return Path.Combine(folder, name);
            yield break;
        }
        if (OperatingSystem.IsMacOS())
        {
            foreach (var p in MacFallbacks) yield return p;
            yield break;
        }
        var fromFontconfig = AskFontconfig();
        if (fromFontconfig is not null) yield return fromFontconfig;
        foreach (var p in LinuxFallbacks) yield return p;
    }

    // raylib loads TrueType only; fontconfig may answer with an OpenType/CFF or a collection.
    static bool IsFontFile(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(path);

    static string? AskFontconfig()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add("sans-serif:bold");
            using var p = Process.Start(psi);
            if (p is null) return null;
            if (!p.WaitForExit(2000))
            {
                p.Kill();
                return null;
            }
            var path = ReadAll(p.StandardOutput.BaseStream).Trim();
            return path.Length > 0 ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig here: the fixed list follows
        }
    }

    // .NET reads a pipe through its socket engine, which then stays for the rest of the game (a thread and
    // five assemblies, 1.5 MiB); the child has exited and its one line is in the pipe, so a plain read does.
    static string ReadAll(Stream output)
    {
        if (output is not System.IO.Pipes.PipeStream pipe) return new StreamReader(output).ReadToEnd();
        using var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(pipe.SafePipeHandle.DangerousGetHandle(), ownsHandle: false);
        using var file = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        using var reader = new StreamReader(file);
        return reader.ReadToEnd();
    }
}
