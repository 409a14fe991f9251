namespace Tarnwick.Platform.Storage;

/// <summary>
/// The persistent key-value store. Keys are case-sensitive; values are 32-bit integers or strings.
/// A missing integer reads 0 and a missing string "". A record read with the other type reads as what it
/// spells: the text "500" as 500 (saturated to 32 bits; text that is no number as 0), the number 5000 as "5000".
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

    /// <summary>The value read as a number: text is parsed (saturated to 32 bits), and reads 0 when it is none.</summary>
    public int AsInt => Kind == PreferenceKind.Int ? IntValue : StoredRow.ParseWhole(StringValue) is { } n ? StoredRow.Saturate(n) : 0;

    /// <summary>The value read as text: a number gives its decimal form.</summary>
    public string AsString => ValueText;
}
