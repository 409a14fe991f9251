using Tarnwick.Platform.Logging;
using Tarnwick.Replays;

namespace Tarnwick.CommandLine;

/// <summary>
/// The "verify" command: plays each replay again headless, at full speed, and prints one line per file,
/// "FILE: verified, score N in M frames" or "FILE: rejected: REASON". Exit 0 only when every file is verified.
/// </summary>
public static class VerifyCommand
{
    public static int Run(IReadOnlyList<string> files, TextWriter output)
    {
        bool all = true;
        foreach (var file in files)
        {
            string line = Check(file, out bool verified);
            all &= verified;
            output.WriteLine($"{TextEscape.Escape(file)}: {TextEscape.Escape(line)}");
        }
        return all ? 0 : 1;
    }

    static string Check(string file, out bool verified)
    {
        verified = false;
        byte[] bytes;
        try
        {
            if (new FileInfo(file).Length > MaxFileBytes) return "rejected: too long: the file is larger than any replay";
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"rejected: cannot be read ({e.Message})";
        }
        var verdict = ReplayVerifier.Verify(bytes);
        verified = verdict.Verified;
        return verdict.Verified ? $"verified, score {verdict.Score} in {verdict.Frames} frames" : $"rejected: {verdict.Reason}";
    }

    // An hour of frames packs into a few megabytes; a bigger file is not read into memory.
    const long MaxFileBytes = 64L * 1024 * 1024;
}
