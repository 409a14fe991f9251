using System.Text.Json.Serialization.Metadata;
using Tarnwick.Platform.Logging;

namespace Tarnwick.Services.Online;

/// <summary>One JSON file of the game's own (readable by the player only), read once and written whole on each change.</summary>
sealed class KeptFile<T> where T : class
{
    readonly JsonTypeInfo<T> type;
    readonly ILog log;
    readonly string what;

    public KeptFile(string path, JsonTypeInfo<T> type, Func<T> empty, ILog log, string what, Action<string>? notify = null)
    {
        Path = path;
        this.type = type;
        this.log = log;
        this.what = what;
        Data = PrivateFile.ReadJson(path, type, empty, log, what, notify);
    }

    public string Path { get; }

    public T Data { get; private set; }

    /// <summary>Keeps <paramref name="next"/>, in memory at least: false (logged) when the file cannot be written.</summary>
    public bool Write(T next)
    {
        Data = next;
        try
        {
            PrivateFile.WriteJson(Path, next, type);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"The {what} {Path} cannot be written ({e.Message}).");
            return false;
        }
    }
}
