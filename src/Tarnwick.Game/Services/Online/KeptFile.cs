using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Tarnwick.Platform.Logging;

namespace Tarnwick.Services.Online;

/// <summary>One JSON file of the game's own (readable by the player only), read once and written whole on each change.</summary>
sealed class KeptFile<T> where T : class
{
    readonly JsonTypeInfo<T> type;
    readonly ILog log;
    readonly string what;
    bool failing;

    public KeptFile(string path, JsonTypeInfo<T> type, Func<T> empty, ILog log, string what, Action<string>? notify = null)
    {
        Path = path;
        this.type = type;
        this.log = log;
        this.what = what;
        Data = OnDisk = PrivateFile.ReadJson(path, type, empty, log, what, notify);
    }

    public string Path { get; }

    public T Data { get; private set; }

    /// <summary>What the file holds as far as the game knows: the last content read or written.</summary>
    public T OnDisk { get; private set; }

    /// <summary>
    /// Keeps <paramref name="next"/>, in memory at least: false when the file cannot be written. Said once when
    /// writing starts to fail and once when it works again, not at every change. On a full disk a file that
    /// shrinks (a ticket used) is rewritten in place, so what was taken out is out after a restart too.
    /// </summary>
    public bool Write(T next)
    {
        Data = next;
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(next, type);
        string? failure = null;
        try
        {
            PrivateFile.Write(Path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            if (PrivateFile.TryOverwriteSmaller(Path, bytes)) failure = null;
        }
        if (failure is null) OnDisk = next;
        else
        {
            if (!failing) log.Warn($"The {what} {Path} cannot be written ({failure}); changes are kept until the game closes.");
            failing = true;
            return false;
        }
        if (failing) log.Warn($"The {what} {Path} is written again.");
        failing = false;
        return true;
    }

    /// <summary>
    /// Takes something out of the file itself when a whole write failed: <paramref name="smaller"/> (what is on
    /// disk less that) is written in place, which needs no new space. Data in memory stays as it is.
    /// </summary>
    public bool Shrink(T smaller)
    {
        if (!PrivateFile.TryOverwriteSmaller(Path, JsonSerializer.SerializeToUtf8Bytes(smaller, type))) return false;
        OnDisk = smaller;
        return true;
    }
}
