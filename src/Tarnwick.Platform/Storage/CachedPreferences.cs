namespace Tarnwick.Platform.Storage;

/// <summary>
/// Keeps what a store has answered in memory, so that records read every frame cost a dictionary look-up
/// and no allocation. Writes go straight through to the store (and so stay durable) and update the copy.
/// Sound only while nothing else writes the same store, which holds since one game runs per data folder.
/// </summary>
public sealed class CachedPreferences(IPreferences inner) : IPreferences
{
    readonly record struct Entry(bool Exists, int Int, string String);

    readonly Dictionary<string, Entry> known = new(StringComparer.Ordinal);
    readonly object gate = new();

    public IPreferences Inner => inner;

    Entry Get(string key)
    {
        lock (gate)
        {
            if (known.TryGetValue(key, out var e)) return e;
            // A record read with the other type reads 0 or "", so the two reads together describe it fully.
            e = inner.HasKey(key) ? new Entry(true, inner.GetInt(key), inner.GetString(key)) : new Entry(false, 0, "");
            known[key] = e;
            return e;
        }
    }

    public int GetInt(string key) => Get(key).Int;

    public string GetString(string key) => Get(key).String;

    public bool HasKey(string key) => Get(key).Exists;

    public void SetInt(string key, int value)
    {
        lock (gate)
        {
            inner.SetInt(key, value);
            known[key] = new Entry(true, value, "");
        }
    }

    public void SetString(string key, string value)
    {
        lock (gate)
        {
            inner.SetString(key, value);
            known[key] = new Entry(true, 0, value ?? "");
        }
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            inner.DeleteKey(key);
            known[key] = new Entry(false, 0, "");
        }
    }

    public IReadOnlyList<PreferenceRecord> All() => inner.All();
}
