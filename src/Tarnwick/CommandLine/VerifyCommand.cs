using Tarnwick.Platform.Logging;
using Tarnwick.Replays;

namespace Tarnwick.CommandLine;

/// <summary>
/// The "verify" command: plays each replay again headless, at full speed, and prints one line per file,
/// "FILE: verified, score N in M frames" or "FILE: rejected: REASON", then "FILE: signal: REASON" for each signal a
/// verified run fired (what a reviewer would look at). Exit 0 only when every file is verified.
/// </summary>
public static class VerifyCommand
{
    public static int Run(IReadOnlyList<string> files, TextWriter output)
    {
        bool all = true;
        foreach (var file in files)
        {
            string line = Check(file, out bool verified, out var signals);
            all &= verified;
            output.WriteLine($"{TextEscape.Escape(file)}: {TextEscape.Escape(line)}");
            foreach (var signal in signals) output.WriteLine($"{TextEscape.Escape(file)}: signal: {TextEscape.Escape(signal)}");
        }
        return all ? 0 : 1;
    }

    static string Check(string file, out bool verified, out IReadOnlyList<string> signals)
    {
        verified = false;
        signals = [];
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
        signals = verdict.Signals;
        return verdict.Verified ? $"verified, score {verdict.Score} in {verdict.Frames} frames" : $"rejected: {verdict.Reason}";
    }

    // An hour of frames packs into a few megabytes; a bigger file is not read into memory.
    const long MaxFileBytes = 64L * 1024 * 1024;
}
