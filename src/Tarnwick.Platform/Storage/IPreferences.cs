namespace Tarnwick.Platform.Storage;

/// <summary>
/// The persistent key-value store. Keys are case-sensitive; values are 32-bit integers or strings.
/// A missing integer reads 0 and a missing string "", and so does a key read with the other type.
/// Every write is durable when the call returns.
/// </summary>
public interface IPreferences
{
    int GetInt(string key);
    string GetString(string key);
    void SetInt(string key, int value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);

    /// <summary>Every record, sorted by key (ordinal).</summary>
    IReadOnlyList<PreferenceRecord> All();
}

public enum PreferenceKind { Int, String }

public readonly record struct PreferenceRecord(string Key, PreferenceKind Kind, int IntValue, string StringValue)
{
    public string ValueText => Kind == PreferenceKind.Int ? IntValue.ToString(System.Globalization.CultureInfo.InvariantCulture) : StringValue;
}
