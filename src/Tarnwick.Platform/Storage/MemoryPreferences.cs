/*
 * Holds each record in a dictionary with its kind and leaves conversion between numbers and text
 * to PreferenceRecord.
 */
namespace Tarnwick.Platform.Storage;

/// <summary>An in-memory store with the same semantics, for benchmarks and quick fixtures.</summary>
public sealed class MemoryPreferences : IPreferences
{
    readonly Dictionary<string, PreferenceRecord> map = new(StringComparer.Ordinal);

    public int GetInt(string key) => map.TryGetValue(key, out var r) ? r.AsInt : 0;

    public string GetString(string key) => map.TryGetValue(key, out var r) ? r.AsString : "";

    public void SetInt(string key, int value) => map[key] = new(key, PreferenceKind.Int, value, "");

    /// <summary>
    /// Replaces the whole record, so the kind follows the latest write; null is stored as an empty
    /// string.
    /// </summary>
    public void SetString(string key, string value) => map[key] = new(key, PreferenceKind.String, 0, value ?? "");

    public bool HasKey(string key) => map.ContainsKey(key);

    public void DeleteKey(string key) => map.Remove(key);

    /// <summary>
    /// Sorted into a new array, so later writes do not alter it.
    /// </summary>
    public IReadOnlyList<PreferenceRecord> All() =>
        map.Values.OrderBy(r => r.Key, StringComparer.Ordinal).ToArray();
}
