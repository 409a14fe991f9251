/*
 * Describes one preference write as data, so that a test table can list writes, replay them on a
 * store and name them in its output.
 */
using Tarnwick.Platform.Storage;

namespace Tarnwick.Tests.Platform.Storage;

/// <summary>One write in a table case: an integer, a string or a deletion.</summary>
public sealed record StoreOp(string Key, int? Int = null, string? Text = null, bool Delete = false)
{
    public static StoreOp SetInt(string key, int value) => new(key, Int: value);
    public static StoreOp SetString(string key, string value) => new(key, Text: value);
    public static StoreOp Remove(string key) => new(key, Delete: true);

    /// <summary>
    /// Delete is tested first, then Int; Text is used last and must then be set, as the factory
    /// methods ensure.
    /// </summary>
    public void ApplyTo(IPreferences store)
    {
        if (Delete) store.DeleteKey(Key);
        else if (Int is { } i) store.SetInt(Key, i);
        else store.SetString(Key, Text!);
    }

    public override string ToString() =>
        Delete ? $"delete {Key}" : Int is { } i ? $"{Key}={i}" : $"{Key}=\"{Text}\"";
}
