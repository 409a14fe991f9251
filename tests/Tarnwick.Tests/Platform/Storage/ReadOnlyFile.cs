using System.Diagnostics;

namespace Tarnwick.Tests.Platform.Storage;

/// <summary>
/// Makes a file one that this process may not write, until disposed. Root ignores permission bits, so
/// there the file is made immutable instead, which also stops it from being renamed.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
sealed class ReadOnlyFile : IDisposable
{
    readonly string path;
    readonly bool immutable;

    ReadOnlyFile(string path, bool immutable)
    {
        this.path = path;
        this.immutable = immutable;
    }

    public static bool IsRoot => OperatingSystem.IsLinux() && Environment.UserName == "root";

    /// <summary>A file that cannot be written; as root also not renamed.</summary>
    public static ReadOnlyFile Make(string path)
    {
        if (IsRoot)
        {
            Chattr("+i", path);
            return new ReadOnlyFile(path, immutable: true);
        }
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        return new ReadOnlyFile(path, immutable: false);
    }

    /// <summary>A file that can be neither written nor renamed (the folder is locked too when not root).</summary>
    public static IDisposable MakeImmovable(string path)
    {
        if (IsRoot) return Make(path);
        string dir = Path.GetDirectoryName(path)!;
        var before = File.GetUnixFileMode(dir);
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return new Restore(() => File.SetUnixFileMode(dir, before));
    }

    static void Chattr(string flag, string path)
    {
        using var p = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"chattr {flag} {path}: {p.StandardError.ReadToEnd()}");
    }

    public void Dispose()
    {
        if (!File.Exists(path)) return;
        if (immutable) Chattr("-i", path);
        else File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
