using System.Reflection;
using System.Runtime.InteropServices;

namespace Tarnwick.CommandLine;

/// <summary>
/// A published game carries the native libraries (window, sound, records) of the one system it was published for.
/// The framework-dependent publish starts with <c>dotnet Tarnwick.dll</c> on any system, so elsewhere it would stop
/// at its first native call with the runtime's own words; this says why instead, before anything is loaded.
/// </summary>
static class PublishedSystem
{
    /// <summary>Written into the game's assembly by a publish for a runtime (the project file).</summary>
    internal const string MetadataKey = "Tarnwick.PublishedFor";

    /// <summary>Why this copy cannot run on this system; null when it can (or was not published for one).</summary>
    public static string? Refusal() => Refusal(PublishedFor(), ThisSystem(), ThisArchitecture());

    /// <param name="publishedFor">The runtime the copy was published for ("linux-x64"), or null.</param>
    /// <param name="system">This system as a runtime names it ("linux", "win", "osx"), or null when unknown.</param>
    /// <param name="architecture">This process's architecture as a runtime names it ("x64"), or null when unknown.</param>
    internal static string? Refusal(string? publishedFor, string? system, string? architecture)
    {
        if (string.IsNullOrEmpty(publishedFor) || system is null || architecture is null) return null;
        int dash = publishedFor.LastIndexOf('-');
        if (dash <= 0) return null;
        string builtSystem = publishedFor[..dash], builtArchitecture = publishedFor[(dash + 1)..];
        // "linux-musl" and the like are a kind of Linux.
        int kind = builtSystem.IndexOf('-');
        if (kind > 0) builtSystem = builtSystem[..kind];
        if (builtSystem == system && builtArchitecture == architecture) return null;
        return $"This copy of Tarnwick was published for {publishedFor} and cannot run on this system ({system}-{architecture}): "
            + "publish it here (dotnet publish src/Tarnwick -c Release) or install the build made for this system.";
    }

    static string? PublishedFor()
    {
        foreach (var a in typeof(PublishedSystem).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == MetadataKey) return a.Value;
        return null;
    }

    static string? ThisSystem() =>
        OperatingSystem.IsWindows() ? "win"
        : OperatingSystem.IsMacOS() ? "osx"
        : OperatingSystem.IsLinux() ? "linux"
        : OperatingSystem.IsFreeBSD() ? "freebsd"
        : null;

    static string? ThisArchitecture() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => "x64",
        Architecture.X86 => "x86",
        Architecture.Arm64 => "arm64",
        Architecture.Arm => "arm",
        _ => null,
    };
}
