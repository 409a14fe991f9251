namespace Tarnwick.Platform.Storage;

/// <summary>
/// A store still being opened on another thread: the first use waits for it, and a failure to open
/// surfaces there as the exception the opening threw. Lets the records file open while the window does.
/// </summary>
public sealed class OpeningPreferences(Task<SqlitePreferences> opening) : IPreferences, IReadFailures
{
    /// <summary>The opened store; waits for it, or throws what the opening threw.</summary>
    public SqlitePreferences Opened => opening.GetAwaiter().GetResult();

    public int GetInt(string key) => Opened.GetInt(key);
    public string GetString(string key) => Opened.GetString(key);
    public void SetInt(string key, int value) => Opened.SetInt(key, value);
    public void SetString(string key, string value) => Opened.SetString(key, value);
    public bool HasKey(string key) => Opened.HasKey(key);
    public void DeleteKey(string key) => Opened.DeleteKey(key);
    public IReadOnlyList<PreferenceRecord> All() => Opened.All();
    public long FailedReads => Opened.FailedReads;

    /// <summary>Closes the store once it is open; an opening that failed has nothing to close.</summary>
    public void DisposeWhenOpened()
    {
        try { Opened.Dispose(); }
        catch (StoreUnavailableException) { }
    }
}
