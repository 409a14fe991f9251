namespace Tarnwick.Platform.Storage;

/// <summary>
/// Keeps what a store has answered in memory, so that records read every frame cost a dictionary look-up
/// and no allocation. Writes go straight through to the store (and so stay durable) and update the copy.
/// Sound only while nothing else writes the same store, which holds since one game runs per data folder.
/// A read that the store reports failed (<see cref="IReadFailures"/>) is passed on but not kept.
/// </summary>
public sealed class CachedPreferences(IPreferences inner) : IPreferences
{
    // Each part is asked of the store the first time it is wanted: a read with the other type is a repair
    // that the store names in the log, so it is not made on a guess.
    sealed class Entry
    {
        public bool? Exists;
        public int? Int;
        public string? String;
    }

    readonly Dictionary<string, Entry> known = new(StringComparer.Ordinal);
    readonly object gate = new();

    Entry Get(string key)
    {
        if (!known.TryGetValue(key, out var e)) known[key] = e = new Entry();
        return e;
    }

    public int GetInt(string key)
    {
        lock (gate)
        {
            var e = Get(key);
            return e.Int ?? Keep(inner.GetInt, key, ref e.Int);
        }
    }

    public string GetString(string key)
    {
        lock (gate)
        {
            var e = Get(key);
            return e.String ?? Keep(inner.GetString, key, ref e.String);
        }
    }

    public bool HasKey(string key)
    {
        lock (gate)
        {
            var e = Get(key);
            return e.Exists ?? Keep(inner.HasKey, key, ref e.Exists);
        }
    }

    long FailedReads => (inner as IReadFailures)?.FailedReads ?? 0;

    // A failed read answers like a missing record; it is not kept, so the next read asks the store again.
    T Keep<T>(Func<string, T> read, string key, ref T? slot) where T : struct
    {
        long failed = FailedReads;
        T value = read(key);
        if (FailedReads == failed) slot = value;
        return value;
    }

    string Keep(Func<string, string> read, string key, ref string? slot)
    {
        long failed = FailedReads;
        string value = read(key);
        if (FailedReads == failed) slot = value;
        return value;
    }

    public void SetInt(string key, int value)
    {
        lock (gate)
        {
            inner.SetInt(key, value);
            var e = Get(key);
            (e.Exists, e.Int, e.String) = (true, value, null);
        }
    }

    public void SetString(string key, string value)
    {
        lock (gate)
        {
            inner.SetString(key, value);
            var e = Get(key);
            (e.Exists, e.Int, e.String) = (true, null, value ?? "");
        }
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            inner.DeleteKey(key);
            var e = Get(key);
            (e.Exists, e.Int, e.String) = (false, 0, "");
        }
    }

    public IReadOnlyList<PreferenceRecord> All() => inner.All();
}
